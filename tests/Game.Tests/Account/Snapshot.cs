/*
 * Paints scenes in memory and checks that their texts stay on the canvas. The shape methods hand a
 * coverage function to Shape, which samples it at pixel centres; shapes and pictures both end in
 * Blend, which applies the clip and mixes the colour in, so later calls paint over earlier ones.
 * DrawText also records the string and its box, and ScreenLayoutTests judges those records rather
 * than the pixels. SavePng encodes the buffer by hand, through Chunk and BigEndian.
 */
using System.IO.Compression;
using System.Numerics;
using LudoTarang.Engine;

namespace Game.Tests.Account;

/// <summary>
/// A software renderer for layout checks: shapes and pictures as drawn, text as bars of its
/// colour and approximate width. Writes a PNG when asked.
/// </summary>
public sealed class SoftRenderer : IRenderer
{
    private readonly int _w, _h;
    /// <summary>
    /// Three floats from 0 to 1 per pixel, red, green and blue, row by row from the top. Pixel (x,
    /// y) starts at (y * _w + x) * 3.
    /// </summary>
    private readonly float[] _px;
    private readonly Stack<RectF> _clips = new();

    public SoftRenderer(int w, int h) { _w = w; _h = h; _px = new float[w * h * 3]; }

    public int TextDrawn { get; private set; }
    public List<(string Text, RectF Box)> Texts { get; } = new();

    /// <summary>
    /// The top rectangle applies by itself and is not intersected with those below it; with none
    /// pushed, the whole canvas is open.
    /// </summary>
    private RectF Clip => _clips.Count > 0 ? _clips.Peek() : new RectF(0, 0, _w, _h);

    /// <summary>
    /// Moves each channel towards c by alpha times cover: white at full alpha and cover 0.5 over
    /// black gives 0.5. Cover must not exceed 1, which callers ensure by clamping. Pixels outside
    /// the clip or the buffer are dropped here, so callers may loop past the edges.
    /// </summary>
    private void Blend(int x, int y, Color c, float cover)
    {
        var clip = Clip;
        if (x < clip.X || y < clip.Y || x >= clip.Right || y >= clip.Bottom || x < 0 || y < 0 || x >= _w || y >= _h) return;
        float a = c.A / 255f * cover;
        if (a <= 0) return;
        int i = (y * _w + x) * 3;
        _px[i] += (c.R / 255f - _px[i]) * a;
        _px[i + 1] += (c.G / 255f - _px[i + 1]) * a;
        _px[i + 2] += (c.B / 255f - _px[i + 2]) * a;
    }

    /// <summary>
    /// Visits the pixels r touches, including partly covered ones: from 10.2 to 12.5 that is 10, 11
    /// and 12. The function may return values outside 0 to 1, as they are clamped here.
    /// </summary>
    private void Shape(RectF r, Func<float, float, float> inside, Color c)
    {
        for (int y = (int)Math.Floor(r.Y); y < Math.Ceiling(r.Bottom); y++)
            for (int x = (int)Math.Floor(r.X); x < Math.Ceiling(r.Right); x++)
                Blend(x, y, c, Math.Clamp(inside(x + 0.5f, y + 0.5f), 0, 1));
    }

    /// <summary>
    /// Measures the distance from the point to the rectangle shrunk by the radius, and fades over
    /// one pixel at the corner. For a 100 by 40 box at the origin with radius 10, the point (2.5,
    /// 2.5) is 10.6 from (10, 10), giving -0.1, so it stays unpainted. Capping the radius at half
    /// the shorter side keeps the Clamp bounds in order. The result is not clamped.
    /// </summary>
    private static float RoundedCover(RectF r, float radius, float x, float y)
    {
        radius = Math.Min(radius, Math.Min(r.W, r.H) / 2);
        float cx = Math.Clamp(x, r.X + radius, r.Right - radius), cy = Math.Clamp(y, r.Y + radius, r.Bottom - radius);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        if (x < r.X || x > r.Right || y < r.Y || y > r.Bottom) return 0;
        return radius <= 0 ? 1 : radius + 0.5f - d;
    }

    /// <summary>
    /// Scales the distance from the centre so that the edge lies at 1, then turns the rest into
    /// approximate pixels. On a circle of radius 10, a point on the edge gives 0.5. An ellipse
    /// without width or height returns 0 before the division.
    /// </summary>
    private static float EllipseCover(RectF r, float x, float y)
    {
        float rx = r.W / 2, ry = r.H / 2;
        if (rx <= 0 || ry <= 0) return 0;
        float dx = (x - r.X - rx) / rx, dy = (y - r.Y - ry) / ry;
        return (1 - MathF.Sqrt(dx * dx + dy * dy)) * Math.Min(rx, ry) + 0.5f;
    }

