/*
 * Turns drawing calls in canvas units into Raylib calls on the active render target. Clear acts as
 * the frame boundary: it advances the counter that ages cached textures, evicts stale ones at
 * intervals and empties the clip stack. Pictures are uploaded on first use, cached by id and mask,
 * and uploaded again when their version changes. Text is laid out in canvas units through
 * MeasureLine, which uses the same fonts and spacing as DrawText. Scale has to be set before
 * drawing, and Dispose needs the window still open.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace LudoTarang.Engine.Desktop;

/// <summary>
/// Draws the engine's primitives with Raylib. Coordinates arrive in canvas units and are
/// multiplied by <see cref="Scale"/> (render-target pixels per canvas unit).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Counted in calls to Clear. It is both the interval between sweeps and the age at which a
    /// texture is dropped.
    /// </summary>
    private const int EvictAfterFrames = 600;
    private const int MipmapAbove = 320;

    private readonly FontSet _fonts;
    private readonly TextLayout _layout;
    /// <summary>
    /// A picture can be held twice, once plain and once cut to an ellipse.
    /// </summary>
    private readonly Dictionary<(int Id, bool Masked), CachedTexture> _textures = new();
    private readonly Stack<RectF> _clips = new();
    /// <summary>
    /// Buffer reused by FillArc: the centre plus 257 rim points, which is what 256 segments need.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[258];
    private long _frame;

    public RaylibRenderer(string? fontPath = null, string? boldFontPath = null)
    {
        _fonts = new FontSet(fontPath, boldFontPath);
        _layout = new TextLayout(MeasureLine);
    }

    public float Scale { get; set; } = 1;
    public int TextureCount => _textures.Count;
    public bool UsingBuiltInFont => _fonts.UsingBuiltIn;

    /// <summary>
    /// A class, so TextureOf can update an entry in place without writing it back to the
    /// dictionary.
    /// </summary>
    private sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    public void Clear(Color c)
    {
        _frame++;
        if (_frame % EvictAfterFrames == 0) EvictUnused();
        // Discards clips left behind by a frame that threw before its PopClip.
        _clips.Clear();
        Raylib.ClearBackground(Rl(c));
    }

    public void FillRect(RectF r, Color c) => Raylib.DrawRectangleRec(Px(r), Rl(c));

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        var px = Px(r);
        float rad = radius * Scale;
        float shortSide = Math.Min(px.Width, px.Height);
        // A corner of half a pixel or less would not show, and leaving here also keeps a zero
        // short side out of the division below.
        if (rad <= 0.5f || shortSide <= 1) { Raylib.DrawRectangleRec(px, Rl(c)); return; }
        // Raylib takes roundness as a share of the short side: radius 10 on 100 by 40 pixels gives
        // 20 / 40 = 0.5, and 1 makes a pill. Its segment count is per corner, hence a quarter of
        // the circle's.
        Raylib.DrawRectangleRounded(px, Math.Min(1, 2 * rad / shortSide), Segments(rad) / 4, Rl(c));
    }

    public void FillEllipse(RectF r, Color c) => FillArc(Px(r), 0, 1, true, Rl(c));

    public void FillSector(RectF r, float fraction, bool clockwise, Color c)
    {
        if (fraction <= 0) return;
        // Fractions above 1 are drawn as one full turn, so a translucent sector does not overlap
        // itself.
        FillArc(Px(r), 0, Math.Min(1, fraction), clockwise, Rl(c));
    }

    public void OutlineRect(RectF r, float radius, float width, Color c)
    {
        var px = Px(r);
        // At least one target pixel, so thin outlines survive a small scale.
        float w = Math.Max(1, width * Scale);
        float rad = radius * Scale;
        if (rad <= 0.5f) { Raylib.DrawRectangleLinesEx(px, w, Rl(c)); return; }
        // Raylib strokes rounded rectangles outward; inset so the band stays inside the rectangle.
        var inner = new Rectangle(px.X + w, px.Y + w, Math.Max(0, px.Width - 2 * w), Math.Max(0, px.Height - 2 * w));
        // The stroke adds w outside the inner rectangle, so a radius of 12 with a band of 4 is
        // drawn as 8 to come out at 12.
        float innerRad = Math.Max(0, rad - w);
        // Kept at 1 or more because the band may use up the whole rectangle, and this is the
        // divisor below.
        float shortSide = Math.Max(1, Math.Min(inner.Width, inner.Height));
        Raylib.DrawRectangleRoundedLinesEx(inner, Math.Min(1, 2 * innerRad / shortSide), Segments(rad) / 4, w, Rl(c));
    }

    public void OutlineEllipse(RectF r, float width, Color c)
    {
        var px = Px(r);
        float w = Math.Max(1, width * Scale);
        var center = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        float rx = px.Width / 2, ry = px.Height / 2;
        int n = Segments(Math.Max(rx, ry));
        var col = Rl(c);
        // Each step adds one quad of the ring as two triangles, between outer points o0, o1 and
        // inner points i0, i1. Inner radii stop at zero, so a band wider than the ellipse fills
        // it.
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var o0 = center + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
            var o1 = center + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
            var i0 = center + new Vector2(MathF.Cos(a0) * Math.Max(0, rx - w), MathF.Sin(a0) * Math.Max(0, ry - w));
            var i1 = center + new Vector2(MathF.Cos(a1) * Math.Max(0, rx - w), MathF.Sin(a1) * Math.Max(0, ry - w));
            Raylib.DrawTriangle(o0, i0, o1, col);
            Raylib.DrawTriangle(o1, i0, i1, col);
        }
    }

    public void DrawPicture(Picture p, RectF dest, Color tint, float rotationDegrees, bool maskEllipse)
    {
        var tex = TextureOf(p, maskEllipse);
        var d = Px(dest);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (rotationDegrees == 0)
        {
            Raylib.DrawTexturePro(tex, src, d, Vector2.Zero, 0, Rl(tint));
            return;
        }
        // DrawTexturePro places the origin at the destination's X and Y and turns around it.
        // Shifting the rectangle by half its size keeps the picture in place and rotates it about
        // its centre.
        var origin = new Vector2(d.Width / 2, d.Height / 2);
        var centred = new Rectangle(d.X + origin.X, d.Y + origin.Y, d.Width, d.Height);
        Raylib.DrawTexturePro(tex, src, centred, origin, rotationDegrees, Rl(tint));
    }

    public void DrawPicturePart(Picture p, RectF source01, RectF dest, Color tint)
    {
        var tex = TextureOf(p, false);
        // The source is given as fractions of the picture: X 0.5 and W 0.25 on a 200-pixel width
        // select pixels 100 to 150.
        var src = new Rectangle(source01.X * tex.Width, source01.Y * tex.Height, source01.W * tex.Width, source01.H * tex.Height);
        Raylib.DrawTexturePro(tex, src, Px(dest), Vector2.Zero, 0, Rl(tint));
    }

    public void DrawText(string text, RectF box, float size, Color c, TextAlign align, VerticalAlign valign, bool wrap, bool bold, bool shrinkToFit)
    {
        if (text.Length == 0 || size <= 0 || c.A == 0) return;
        var laid = _layout.Layout(text, box.W, box.H, size, wrap, bold, shrinkToFit);
        // From here on laid.Size is used and not size, so the height, font choice and glyphs agree
        // with the layout.
        float total = TextLayout.Height(laid.Lines.Length, laid.Size);
        float y = valign switch
        {
            VerticalAlign.Top => box.Y,
            VerticalAlign.Bottom => box.Bottom - total,
            _ => box.Y + (box.H - total) / 2,
        };
        float pxSize = laid.Size * Scale;
        var font = _fonts.Get(bold, pxSize);
        var col = Rl(c);
        for (int i = 0; i < laid.Lines.Length; i++)
        {
            string line = laid.Lines[i];
            if (line.Length > 0)
            {
                float w = laid.Widths[i];
                float x = align switch
                {
                    TextAlign.Left => box.X,
                    TextAlign.Right => box.Right - w,
                    _ => box.X + (box.W - w) / 2,
                };
                // Rounded to whole target pixels, since bilinear filtering would blur glyphs that
                // sit between them.
                var pos = new Vector2(MathF.Round(x * Scale), MathF.Round(y * Scale));
                Raylib.DrawTextEx(font, line, pos, pxSize, _fonts.Spacing * pxSize, col);
            }
            // Advances for empty lines too, so blank lines keep their height.
            y += laid.LineHeight;
        }
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color c)
    {
        float w = Math.Max(1, width * Scale);
        var pa = a * Scale;
        var pb = b * Scale;
        var col = Rl(c);
        Raylib.DrawLineEx(pa, pb, w, col);
        // Round joints for thick opaque polylines; translucent ones would show the overlap.
        if (c.A == 255 && w >= 3)
        {
            Raylib.DrawCircleV(pa, w / 2, col);
            Raylib.DrawCircleV(pb, w / 2, col);
        }
    }

    public void PushClip(RectF r)
    {
        // Raylib has one scissor rectangle, so a nested clip replaces the outer one and is not
        // intersected with it. The stack lets PopClip restore the outer one.
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        // A pop with nothing pushed is tolerated and just ends scissoring.
        if (_clips.Count > 0) _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>Width of a single line of text at a size, in canvas units.</summary>
    public float MeasureLine(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        // Measured in target pixels with the font DrawText would pick, then divided back to canvas
        // units, so the layout matches what is drawn. The pixel size is held at 1 or more.
        float px = Math.Max(1, size * Scale);
        var font = _fonts.Get(bold, px);
        return Raylib.MeasureTextEx(font, text, px, _fonts.Spacing * px).X / Scale;
    }

    private void Scissor(RectF r)
    {
        // Rounds outward so partly covered edge pixels are kept: 10.4 to 20.2 becomes 10 to 21.
        // Inverted rectangles end up with zero size.
        int x = (int)MathF.Floor(r.X * Scale), y = (int)MathF.Floor(r.Y * Scale);
        int right = (int)MathF.Ceiling(r.Right * Scale), bottom = (int)MathF.Ceiling(r.Bottom * Scale);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>A filled ellipse slice from the top; a full turn is the whole ellipse.</summary>
    private void FillArc(Rectangle px, float from, float fraction, bool clockwise, RlColor col)
    {
        var center = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        float rx = px.Width / 2, ry = px.Height / 2;
        if (rx <= 0 || ry <= 0) return;
        // Segments in proportion to the slice: a quarter turn at radius 100 takes 60 * 0.25 = 15.
        // The next line keeps n within the _fan buffer.
        int n = Math.Max(2, (int)MathF.Ceiling(Segments(Math.Max(rx, ry)) * fraction));
        n = Math.Min(n, _fan.Length - 2);
        // Screen Y points down, so minus a quarter turn is the top and growing angles run
        // clockwise.
        float start = -MathF.PI / 2 + from * MathF.Tau;
        float sweep = fraction * MathF.Tau * (clockwise ? 1 : -1);
        _fan[0] = center;
        for (int i = 0; i <= n; i++)
        {
            float a = start + sweep * i / n;
            _fan[i + 1] = center + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        for (int i = 1; i <= n; i++)
            Raylib.DrawTriangle(_fan[0], _fan[i], _fan[i + 1], col);
    }

    /// <summary>
    /// Segments for a full circle, 0.6 per pixel of radius: 20 gives 12, raised to 24; 100 gives
    /// 60; 500 gives 300, cut to 256. The upper bound has to stay within what _fan holds.
    /// </summary>
    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx * 0.6f), 24, 256);

    private Texture2D TextureOf(Picture p, bool masked)
    {
        if (_textures.TryGetValue((p.Id, masked), out var cached))
        {
            cached.LastUsed = _frame;
            if (cached.Version == p.Version) return cached.Texture;
            // The old texture is unloaded before it is replaced; dropping the handle alone would
            // leak GPU memory.
            Raylib.UnloadTexture(cached.Texture);
            cached.Texture = Upload(p, masked);
            cached.Version = p.Version;
            return cached.Texture;
        }
        var made = new CachedTexture { Texture = Upload(p, masked), Version = p.Version, LastUsed = _frame };
        _textures[(p.Id, masked)] = made;
        return made.Texture;
    }

    private static unsafe Texture2D Upload(Picture p, bool masked)
    {
        var (pixels, w, h) = masked ? EllipseMasked(p) : (p.Pixels, p.Width, p.Height);
        Texture2D tex;
        // Pinned just for the upload, which copies the pixels to the GPU. The image borrows the
        // managed array, so it must not be passed to UnloadImage.
        fixed (byte* data = pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = data,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Only big pictures get mipmaps: they are the ones drawn much smaller than they are, and
        // the first mipmap generation is slow on software GL.
        if (Math.Max(w, h) > MipmapAbove)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Without clamping, filtering at the border would blend in pixels from the opposite edge.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// A copy cut to the inscribed ellipse with a one-pixel soft edge. Small pictures are
    /// resampled up first so the edge stays sharp when the avatar is drawn large.
    /// </summary>
    internal static (byte[] Pixels, int Width, int Height) EllipseMasked(Picture p)
    {
        const int MinSide = 256;
        // Brings the shorter side up to 256: 64 by 128 gives a factor of 4 and a 256 by 512
        // result. Larger pictures keep a factor of 1.
        float up = Math.Max(1, MinSide / (float)Math.Min(p.Width, p.Height));
        int w = (int)MathF.Round(p.Width * up), h = (int)MathF.Round(p.Height * up);
        var data = new byte[w * h * 4];
        float rx = w / 2f, ry = h / 2f;
        // Width of the fade, expressed as a share of the shorter radius, because distances below
        // are normalised to 1 at the rim.
        float edge = 1.5f / Math.Min(rx, ry);
        for (int y = 0; y < h; y++)
        {
            float dy = (y + 0.5f - ry) / ry;
            // Maps the centre of an output row to a source row. With a factor of 4, row 10 gives
            // 10.5 / 4 - 0.5 = 2.125, while row 0 gives -0.375 and is held at 0.
            float sy = Math.Clamp((y + 0.5f) / up - 0.5f, 0, p.Height - 1);
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - rx) / rx;
                // Coverage is 0.5 on the rim, reaches 1 half a fade width inside and 0 half a fade
                // width outside.
                float cover = Math.Clamp((1 - MathF.Sqrt(dx * dx + dy * dy)) / edge + 0.5f, 0, 1);
                int i = (y * w + x) * 4;
                // Pixels outside the ellipse stay at the array's initial zeros, which is fully
                // transparent.
                if (cover <= 0) continue;
                float sx = Math.Clamp((x + 0.5f) / up - 0.5f, 0, p.Width - 1);
                Sample(p, sx, sy, data, i);
                // Only alpha is scaled; the colour bytes stay unmultiplied.
                data[i + 3] = (byte)(data[i + 3] * cover);
            }
        }
        return (data, w, h);
    }

    /// <summary>
    /// Blends the four nearest pixels, channel by channel: x = 2.125 takes 87.5% of column 2 and
    /// 12.5% of column 3. The caller keeps x and y inside the picture, and the second column and
    /// row are held at the last one.
    /// </summary>
    private static void Sample(Picture p, float x, float y, byte[] into, int at)
    {
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, p.Width - 1), y1 = Math.Min(y0 + 1, p.Height - 1);
        float fx = x - x0, fy = y - y0;
        var px = p.Pixels;
        for (int c = 0; c < 4; c++)
        {
            float top = px[(y0 * p.Width + x0) * 4 + c] * (1 - fx) + px[(y0 * p.Width + x1) * 4 + c] * fx;
            float bottom = px[(y1 * p.Width + x0) * 4 + c] * (1 - fx) + px[(y1 * p.Width + x1) * 4 + c] * fx;
            into[at + c] = (byte)MathF.Round(top * (1 - fy) + bottom * fy);
        }
    }

    private void EvictUnused()
    {
        // Walks a copy, because entries are removed along the way.
        foreach (var (key, t) in _textures.ToArray())
        {
            // Sweeps come every 600 frames, so a texture last used in frame 1 has age 599 at the
            // first sweep and goes at frame 1200. If it is needed later, TextureOf uploads it
            // again.
            if (_frame - t.LastUsed < EvictAfterFrames) continue;
            Raylib.UnloadTexture(t.Texture);
            _textures.Remove(key);
        }
    }

    private Rectangle Px(RectF r) => new(r.X * Scale, r.Y * Scale, r.W * Scale, r.H * Scale);

    internal static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        _fonts.Dispose();
    }
}
