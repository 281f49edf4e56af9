/*
 * Turns the open scene's node tree into calls on a set of drawing primitives that a host
 * implements. SceneRenderer.Draw clears the canvas, walks the scene's Root tree and then its
 * Overlay tree, so the overlay lands on top. DrawNode recurses depth first, handing each child its
 * parent's rectangle, scale and alpha, and paints a node's own components before its children.
 * Rectangles are worked out afresh on each walk; the clip stack and the node counter are the only
 * state the renderer holds.
 */
using System.Numerics;

namespace LudoTarang.Engine;

/// <summary>The drawing primitives a host supplies; coordinates are canvas units.</summary>
public interface IRenderer
{
    void Clear(Color c);
    void FillRect(RectF r, Color c);
    void FillRoundedRect(RectF r, float radius, Color c);
    void FillEllipse(RectF r, Color c);
    void OutlineRect(RectF r, float radius, float width, Color c);
    void OutlineEllipse(RectF r, float width, Color c);
    /// <summary>A pie slice of the ellipse in r, from the top, clockwise or not, covering fraction of the turn.</summary>
    void FillSector(RectF r, float fraction, bool clockwise, Color c);
    void DrawPicture(Picture p, RectF dest, Color tint, float rotationDegrees, bool maskEllipse);
    /// <summary>
    /// source01 is in fractions of the picture, not pixels: (0, 0, 0.25, 1) is its left quarter.
    /// </summary>
    void DrawPicturePart(Picture p, RectF source01, RectF dest, Color tint);
    void DrawText(string text, RectF box, float size, Color c, TextAlign align, VerticalAlign valign, bool wrap, bool bold, bool shrinkToFit);
    void DrawLine(Vector2 a, Vector2 b, float width, Color c);
    /// <summary>
    /// The rectangle arrives already cut to the enclosing clips, so a host can apply it as it is;
    /// PopClip must bring back the previous one.
    /// </summary>
    void PushClip(RectF r);
    void PopClip();
}

/// <summary>Walks the open scene in draw order and draws every visible graphic.</summary>
public sealed class SceneRenderer
{
    /// <summary>
    /// Clips of the ancestors being drawn, each cut to the one beneath it, so the top entry alone
    /// is the visible area.
    /// </summary>
    private readonly Stack<RectF> _clips = new();

    /// <summary>
    /// Nodes that passed the active and alpha tests in the latest Draw, counted even when they had
    /// nothing to paint.
    /// </summary>
    public int DrawnNodes { get; private set; }

    public void Draw(GameHost host, IRenderer r)
    {
        DrawnNodes = 0;
        r.Clear(host.ClearColor);
        if (host.Scenes.Active is not { } scene) return;
        var canvas = new RectF(0, 0, host.CanvasSize.X, host.CanvasSize.Y);
        // Both roots take the canvas as their rectangle and a scale of 1; their own position, size
        // and scale are not used.
        DrawNode(scene.Root, canvas, 1, 1, r, true);
        DrawNode(scene.Overlay, canvas, 1, 1, r, true);
    }