    public void Clear(Color c) { for (int i = 0; i < _w * _h; i++) { _px[i * 3] = c.R / 255f; _px[i * 3 + 1] = c.G / 255f; _px[i * 3 + 2] = c.B / 255f; } }
    /// <summary>
    /// Cover is 1 throughout, so pixels touched in part are painted in full and the edges are not
    /// smoothed.
    /// </summary>
    public void FillRect(RectF r, Color c) => Shape(r, (_, _) => 1, c);
    public void FillRoundedRect(RectF r, float radius, Color c) => Shape(r, (x, y) => RoundedCover(r, radius, x, y), c);
    public void FillEllipse(RectF r, Color c) => Shape(r, (x, y) => EllipseCover(r, x, y), c);
    /// <summary>
    /// Subtracts the cover of the inset shape from that of the outer one. Both are limited to 1
    /// first: deep inside they might be 8.5 and 6.5, and the difference of 2 would fill the middle
    /// instead of leaving it open.
    /// </summary>
    public void OutlineRect(RectF r, float radius, float width, Color c)
        => Shape(r, (x, y) => Math.Min(RoundedCover(r, radius, x, y), 1) - Math.Min(Math.Max(RoundedCover(r.Inset(width), Math.Max(0, radius - width), x, y), 0), 1), c);
    public void OutlineEllipse(RectF r, float width, Color c)
        => Shape(r, (x, y) => Math.Min(EllipseCover(r, x, y), 1) - Math.Min(Math.Max(EllipseCover(r.Inset(width), x, y), 0), 1), c);
    /// <summary>
    /// The angle is a share of a full turn, starting at the top and growing clockwise; a point
    /// straight to the right gives 0.25. Counter-clockwise mirrors it. A clockwise fraction of 0.25
    /// therefore fills the upper right quarter.
    /// </summary>
    public void FillSector(RectF r, float fraction, bool clockwise, Color c) => Shape(r, (x, y) =>
    {
        float a = MathF.Atan2(x - r.X - r.W / 2, -(y - r.Y - r.H / 2)) / (2 * MathF.PI);
        if (a < 0) a += 1;
        if (!clockwise) a = 1 - a;
        return a <= fraction ? EllipseCover(r, x, y) : 0;
    }, c);

    /// <summary>
    /// The rotation is not applied, so a turned picture appears upright in dest.
    /// </summary>
    public void DrawPicture(Picture p, RectF dest, Color tint, float rotationDegrees, bool maskEllipse)
        => DrawPicturePart(p, new RectF(0, 0, 1, 1), dest, tint, maskEllipse);

    public void DrawPicturePart(Picture p, RectF source01, RectF dest, Color tint) => DrawPicturePart(p, source01, dest, tint, false);

    /// <summary>
    /// Takes the nearest source pixel, with s in fractions of the picture: for s from 0.5 to 1 on a
    /// picture 100 wide, the middle of dest gives u = 0.75, pixel 75. The clamps keep a u or v of 1
    /// within the picture.
    /// </summary>
    private void DrawPicturePart(Picture p, RectF s, RectF dest, Color tint, bool mask)
    {
        for (int y = (int)dest.Y; y < dest.Bottom; y++)
            for (int x = (int)dest.X; x < dest.Right; x++)
            {
                float u = s.X + (x + 0.5f - dest.X) / dest.W * s.W, v = s.Y + (y + 0.5f - dest.Y) / dest.H * s.H;
                var c = p.GetPixel(Math.Clamp((int)(u * p.Width), 0, p.Width - 1), Math.Clamp((int)(v * p.Height), 0, p.Height - 1));
                c = c.Multiply(tint);
                float cover = mask ? Math.Clamp(EllipseCover(dest, x + 0.5f, y + 0.5f), 0, 1) : 1;
                Blend(x, y, c, cover);
            }
    }

