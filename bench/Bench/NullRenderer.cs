/*
 * Answers IRenderer draw calls with empty bodies, so a frame drawn through it costs what the
 * caller spends walking the scene and preparing arguments, plus the interface calls themselves. It
 * holds no state, so one instance can serve any number of frames.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace Bench;

/// <summary>Draws nothing: frame benchmarks measure the game's work, not a renderer's.</summary>
internal sealed class NullRenderer : IRenderer
{
    public void Clear(Color c) { }
    public void FillRect(RectF r, Color c) { }
    public void FillRoundedRect(RectF r, float radius, Color c) { }
    public void FillEllipse(RectF r, Color c) { }
    public void OutlineRect(RectF r, float radius, float width, Color c) { }
    public void OutlineEllipse(RectF r, float width, Color c) { }
    public void FillSector(RectF r, float fraction, bool clockwise, Color c) { }
    public void DrawPicture(Picture p, RectF dest, Color tint, float rotationDegrees, bool maskEllipse) { }
    public void DrawPicturePart(Picture p, RectF source01, RectF dest, Color tint) { }
    public void DrawText(string text, RectF box, float size, Color c, TextAlign align, VerticalAlign valign, bool wrap, bool bold, bool shrinkToFit) { }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color c) { }
    /// <summary>
    /// No clip stack is kept, so a push without its pop has no effect on later calls.
    /// </summary>
    public void PushClip(RectF r) { }
    public void PopClip() { }
}