    private void DrawNode(Node n, RectF parentRect, float parentScale, float parentAlpha, IRenderer r, bool isRoot = false)
    {
        // Returning here drops the whole subtree, because the children are reached only further
        // down.
        if (!n.ActiveSelf || n.IsDestroyed) return;
        float alpha = parentAlpha * n.Alpha;
        // Alpha multiplies down the tree, so 0.5 under 0.5 gives 0.25. At 0.004 even an opaque
        // colour keeps an alpha byte of only 1 out of 255.
        if (alpha <= 0.004f) return;
        // ComputeRect multiplies in the node's own scale, so it must get the parent's; passing the
        // combined scale would apply it twice.
        var rect = isRoot ? parentRect : n.ComputeRect(parentRect, parentScale);
        float scale = isRoot ? 1 : parentScale * n.Scale;
        DrawnNodes++;
        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Image img: DrawImage(img, rect, alpha, n.Rotation, r); break;
                case Text t when t.text.Length > 0:
                    r.DrawText(t.text, rect, t.FontSize * scale, Fade(t.Color, alpha), t.Align, t.VAlign, t.Wrap, t.Bold, t.ShrinkToFit);
                    break;
                case Line l: DrawLine(l, rect, scale, alpha, r); break;
                case ProgressBar pb:
                    r.FillRoundedRect(rect, rect.H / 2, Fade(pb.Back, alpha));
                    float v = Math.Clamp(pb.value, 0, 1);
                    // The fill is never narrower than the bar is high, which leaves room for its
                    // rounded ends: a 200 by 20 bar at 0.05 would be 10 wide and is drawn 20 wide.
                    if (v > 0) r.FillRoundedRect(rect with { W = Math.Max(rect.H, rect.W * v) }, rect.H / 2, Fade(pb.Fill, alpha));
                    break;
                case InputField f: DrawField(f, rect, scale, alpha, r); break;
                case Dropdown d:
                    r.DrawText(d.CaptionText + "  ▾", rect.Inset(8), 22 * scale, Fade(Color.Black, alpha), TextAlign.Left, VerticalAlign.Middle, false, false, true);
                    break;
            }
        }
        bool clip = n.ClipChildren;
        // Pushed after the node's own components are painted, so only its descendants are clipped.
        if (clip) { var c = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect; _clips.Push(c); r.PushClip(c); }
        var children = n.OrderedChildren();
        for (int i = 0; i < children.Count; i++)
            DrawNode(children[i], rect, scale, alpha, r);
        if (clip) { _clips.Pop(); r.PopClip(); }
    }

    /// <summary>
    /// Scales only the alpha byte and truncates: 255 at 0.5 gives 127. From 1 upwards the colour
    /// passes unchanged, so a large node alpha cannot overflow the byte.
    /// </summary>
    private static Color Fade(Color c, float alpha) => alpha >= 1 ? c : c with { A = (byte)(c.A * alpha) };

    private static void DrawImage(Image img, RectF rect, float alpha, float rotation, IRenderer r)
    {
        var color = Fade(img.Color, alpha);
        if (color.A == 0) return;
        if (img.Sprite is { } pic)
        {
            var dest = rect;
            if (img.PreserveAspect)
            {
                // The smaller ratio fits the whole picture inside: 200 by 100 in a 100 by 100 box
                // gives s = 0.5, so 100 by 50, centred 25 down.
                float s = Math.Min(rect.W / pic.Width, rect.H / pic.Height);
                float w = pic.Width * s, h = pic.Height * s;
                dest = new RectF(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2, w, h);
            }
            switch (img.FillMethod)
            {
                // Source and destination shrink by the same fraction, so the picture is uncovered
                // from the left rather than squeezed.
                case FillMethod.Horizontal:
                    float fw = Math.Clamp(img.FillAmount, 0, 1);
                    if (fw > 0) r.DrawPicturePart(pic, new RectF(0, 0, fw, 1), dest with { W = dest.W * fw }, color);
                    break;
                case FillMethod.Vertical:
                    float fh = Math.Clamp(img.FillAmount, 0, 1);
                    if (fh > 0) r.DrawPicturePart(pic, new RectF(0, 1 - fh, 1, fh), dest with { Y = dest.Y + dest.H * (1 - fh), H = dest.H * fh }, color);
                    break;
                default:
                    r.DrawPicture(pic, dest, color, rotation, img.MaskToShape && img.Shape == ShapeKind.Ellipse);
                    break;
            }
        }
        else if (img.FillMethod == FillMethod.Radial360)
        {
            if (img.FillAmount > 0) r.FillSector(rect, Math.Clamp(img.FillAmount, 0, 1), img.FillClockwise, color);
        }
        else
        {
            var fr = rect;
            if (img.FillMethod == FillMethod.Horizontal) fr = rect with { W = rect.W * Math.Clamp(img.FillAmount, 0, 1) };
            // Keeps the bottom edge fixed so the shape fills upwards: Y 10, height 80 and amount
            // 0.25 give Y 70, height 20.
            if (img.FillMethod == FillMethod.Vertical) { float h = rect.H * Math.Clamp(img.FillAmount, 0, 1); fr = rect with { Y = rect.Bottom - h, H = h }; }
            switch (img.Shape)
            {
                case ShapeKind.Ellipse: r.FillEllipse(fr, color); break;
                case ShapeKind.RoundedRect: r.FillRoundedRect(fr, img.CornerRadius, color); break;
                default: r.FillRect(fr, color); break;
            }
        }
        // Uses the full rectangle, not the filled part, so a partly filled gauge keeps its whole
        // frame.
        if (img.Outline is { } o)
        {
            if (img.Shape == ShapeKind.Ellipse) r.OutlineEllipse(rect, img.OutlineWidth, Fade(o, alpha));
            else r.OutlineRect(rect, img.Shape == ShapeKind.RoundedRect ? img.CornerRadius : 0, img.OutlineWidth, Fade(o, alpha));
        }
    }

    private static void DrawLine(Line l, RectF rect, float scale, float alpha, IRenderer r)
    {
        // Points are offsets from the rectangle's corner in unscaled units. Starting at 1 means
        // fewer than two points draw nothing.
        for (int i = 1; i < l.Points.Count; i++)
        {
            var a = new Vector2(rect.X, rect.Y) + l.Points[i - 1] * scale;
            var b = new Vector2(rect.X, rect.Y) + l.Points[i] * scale;
            r.DrawLine(a, b, l.Thickness * scale, Fade(l.Color, alpha));
        }
    }

    private static void DrawField(InputField f, RectF rect, float scale, float alpha, IRenderer r)
    {
        var box = rect.Inset(12 * scale);
        bool empty = f.text.Length == 0;
        string shown = empty ? f.placeholder : f.DisplayText;
        // The caret follows the system clock in half-second phases: 1200 ms gives 2, even, shown;
        // 1700 ms gives 3, hidden.
        if (f.isFocused && (Environment.TickCount64 / 500) % 2 == 0) shown = (empty ? "" : shown) + "|";
        r.DrawText(shown, box, f.FontSize * scale, Fade(empty && !f.isFocused ? f.PlaceholderColor : f.TextColor, alpha),
            TextAlign.Left, VerticalAlign.Middle, false, false, true);
    }
}