    public void DrawText(string text, RectF box, float size, Color c, TextAlign align, VerticalAlign valign, bool wrap, bool bold, bool shrinkToFit)
    {
        TextDrawn++;
        Texts.Add((text, box));
        // Width is estimated per character without a font: at size 20 in regular weight, 10.4
        // pixels each.
        float charW = size * (bold ? 0.58f : 0.52f);
        var lines = new List<string>();
        if (wrap)
        {
            var line = "";
            foreach (var word in text.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                // Breaks before the word that would overflow. A word wider than the box gets a
                // line of its own and is not split.
                if (next.Length * charW > box.W && line.Length > 0) { lines.Add(line); line = word; } else line = next;
            }
            lines.Add(line);
        }
        else lines.Add(text);
        float scale = 1;
        // Shrinks a single unwrapped line to fit: 50 characters at size 20 need 520 pixels, so a
        // box of 260 gives a scale of 0.5.
        if (!wrap && shrinkToFit && lines[0].Length * charW > box.W) scale = box.W / (lines[0].Length * charW);
        float lh = size * 1.2f * scale;
        float total = lh * lines.Count;
        float y0 = valign switch { VerticalAlign.Top => box.Y, VerticalAlign.Bottom => box.Bottom - total, _ => box.Y + (box.H - total) / 2 };
        for (int i = 0; i < lines.Count; i++)
        {
            // Wrapped lines are cut to the box width, while unwrapped ones may run past it so that
            // the overflow shows in the picture.
            float w = Math.Min(lines[i].Length * charW * scale, wrap ? box.W : float.MaxValue);
            float x = align switch { TextAlign.Left => box.X, TextAlign.Right => box.Right - w, _ => box.X + (box.W - w) / 2 };
            float barH = size * scale * (bold ? 0.62f : 0.5f);
            FillRoundedRect(new RectF(x, y0 + i * lh + (lh - barH) / 2, w, barH), barH / 3, c.WithAlpha((byte)(c.A * 0.8f)));
        }
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color c) { }
    public void PushClip(RectF r) => _clips.Push(r);
    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }

    public void SavePng(string path)
    {
        // PNG puts a filter byte before each row, 0 for none, so a row of 540 pixels takes 1621
        // bytes.
        var raw = new byte[(_w * 3 + 1) * _h];
        for (int y = 0; y < _h; y++)
        {
            raw[y * (_w * 3 + 1)] = 0;
            for (int x = 0; x < _w * 3; x++) raw[y * (_w * 3 + 1) + 1 + x] = (byte)Math.Clamp(_px[y * _w * 3 + x] * 255 + 0.5f, 0, 255);
        }
        using var ms = new MemoryStream();
        // Disposed before ms is read, because closing the stream writes the last compressed data
        // and the checksum; leaveOpen keeps ms usable.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, _w); BigEndian(ihdr, 4, _h);
        // Eight bits per channel and colour type 2, plain RGB. The three bytes left at 0 mean
        // standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", ms.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    private static void BigEndian(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// Writes length, type, data and checksum in the order PNG requires. The length counts the data
    /// alone, while the CRC-32 covers the type as well.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        uint crc = 0xFFFFFFFF;
        foreach (var b in td)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        var c = new byte[4];
        BigEndian(c, 0, (int)~crc);
        s.Write(c);
    }
}

public class ScreenLayoutTests
{
    /// <summary>Every screen draws, and no visible text runs outside the canvas. LT_SNAPSHOTS=dir keeps the pictures.</summary>
    [Theory]
    [InlineData("Splash", null)]
    [InlineData("Authentication", null)]
    [InlineData("Authentication", "SignupTab")]
    [InlineData("Authentication", "LoginButton")]
    [InlineData("Home", null)]
    [InlineData("Home", "WalletChip")]
    [InlineData("Home", "MoreTab")]
    [InlineData("Home", "SettingsButton")]
    public void Screens_draw_inside_the_canvas(string sceneName, string? tap)
    {
        using var backend = new StandInServer().Home();
        using var app = new AccountHost(backend);
        app.Prefs.SetString("PID", "7");
        app.Prefs.SetString("g_name", "Asha Verma");
        app.Open(sceneName);
        if (sceneName == "Home") app.Tap("NoticeOk");
        // SettingsButton is reached through the More tab, so that tab has to be opened first.
        if (tap == "SettingsButton") app.Tap("MoreTab");
        if (tap == "LoginButton")
        {
            // These replies must be set before LoginButton is tapped, since the tap sends the
            // requests that lead to the code window.
            backend.On("api/mobile/checkuser", "{\"message\":\"User Already Exist !\"}").On("api/mobile/sendotp", "{\"message\":\"OTP Sent\"}")
                .On("sms/inbox/9876543210", "{\"messages\":[{\"otp\":\"01234\"}]}");
            app.Type("Loginphone", "9876543210");
        }
        if (tap != null) app.Tap(tap);
        app.Advance(1);
        var r = new SoftRenderer(540, 960);
        new SceneRenderer().Draw(app.Host, r);
        // Guards the next check, which would pass on an empty list if nothing had been drawn.
        Assert.True(r.TextDrawn >= 3);
        // Allows one pixel of slack around the 540 by 960 canvas. It tests the box given for the
        // text, not the estimated width of the bars.
        Assert.All(r.Texts, t => Assert.True(t.Box.X >= -1 && t.Box.Right <= 541 && t.Box.Y >= -1 && t.Box.Bottom <= 961, $"\"{t.Text}\" at {t.Box}"));
        if (Environment.GetEnvironmentVariable("LT_SNAPSHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            r.SavePng(Path.Combine(dir, $"{sceneName}{(tap == null ? "" : "-" + tap)}.png"));
        }
    }
}
