using System.Numerics;

namespace LudoTarang.Engine;

/// <summary>The logical canvas every screen is laid out on: a phone-shaped portrait, scaled to the window.</summary>
public static class Canvas
{
    public const int Width = 540;
    public const int Height = 960;

    public static Vector2 Size => new(Width, Height);
}
