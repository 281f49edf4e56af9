/*
 * Checks that the clickable controls of each listed panel, or of the window one tap opens, lie on
 * the canvas and do not overlap. Each pair in Keys starts a PanelTestApp, which is run until its
 * replies are handled; Collect then walks the node tree and gathers rectangles for the bounds and
 * pair checks. When LT_SHOTS names a folder, a panel that passed is also drawn through Raster,
 * which keeps its own pixel buffer and clip stack, and saved with the PNG writer in ProfileTests.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Panels;

public sealed class LayoutTests
{
    /// <summary>
    /// The second value names a control to tap first; empty means the panel itself is checked.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { LudoContestPanel.Key, "" }, { LudoContestPanel.Key, "PrivateRoomButton" }, { PrivateCodePanel.Key, "" },
        { PrivateCodePanel.ConfigurationKey, "" }, { ChallengesPanel.Key, "" }, { ProfilePanel.Key, "" },
        { ProfilePanel.Key, "BankDetailsButton" }, { ReferralPanel.Key, "" }, { ReferralPanel.Key, "InviteWindowButton" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_control_of_a_panel_is_on_the_canvas_and_none_covers_another(string key, string tap)
    {
        // The replies are set in the callback because it runs before the scene loads and the panel
        // is built.
        using var app = new PanelTestApp(key, a =>
        {
            a.Backend.On("api/player/getludocontest", "{\"ludobidlist\":[{\"entry_fee\":\"10\",\"first_prize\":\"18\",\"second_prize\":\"0\",\"game_type\":\"1\"}]}");
            a.Backend.On("api/player/getchallanges", "{\"contest\":[{\"id\":1,\"room_owner_id\":\"9\",\"game_mode\":\"Classic\",\"entry_fee\":10,\"win_amount\":16,\"staus\":\"0\"}]}");
            a.Backend.On("api/player/referhistory", "{\"referraldata\":[{\"photo\":\"\",\"username\":\"Ravi\",\"amount\":\"10\"}]}");
        });
        if (app.Panel.Get<Window>() is { } w) w.Show();
        app.Show();
        app.SettleNetwork();
        app.Frames(2);
        var top = app.Panel;
        if (tap.Length > 0)
        {
            app.Tap(tap);
            app.SettleNetwork();
            // Last throws when the tap opened no window, so a dead button fails here.
            top = app.Panel.Children.Last(c => c.ActiveSelf && (c.Get<Window>() != null || c.Name == "Showlist"));
        }

        var controls = new List<(Node Node, RectF Rect)>();
        Collect(top, controls, root: true);
        // Without this, a panel that yields no controls would pass both loops unchecked.
        Assert.NotEmpty(controls);
        foreach (var (n, r) in controls)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= Theme.Width + 0.5f && r.Bottom <= Theme.Height + 0.5f, $"{n} lies off the canvas: {r}");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                // Both sides of the overlap must exceed 1, so touching edges or a strip 1 wide
                // pass, while 2 by 2 fails.
                Assert.False(ra.Intersect(rb) is { W: > 1, H: > 1 }, $"{a} overlaps {b}");
            }

        if (Environment.GetEnvironmentVariable("LT_SHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            var raster = new Raster(540, 960);
            new SceneRenderer().Draw(app.Host, raster);
            File.WriteAllBytes(Path.Combine(dir, key + (tap.Length > 0 ? "-" + tap : "") + ".png"), raster.ToPng());
        }
    }

    /// <summary>
    /// Only the first call passes root, which lets the window under test be walked while windows
    /// nested in it are skipped.
    /// </summary>
    private static void Collect(Node n, List<(Node, RectF)> into, bool root = false)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        // A shown window covers the panel under it on purpose; it is checked on its own.
        if (!root && (n.Get<Window>() != null || n.Name == "Showlist")) return;
        if (n.Get<ScrollList>() != null) return;
        // A node with a Window is not a control itself, but its children are still visited.
        if (n.Components.Any(c => c is IPointerClickHandler && c is not Window) && n.Get<Window>() == null) into.Add((n, n.WorldRect));
        foreach (var c in n.Children) Collect(c, into);
    }

    /// <summary>
    /// Climbs from the parent of b, so a node is not its own ancestor.
    /// </summary>
    private static bool IsAncestor(Node a, Node b)
    {
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }
}

/// <summary>A plain software renderer for looking at layouts: shapes filled, text as bars.</summary>
internal sealed class Raster : IRenderer
{
    private readonly int _w, _h;
    /// <summary>
    /// RGBA, four bytes a pixel, row by row from the top, with no padding: the layout PngFrom
    /// reads.
    /// </summary>
    private readonly byte[] _px;
    /// <summary>
    /// Blend looks only at the top rectangle, so a nested clip counts exactly as it was pushed.
    /// </summary>
    private readonly Stack<RectF> _clips = new();

    public Raster(int w, int h) { _w = w; _h = h; _px = new byte[w * h * 4]; }

    /// <summary>
    /// Mixes by alpha and leaves the pixel opaque: 200 at alpha 51 over 100 gives 100 * 0.8 + 200 *
    /// 0.2 = 120. Pixels off the bitmap are dropped, so callers need not trim shapes.
    /// </summary>
    private void Blend(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= _w || y >= _h) return;
        if (_clips.Count > 0 && !_clips.Peek().Contains(new Vector2(x + 0.5f, y + 0.5f))) return;
        int i = (y * _w + x) * 4;
        float a = c.A / 255f;
        _px[i] = (byte)(_px[i] * (1 - a) + c.R * a);
        _px[i + 1] = (byte)(_px[i + 1] * (1 - a) + c.G * a);
        _px[i + 2] = (byte)(_px[i + 2] * (1 - a) + c.B * a);
        _px[i + 3] = 255;
    }

    /// <summary>
    /// Tests pixel centres, hence the added 0.5.
    /// </summary>
    private void Fill(RectF r, Func<float, float, bool> inside, Color c)
    {
        for (int y = (int)MathF.Floor(r.Y); y < r.Bottom; y++)
            for (int x = (int)MathF.Floor(r.X); x < r.Right; x++)
                if (inside(x + 0.5f, y + 0.5f)) Blend(x, y, c);
    }

    /// <summary>
    /// Clamps the point into the rectangle shrunk by the radius and compares the distance. In a 10
    /// by 10 box with radius 4, (0.5, 0.5) clamps to (4, 4): 24.5 exceeds 16, so it is outside.
    /// </summary>
    private static bool InRounded(RectF r, float rad, float x, float y)
    {
        rad = Math.Min(rad, Math.Min(r.W, r.H) / 2);
        float cx = Math.Clamp(x, r.X + rad, r.Right - rad), cy = Math.Clamp(y, r.Y + rad, r.Bottom - rad);
        return x >= r.X && x <= r.Right && y >= r.Y && y <= r.Bottom && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= rad * rad;
    }

    private static bool InEllipse(RectF r, float x, float y)
    {
        float dx = (x - (r.X + r.W / 2)) / (r.W / 2), dy = (y - (r.Y + r.H / 2)) / (r.H / 2);
        return dx * dx + dy * dy <= 1;
    }

    public void Clear(Color c) { for (int y = 0; y < _h; y++) for (int x = 0; x < _w; x++) { int i = (y * _w + x) * 4; _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = 255; } }
    public void FillRect(RectF r, Color c) => Fill(r, (_, _) => true, c);
    public void FillRoundedRect(RectF r, float radius, Color c) => Fill(r, (x, y) => InRounded(r, radius, x, y), c);
    public void FillEllipse(RectF r, Color c) => Fill(r, (x, y) => InEllipse(r, x, y), c);
    /// <summary>
    /// The inner radius can go negative; its square still admits every point of the inner box,
    /// which then has square corners.
    /// </summary>
    public void OutlineRect(RectF r, float radius, float width, Color c)
        => Fill(r, (x, y) => InRounded(r, radius, x, y) && !InRounded(new RectF(r.X + width, r.Y + width, r.W - 2 * width, r.H - 2 * width), radius - width, x, y), c);
    public void OutlineEllipse(RectF r, float width, Color c)
        => Fill(r, (x, y) => InEllipse(r, x, y) && !InEllipse(new RectF(r.X + width, r.Y + width, r.W - 2 * width, r.H - 2 * width), x, y), c);
    public void FillSector(RectF r, float fraction, bool clockwise, Color c) => FillEllipse(r, c.WithAlpha(0.6f));
    /// <summary>
    /// The test function paints each pixel itself and returns false, so Fill adds nothing and tint
    /// stays unused.
    /// </summary>
    public void DrawPicture(Picture p, RectF dest, Color tint, float rotationDegrees, bool maskEllipse)
        => Fill(dest, (x, y) =>
        {
            if (maskEllipse && !InEllipse(dest, x, y)) return false;
            var px = p.GetPixel(Math.Clamp((int)((x - dest.X) / dest.W * p.Width), 0, p.Width - 1), Math.Clamp((int)((y - dest.Y) / dest.H * p.Height), 0, p.Height - 1));
            if (px.A > 0) Blend((int)x, (int)y, px);
            return false;
        }, tint);
    public void DrawPicturePart(Picture p, RectF source01, RectF dest, Color tint) => DrawPicture(p, dest, tint, 0, false);
    public void DrawText(string text, RectF box, float size, Color c, TextAlign align, VerticalAlign valign, bool wrap, bool bold, bool shrinkToFit)
    {
        // Ten characters at size 20 make a bar 104 wide and 14 high, cut to the box width.
        float w = Math.Min(box.W, text.Length * size * 0.52f), h = size * 0.7f;
        float x = align switch { TextAlign.Left => box.X, TextAlign.Right => box.Right - w, _ => box.X + (box.W - w) / 2 };
        float y = box.Y + (box.H - h) / 2;
        FillRoundedRect(new RectF(x, y, w, h), h / 3, c.WithAlpha(0.75f));
    }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color c) { }
    public void PushClip(RectF r) => _clips.Push(r);
    public void PopClip() => _clips.Pop();

    public byte[] ToPng() => ProfileTests.PngFrom(_w, _h, _px);
}
