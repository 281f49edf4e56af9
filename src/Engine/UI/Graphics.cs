using System.Numerics;

namespace LudoTarang.Engine;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }
public enum ShapeKind { Rect, RoundedRect, Ellipse }
public enum FillMethod { None, Radial360, Horizontal, Vertical }

/// <summary>Anything the renderer draws for a node. RaycastTarget makes it catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; }
}

public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }
    public string text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font until the text fits the rectangle's width.</summary>
    public bool ShrinkToFit { get; set; } = true;
}

public sealed class Image : Graphic
{
    public Picture? Sprite { get; set; }
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    public float CornerRadius { get; set; } = 12;
    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 2;
    public FillMethod FillMethod { get; set; }
    public float FillAmount { get; set; } = 1;
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Pictures are clipped to the shape (round avatars).</summary>
    public bool MaskToShape { get; set; }
}

/// <summary>A polyline in the node's own coordinates (0..Size).</summary>
public sealed class Line : Graphic
{
    public List<Vector2> Points { get; } = new();
    public float Thickness { get; set; } = 4;
}
