/*
 * Computes pictures pixel by pixel: each painter hands Picture.Generate a size and a function from
 * a pixel's x and y to its colour, with y growing downwards. The public members build a name from
 * their arguments and go through Once, which draws on the first request and returns the stored
 * picture afterwards. Tile picks one of the private painters, which do no caching themselves.
 * Within a painter the order of tests is the layering: an early return hides what follows, while a
 * later assignment to the colour paints over what came before.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>Pictures drawn in code for the account and home screens; made once per process.</summary>
public static class Art
{
    /// <summary>
    /// Keyed by kind plus arguments. Every argument that changes the pixels must be part of the
    /// name, or two different pictures would share one entry. Entries are never removed.
    /// </summary>
    private static readonly Dictionary<string, Picture> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Drawing happens inside the lock, so two threads asking for the same name cannot both draw
    /// it; the second waits and gets the stored picture. If make throws, nothing is stored and the
    /// next call tries again.
    /// </summary>
    private static Picture Once(string name, Func<Picture> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var p)) Cache[name] = p = make();
            return p;
        }
    }

    private static Color Mix(Color a, Color b, float t) => a.Lerp(b, Math.Clamp(t, 0, 1));

    /// <summary>
    /// Coverage for a one-pixel soft edge: 1 from half a pixel inside, 0.5 on the edge, 0 from half
    /// a pixel outside. With edge 47, a distance of 46.5 gives 1 and 47.5 gives 0.
    /// </summary>
    private static float Smooth(float edge, float d) => Math.Clamp(0.5f - (d - edge), 0, 1);

    /// <summary>The app's backdrop: a deep violet glow fading into navy.</summary>
    public static Picture Backdrop => Once("backdrop", () => Picture.Generate(54, 96, (x, y) =>
    {
        float t = y / 95f;
        // An exponent below 1 moves the fade towards the top: a quarter of the way down (t = 0.25)
        // the mix is already about 0.38.
        var c = Mix(Theme.BackgroundTop, Theme.Background, MathF.Pow(t, 0.7f));
        // The glow is strongest at (40, 8), right of centre near the top, and reaches zero 45
        // pixels away; the max stops it going negative beyond that.
        float glow = MathF.Max(0, 1 - MathF.Sqrt((x - 40) * (x - 40) + (y - 8) * (y - 8)) / 45f);
        return Mix(c, Color.Hex("#5B3FD6"), glow * 0.35f);
    }, "backdrop"));

    /// <summary>A round stock avatar: a head and shoulders on a coloured disc.</summary>
    public static Picture Avatar(int seed = 0) => Once("avatar" + seed, () =>
    {
        // The seed only chooses among the first four seat colours, so 1, 5 and -5 give the same
        // disc.
        var bg = Theme.SeatColors[Math.Abs(seed) % 4];
        const int s = 96;
        return Picture.Generate(s, s, (x, y) =>
        {
            // The half pixel measures from pixel centres, which keeps the disc symmetric: x = 0
            // gives -47.5 and x = 95 gives 47.5.
            float cx = x - s / 2f + 0.5f, cy = y - s / 2f + 0.5f;
            float d = MathF.Sqrt(cx * cx + cy * cy);
            if (d > s / 2f) return Color.Clear;
            var c = Mix(bg, Color.Black, (cy + s / 2f) / s * 0.35f);
            float head = MathF.Sqrt(cx * cx + (cy + 10) * (cy + 10));
            float body = MathF.Sqrt(cx * cx * 0.55f + (cy - 34) * (cy - 34));
            // The head ends 8 below the centre and the shoulders are cut off above 10, so a thin
            // strip of disc colour separates them.
            if (head < 18 || (body < 30 && cy > 10)) c = Mix(Color.White, bg, 0.15f);
            // The fade is centred one pixel inside the radius, so alpha has reached zero before
            // the hard cut at s / 2 above.
            return c.WithAlpha((byte)(255 * Smooth(s / 2f - 1, d)));
        }, "avatar");
    });

    /// <summary>A diagonal gradient card with its rounded corners cut out, so pictures keep the card's shape.</summary>
    public static Picture Card(int w, int h, float radius, Color from, Color to) => Once($"card{w}x{h}{radius}{from}{to}", () =>
        Picture.Generate(w, h, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            // The nearest point of the card inset by radius. Beside a straight edge the distance
            // stays below radius, so only the corners are cut. The radius must not exceed half of
            // either side, because Math.Clamp throws when its minimum is above its maximum.
            float cx = Math.Clamp(px, radius, w - radius), cy = Math.Clamp(py, radius, h - radius);
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            float cover = Math.Clamp(radius + 0.5f - d, 0, 1);
            var c = Mix(from, to, (px / w + py / h) / 2);
            float shine = py < h * 0.36f ? 0.08f : 0;
            return Mix(c, Color.White, shine).WithAlpha((byte)(255 * cover));
        }, "card"));

    /// <summary>A die showing a face, for the logo and the tiles.</summary>
    public static Picture Die(int face, Color body, Color pip) => Once($"die{face}{body}{pip}", () =>
    {
        const int s = 64;
        // Pip centres as fractions of the die's side. Any face outside 1 to 5 is drawn as a six.
        var pips = face switch
        {
            1 => new[] { (0.5f, 0.5f) },
            2 => new[] { (0.28f, 0.28f), (0.72f, 0.72f) },
            3 => new[] { (0.28f, 0.28f), (0.5f, 0.5f), (0.72f, 0.72f) },
            4 => new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.28f, 0.72f), (0.72f, 0.72f) },
            5 => new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f) },
            _ => new[] { (0.28f, 0.25f), (0.72f, 0.25f), (0.28f, 0.5f), (0.72f, 0.5f), (0.28f, 0.75f), (0.72f, 0.75f) },
        };
        return Picture.Generate(s, s, (x, y) =>
        {
            float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
            // Distance outside an inner square of half-side 0.32; allowing 0.16 beyond it gives a
            // rounded body reaching 0.48 from the centre, with a narrow clear margin.
            float qx = MathF.Max(MathF.Abs(u - 0.5f) - 0.32f, 0), qy = MathF.Max(MathF.Abs(v - 0.5f) - 0.32f, 0);
            float corner = MathF.Sqrt(qx * qx + qy * qy);
            float cover = Math.Clamp((0.16f - corner) * s + 0.5f, 0, 1);
            if (cover <= 0) return Color.Clear;
            var c = Mix(body, Color.Black, v * 0.25f);
            foreach (var (px, py) in pips)
            {
                float d = MathF.Sqrt((u - px) * (u - px) + (v - py) * (v - py));
                // Multiplying by s turns the fraction into pixels, so the pip's edge blends over
                // one pixel at any die size.
                c = Mix(c, pip, Math.Clamp((0.092f - d) * s + 0.5f, 0, 1));
            }
            return c.WithAlpha((byte)(255 * cover));
        }, "die");
    });

    /// <summary>Tile art for the home screen's game cards.</summary>
    public static Picture Tile(string kind) => Once("tile" + kind, () => kind switch
    {
        "Ludo2" => Board(2),
        "Ludo4" => Board(4),
        "Private" => Lock(),
        "Computer" => Robot(),
        "Snakes" => Snakes(),
        "Cricket" => Cricket(),
        _ => Board(4),
    });

    /// <summary>
    /// A board of 15 by 15 cells, 8 pixels each: four yards of 6 cells in the corners and arms 3
    /// cells wide between them.
    /// </summary>
    private static Picture Board(int seats) => Picture.Generate(120, 120, (x, y) =>
    {
        int cell = 120 / 15, cx = x / cell, cy = y / cell;
        bool top = cy < 6, left = cx < 6, right = cx > 8, bottom = cy > 8;
        // With two seats, colours 1 and 3 turn grey, leaving the diagonally opposite 0 and 2 in
        // play.
        Color Base(int i) => seats == 2 && (i == 1 || i == 3) ? Color.Hex("#C9CEE8") : Theme.SeatColors[i];
        if (top && left) return Yard(Base(0), x % 48, y % 48);
        if (top && right) return Yard(Base(1), (x - 72) % 48, y % 48);
        if (bottom && right) return Yard(Base(2), (x - 72) % 48, (y - 72) % 48);
        if (bottom && left) return Yard(Base(3), x % 48, (y - 72) % 48);
        if (cx is >= 6 and <= 8 && cy is >= 6 and <= 8)
        {
            int dx = x - 60, dy = y - 60;
            int q = Math.Abs(dx) > Math.Abs(dy) ? (dx < 0 ? 0 : 2) : (dy < 0 ? 1 : 3);
            return Base(q == 0 ? 3 : q == 1 ? 0 : q == 2 ? 1 : 2);
        }
        // The first pixel row and column of each cell form the grid. Yards and centre have already
        // returned, so lines appear only on the arms.
        bool line = x % cell == 0 || y % cell == 0;
        var c = Color.White;
        // The coloured lanes leave out cells 0 and 14, so the outermost cell of each arm stays
        // white.
        if (cx == 7 && cy is > 0 and < 6) c = Base(1);
        else if (cx == 7 && cy is > 8 and < 14) c = Base(3);
        else if (cy == 7 && cx is > 0 and < 6) c = Base(0);
        else if (cy == 7 && cx is > 8 and < 14) c = Base(2);
        return line ? Color.Hex("#9AA0C4") : c;
    }, "board");

    /// <summary>
    /// Takes coordinates local to a 48-pixel yard. Inside an 8-pixel border, the quadrant around 24
    /// selects the nearest of four spots, so one distance test is enough.
    /// </summary>
    private static Color Yard(Color c, int lx, int ly)
    {
        if (lx is >= 8 and < 40 && ly is >= 8 and < 40)
        {
            int px = lx < 24 ? 16 : 32, py = ly < 24 ? 16 : 32;
            float d = MathF.Sqrt((lx - px) * (lx - px) + (ly - py) * (ly - py));
            if (d < 5) return c;
            return Color.White;
        }
        return c;
    }

    private static Picture Lock() => Picture.Generate(120, 120, (x, y) =>
    {
        float cx = x - 60, cy = y - 52;
        float ring = MathF.Sqrt(cx * cx + cy * cy);
        // Tested before the body, so the shackle's ends show in front of the body's top rows,
        // where the two overlap.
        if (y < 60 && ring is > 18 and < 28) return Color.Hex("#C9CEE8");
        if (x is > 30 and < 90 && y is > 55 and < 105)
        {
            float kx = x - 60, ky = y - 76;
            // The keyhole is a circle with a 5-pixel-wide slot running down from its centre.
            if (kx * kx + ky * ky < 60 || (MathF.Abs(kx) < 3 && ky > 0 && ky < 16)) return Theme.TextDark;
            return Mix(Theme.Accent, Theme.AccentDark, (y - 55) / 50f);
        }
        return Color.Clear;
    }, "lock");

    private static Picture Robot() => Picture.Generate(120, 120, (x, y) =>
    {
        if (x is > 57 and < 63 && y is > 14 and < 30) return Color.Hex("#C9CEE8");
        if (MathF.Sqrt((x - 60) * (x - 60) + (y - 12) * (y - 12)) < 6) return Theme.Danger;
        if (x is > 26 and < 94 && y is > 30 and < 92)
        {
            float e1 = MathF.Sqrt((x - 45) * (x - 45) + (y - 56) * (y - 56)), e2 = MathF.Sqrt((x - 75) * (x - 75) + (y - 56) * (y - 56));
            if (e1 < 8 || e2 < 8) return Color.Hex("#41E3FF");
            if (y is > 74 and < 80 && x is > 44 and < 76) return Theme.TextDark;
            return Mix(Color.Hex("#E6E9F8"), Color.Hex("#9AA0C4"), (y - 30) / 62f);
        }
        // The ears' inclusive bounds at 26 and 94 meet the head's exclusive ones, leaving no gap.
        if ((x is > 16 and <= 26 || x is >= 94 and < 104) && y is > 48 and < 72) return Color.Hex("#9AA0C4");
        return Color.Clear;
    }, "robot");

    private static Picture Snakes() => Picture.Generate(120, 120, (x, y) =>
    {
        int cx = x / 24, cy = y / 24;
        var c = (cx + cy) % 2 == 0 ? Color.Hex("#FFE8A3") : Color.Hex("#9EE6B8");
        // The left rail's x offset, leaning right as it rises: x is 20 at y = 120 and 62 at y = 0.
        // The second rail stands 18 pixels to the right, with a rung every 14 rows.
        float lad = x - (20 + (120 - y) * 0.35f);
        if (MathF.Abs(lad) < 3 || MathF.Abs(lad - 18) < 3 || (MathF.Abs(lad - 9) < 9 && y % 14 < 3)) c = Color.Hex("#8B5A2B");
        float sy = 30 + MathF.Sin(x / 14f) * 16 + x * 0.5f;
        if (x > 50 && MathF.Abs(y - sy) < 6) c = Mix(Theme.Danger, Color.Hex("#7A1020"), (x % 12) / 12f);
        // The head sits on the body's curve at x = 112, where x / 14 is 8 and x * 0.5 is 56.
        // Moving the head or changing the curve means updating these numbers together.
        if (MathF.Sqrt((x - 112) * (x - 112) + (y - (30 + MathF.Sin(8) * 16 + 56)) * (y - (30 + MathF.Sin(8) * 16 + 56))) < 8) c = Theme.Danger;
        return c;
    }, "snakes");

    private static Picture Cricket() => Picture.Generate(120, 120, (x, y) =>
    {
        float bx = x - 62, by = y - 60;
        // Rotates the axes by 45 degrees (0.7071 is about 1/√2), so blade and handle become plain
        // ranges along and across the bat. The handle points to the lower right: (82, 80) gives
        // along 28.3, across 0.
        float along = (bx + by) * 0.7071f, across = (bx - by) * 0.7071f;
        if (along is > -40 and < 30 && MathF.Abs(across) < 10) return Mix(Color.Hex("#F2C98A"), Color.Hex("#C8924A"), (along + 40) / 70f);
        if (along is >= 30 and < 52 && MathF.Abs(across) < 4) return Color.Hex("#333A66");
        float d = MathF.Sqrt((x - 30) * (x - 30) + (y - 88) * (y - 88));
        if (d < 13) return MathF.Abs(x - 30 - (y - 88) * 0.3f) < 1.5f ? Color.White : Color.Hex("#D32F2F");
        return Color.Clear;
    }, "cricket");

    /// <summary>Small line icons for the bottom bar and the header.</summary>
    public static Picture Icon(string kind) => Once("icon" + kind, () => Picture.Generate(48, 48, (x, y) =>
    {
        float u = x + 0.5f, v = y + 0.5f;
        // Shapes are unions of simple regions, with negated parts cutting holes such as the door
        // in "home". Pixels are fully on or off, without soft edges, and an unknown kind yields a
        // wholly clear picture.
        bool on = kind switch
        {
            "home" => (v > 22 && v < 42 && u > 12 && u < 36 && !(u > 20 && u < 28 && v > 30)) || (v <= 22 && v > 8 && MathF.Abs(u - 24) < (v - 8) * 1.1f),
            "wallet" => u > 8 && u < 40 && v > 14 && v < 38 && !(u > 11 && u < 37 && v > 17 && v < 35 && !(u > 28 && v > 22 && v < 30)),
            "gift" => (u > 10 && u < 38 && v > 20 && v < 40) && !(MathF.Abs(u - 24) < 2 || MathF.Abs(v - 26) < 1.5f) || (v > 12 && v <= 20 && MathF.Abs(u - 24) < 12 && MathF.Abs(u - 24) > 2 && MathF.Abs(v - 16) < 4),
            "user" => MathF.Sqrt((u - 24) * (u - 24) + (v - 17) * (v - 17)) < 8 || (v > 28 && v < 42 && MathF.Abs(u - 24) < 4 + (v - 28) * 0.8f),
            "more" => MathF.Sqrt((u - 12) * (u - 12) + (v - 24) * (v - 24)) < 4 || MathF.Sqrt((u - 24) * (u - 24) + (v - 24) * (v - 24)) < 4 || MathF.Sqrt((u - 36) * (u - 36) + (v - 24) * (v - 24)) < 4,
            "gear" => Gear(u - 24, v - 24),
            "plus" => (MathF.Abs(u - 24) < 3 && v > 12 && v < 36) || (MathF.Abs(v - 24) < 3 && u > 12 && u < 36),
            "sword" => MathF.Abs((u - v)) < 3 && u > 10 && u < 38 || (MathF.Abs(u + v - 34) < 3 && u > 6 && u < 20),
            // A cup on a stem and a base.
            "trophy" => (v > 8 && v < 24 && MathF.Abs(u - 24) < 12 - (v - 8) * 0.35f) || (v >= 24 && v < 32 && MathF.Abs(u - 24) < 2.5f)
                || (v >= 32 && v < 38 && MathF.Abs(u - 24) < 9) || (v > 10 && v < 18 && (MathF.Abs(u - 9) < 2.5f || MathF.Abs(u - 39) < 2.5f)),
            // Three steps of a podium.
            "podium" => (v > 18 && v < 40 && MathF.Abs(u - 24) < 6) || (v > 26 && v < 40 && u > 8 && u < 18) || (v > 31 && v < 40 && u > 30 && u < 40),
            _ => false,
        };
        return on ? Color.White : Color.Clear;
    }, kind));

    /// <summary>
    /// Takes coordinates relative to the centre. The cosine of 8 times the angle peaks eight times
    /// per turn, giving eight teeth that reach radius 19 instead of 15; the hole has radius 6.
    /// </summary>
    private static bool Gear(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        float outer = 15 + (MathF.Cos(a * 8) > 0.3f ? 4 : 0);
        return r < outer && r > 6;
    }
}
