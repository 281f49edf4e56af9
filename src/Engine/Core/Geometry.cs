/*
 * Describes a rectangle by its top-left corner and size, with the containment and clipping
 * arithmetic that pointer hit tests use.
 */
using System.Numerics;

namespace LudoTarang.Engine;

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    /// <summary>
    /// The right and bottom edges lie outside, so adjoining rectangles do not share a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        // Disjoint rectangles give a zero width or height, which contains no point.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    public RectF Inset(float d) => new(X + d, Y + d, Math.Max(0, W - 2 * d), Math.Max(0, H - 2 * d));
}
