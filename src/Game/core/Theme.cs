/*
 * Central colours and screen measures, read by the builders in Ui. Changing a value here restyles
 * whatever is built from it afterwards.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>The product's colours and sizes, so every screen looks like the same app.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex("#151A3A");
    public static readonly Color BackgroundTop = Color.Hex("#2A1F6B");
    public static readonly Color Card = Color.Hex("#232A5C");
    public static readonly Color CardLight = Color.Hex("#2F3775");
    public static readonly Color Accent = Color.Hex("#FFC400");
    public static readonly Color AccentDark = Color.Hex("#E09A00");
    public static readonly Color Primary = Color.Hex("#3D7BFF");
    public static readonly Color Success = Color.Hex("#22B35E");
    public static readonly Color Danger = Color.Hex("#E5484D");
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = Color.Hex("#B8BEDD");
    public static readonly Color TextDark = Color.Hex("#1B1F3B");
    /// <summary>
    /// Black at 170 of 255, about two thirds opaque, so the screen beneath a dialog stays faintly
    /// visible.
    /// </summary>
    public static readonly Color Overlay = new(0, 0, 0, 170);

    /// <summary>
    /// Position in the list picks the colour: 0 red, 1 green, 2 yellow, 3 blue.
    /// </summary>
    public static readonly IReadOnlyList<Color> SeatColors =
    [
        Color.Hex("#E53935"), Color.Hex("#43A047"), Color.Hex("#FDD835"), Color.Hex("#1E88E5"),
    ];

    /// <summary>
    /// Ui centres dialogs and the spinner from these two numbers, not from the parent's real size.
    /// </summary>
    public const float Width = 540;
    public const float Height = 960;
}
