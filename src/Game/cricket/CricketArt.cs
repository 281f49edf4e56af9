/*
 * Draws the pictures of the hand cricket screen pixel by pixel and builds its sounds from sine
 * waves. The picture properties read Lazy fields, so a picture is drawn on first use and then
 * shared; round markers are kept by colour in a dictionary guarded by a lock. Each drawing method
 * hands Picture.Generate a function from pixel to colour in which the first matching shape wins,
 * so the order of the tests is the order of the layers from front to back.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>Pictures and sounds of the hand cricket screen, made in code once per process.</summary>
public static class CricketArt
{
    public const string TapSound = "cricket_tap";
    public const string WarningSound = "cricket_warning";
    public const string TickSound = "cricket_tick";
    public const string RunsSound = "cricket_runs";
    public const string SkipSound = "cricket_skip";
    public const string WinSound = "cricket_win";
    public const string LossSound = "cricket_loss";

    public static readonly Color Blue = Color.Hex("#2F7BFF");
    public static readonly Color Red = Color.Hex("#F0443A");
    public static readonly Color Pitch = Color.Hex("#C9A46A");
    public static readonly Color Grass = Color.Hex("#2E8B3E");
    public static readonly Color GrassDark = Color.Hex("#23702F");

    /// <summary>
    /// Lazy's default mode lets one thread run the factory while others wait, so these pictures
    /// need no lock of their own. Callers receive the same array each time and must not write to
    /// it.
    /// </summary>
    private static readonly Lazy<Picture[]> BlueHands = new(() => Hands(Color.Hex("#F2C29B"), Blue, "bluehand"));
    private static readonly Lazy<Picture[]> RedHands = new(() => Hands(Color.Hex("#D99A70"), Red, "redhand"));
    /// <summary>
    /// Read and written while holding Gate, as a plain dictionary does not support concurrent
    /// writers.
    /// </summary>
    private static readonly Dictionary<BallMarkerColour, Picture> Rounds = [];
    private static readonly Lazy<Picture> BatPicture = new(MakeBat);
    private static readonly Lazy<Picture> BallPicture = new(MakeBall);
    private static readonly Lazy<Picture> WinCrown = new(() => MakeCrown(Color.Hex("#FFC400"), "win_crown"));
    private static readonly Lazy<Picture> LossCrown = new(() => MakeCrown(Color.Hex("#8A8FA8"), "loss_crown"));
    private static readonly Lazy<Picture> Stock = new(() => MakeAvatar(Color.Hex("#3D7BFF"), "stock_avatar"));
    private static readonly Lazy<Picture> StockOpponent = new(() => MakeAvatar(Color.Hex("#E5484D"), "stock_opponent"));
    private static readonly object Gate = new();

    /// <summary>Seven pictures of the local player's hand, showing 0 (a fist) to 6 fingers.</summary>
    public static Picture[] bluehand => BlueHands.Value;

    public static Picture[] redhand => RedHands.Value;
    public static Picture bat => BatPicture.Value;
    public static Picture ball => BallPicture.Value;
    public static Picture win_crown => WinCrown.Value;
    public static Picture loss_crown => LossCrown.Value;

    /// <summary>The picture shown when a player has none.</summary>
    public static Picture StockAvatar => Stock.Value;

    public static Picture StockOpponentAvatar => StockOpponent.Value;

    public static Color ColourOf(BallMarkerColour colour) => colour switch
    {
        BallMarkerColour.Green => Color.Hex("#22B35E"),
        BallMarkerColour.Perple => Color.Hex("#8E44EC"),
        BallMarkerColour.Yellow => Color.Hex("#F5B800"),
        BallMarkerColour.Red => Color.Hex("#E5342F"),
        _ => Color.Hex("#F4F6FB"),
    };

    /// <summary>The marker sprite, named after the sprite it stands for ("green_round", ...).</summary>
    public static Picture Round(BallMarkerColour colour)
    {
        lock (Gate)
        {
            if (Rounds.TryGetValue(colour, out var p)) return p;
            var c = ColourOf(colour);
            var edge = c.Lerp(Color.Black, 0.25f);
            p = Picture.Generate(48, 48, (x, y) =>
            {
                // Pixel indexes run from 0 to 47, so 23.5 is the centre. The outer 3 pixels form
                // the darker rim, and beyond radius 23.5 the picture is transparent.
                float dx = x - 23.5f, dy = y - 23.5f, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 23.5f) return Color.Clear;
                if (d > 20.5f) return edge;
                float shine = Math.Clamp(1 - (dx + dy + 20) / 40f, 0, 1) * 0.25f;
                return c.Lerp(Color.White, shine);
            }, colour.SpriteName());
            Rounds[colour] = p;
            return p;
        }
    }

    /// <summary>Registers the screen's sounds with the host's player once.</summary>
    public static void LoadSounds(GameHost host)
    {
        // The mark sits on the host, not in a static field, so a second host in the same process
        // gets its own clips.
        if (host.HasService<SoundsLoaded>()) return;
        host.SetService(new SoundsLoaded());
        host.Sound.Load(Tone(TapSound, [880], 0.05f, 0.35f));
        host.Sound.Load(Tone(WarningSound, [660, 990], 0.12f, 0.4f));
        host.Sound.Load(Tone(TickSound, [1200], 0.03f, 0.25f));
        host.Sound.Load(Tone(RunsSound, [523, 659, 784], 0.09f, 0.45f));
        host.Sound.Load(Tone(SkipSound, [330, 262], 0.1f, 0.35f));
        host.Sound.Load(Tone(WinSound, [523, 659, 784, 1047], 0.16f, 0.5f));
        host.Sound.Load(Tone(LossSound, [440, 370, 311, 262], 0.18f, 0.45f));
    }

    private sealed class SoundsLoaded;

    /// <summary>A run of short sine notes with a soft attack and release.</summary>
    public static SoundClip Tone(string name, int[] notes, float noteSeconds, float volume, int rate = 22050)
    {
        int per = (int)(noteSeconds * rate);
        var samples = new short[per * notes.Length];
        for (int n = 0; n < notes.Length; n++)
        {
            for (int i = 0; i < per; i++)
            {
                float t = i / (float)rate;
                // Rises over the first 5 ms and falls over the last 20 ms, about 110 and 441
                // samples at the default rate, so notes start and end near silence and join
                // without a click. A note shorter than 25 ms would not reach full volume.
                float env = Math.Min(1, i / (rate * 0.005f)) * Math.Min(1, (per - i) / (rate * 0.02f));
                // The product stays within the range of short as long as volume is at most 1.
                samples[n * per + i] = (short)(MathF.Sin(2 * MathF.PI * notes[n] * t) * env * volume * short.MaxValue);
            }
        }
        return new SoundClip(name, samples, rate);
    }

    private static Picture[] Hands(Color skin, Color cuff, string name)
    {
        var pictures = new Picture[7];
        for (int n = 0; n <= 6; n++) pictures[n] = MakeHand(n, skin, cuff, name + n);
        return pictures;
    }

    // A hand seen from the back: palm, a cuff, and n raised fingers (the sixth is the thumb
    // together with all five fingers, drawn with a star to read as "six").
    private static Picture MakeHand(int fingers, Color skin, Color cuff, string name)
    {
        const int W = 160, H = 200;
        var shade = skin.Lerp(Color.Black, 0.22f);
        var nail = skin.Lerp(Color.White, 0.45f);
        // For 3 this gives three upright fingers and no thumb; for 5, four upright and the thumb.
        // 6 is capped to the same hand as 5, and the star further down tells them apart.
        int raised = Math.Min(fingers, 5);
        bool thumb = fingers >= 5;
        int upright = thumb ? raised - 1 : raised;
        float[] fingerX = [48, 72, 96, 119];
        float[] fingerTop = [38, 22, 28, 46];
        return Picture.Generate(W, H, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            // Tested first so that the cuff covers the palm's lower end, which reaches 176; rows
            // between 170 and 176 form a lighter trim.
            if (py > 170 && px > 42 && px < 138) return py > 176 ? cuff : cuff.Lerp(Color.White, 0.3f);
            bool inPalm = RoundedBox(px, py, 36, 96, 134, 176, 22);
            bool inFinger = false, onNail = false, outline = false;
            for (int i = 0; i < 4; i++)
            {
                // y grows downwards, so a smaller top is a longer finger. A folded finger keeps a
                // stub from 86, and either kind runs to 110, past the palm's upper edge at 96,
                // which leaves no gap.
                float top = i < upright ? fingerTop[i] : 86;
                if (RoundedBox(px, py, fingerX[i] - 10, top, fingerX[i] + 10, 110, 10))
                {
                    inFinger = true;
                    if (i < upright && RoundedBox(px, py, fingerX[i] - 6, top + 4, fingerX[i] + 6, top + 16, 5)) onNail = true;
                    if (Math.Abs(px - (fingerX[i] - 10)) < 1.6f || Math.Abs(px - (fingerX[i] + 10)) < 1.6f) outline = true;
                }
            }
            // A raised thumb points out to the upper left; a folded one lies across the palm and
            // shows because it is tested before the palm.
            bool inThumb = thumb
                ? Capsule(px, py, 40, 130, 14, 84, 11)
                : Capsule(px, py, 44, 132, 60, 112, 11);
            if (onNail) return nail;
            if (inFinger) return outline ? shade : skin;
            if (inThumb) return skin.Lerp(shade, 0.25f);
            if (inPalm)
            {
                float knuckle = Math.Abs(py - 110) < 1.5f && !inFinger ? 0.35f : 0;
                return skin.Lerp(shade, knuckle + (px - 36) / 98f * 0.15f);
            }
            if (fingers == 6 && Star(px, py, 136, 34, 18)) return Color.Hex("#FFC400");
            return Color.Clear;
        }, name);
    }

    /// <summary>
    /// Clamps the point to the box shrunk by r and tests the distance to that spot, so it is the
    /// corners that get cut. r may be at most half of each side, or Math.Clamp throws; the fingers,
    /// 20 wide with r 10, are right at that limit and get round tips.
    /// </summary>
    private static bool RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>
    /// Finds the nearest point on the segment from a to b, with t held between 0 and 1, and tests
    /// its distance, which gives a thick line with round ends. The two ends must differ, as the
    /// squared length is the divisor.
    /// </summary>
    private static bool Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy), 0, 1);
        float dx = x - (ax + vx * t), dy = y - (ay + vy * t);
        return dx * dx + dy * dy <= r * r;
    }

    private static bool Star(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx);
        // The cosine term peaks every 72 degrees, which makes five points. With r 18 the edge
        // moves between 9.9 in the notches and 18 at the tips.
        float edge = r * (0.55f + 0.45f * MathF.Abs(MathF.Cos(2.5f * a)));
        return d <= edge;
    }

    private static Picture MakeBat()
    {
        var wood = Color.Hex("#E8C27A");
        var grip = Color.Hex("#2B2B2B");
        return Picture.Generate(64, 64, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            if (Capsule(px, py, 14, 52, 30, 36, 8.5f)) return wood;
            if (Capsule(px, py, 33, 33, 50, 16, 3.5f)) return grip;
            // The same blade, slightly longer and wider; tested last, it shows only as a dark rim
            // where wood and grip leave it uncovered.
            if (Capsule(px, py, 10, 56, 34, 32, 9.5f)) return wood.Lerp(Color.Black, 0.3f);
            return Color.Clear;
        }, "bat");
    }

    private static Picture MakeBall()
    {
        var leather = Color.Hex("#C62828");
        return Picture.Generate(64, 64, (x, y) =>
        {
            float dx = x - 31.5f, dy = y - 31.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 26) return Color.Clear;
            if (Math.Abs(dx - dy * 0.35f) < 1.6f || Math.Abs(dx - dy * 0.35f - 5) < 1.2f) return Color.White;
            return leather.Lerp(Color.White, Math.Clamp(-(dx + dy) / 90f, 0, 0.3f));
        }, "ball");
    }

    private static Picture MakeCrown(Color gold, string name)
    {
        var dark = gold.Lerp(Color.Black, 0.3f);
        return Picture.Generate(96, 72, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            if (py > 52 && py < 66 && px > 12 && px < 84) return py < 55 ? dark : gold;
            if (py >= 18 && py <= 52 && px > 12 && px < 84)
            {
                // The phase runs from 0 to 2 twice across the crown, so the top edge is a zigzag:
                // at px 30 and 66 tri is 0 and the edge is at 18, while at 12, 48 and 84 it drops
                // to 44.
                float phase = ((px - 12) / 72f * 4) % 2;
                float tri = Math.Abs(phase - 1);
                float topY = 18 + tri * 26;
                if (py >= topY) return gold;
            }
            foreach (float cx in new[] { 12f, 48f, 84f })
            {
                float dx = px - cx, dy = py - 14;
                if (dx * dx + dy * dy < 36) return Color.Hex("#FF6B6B");
            }
            return Color.Clear;
        }, name);
    }

    private static Picture MakeAvatar(Color bg, string name)
    {
        var fg = Color.Hex("#DCE6FF");
        return Picture.Generate(96, 96, (x, y) =>
        {
            // The head is a circle of radius 18 around y 36; the shoulders are an ellipse centred
            // on y 96, the lower border, so only its upper half shows.
            float dx = x - 47.5f, hy = y - 36f, by = y - 96f;
            if (dx * dx + hy * hy < 18 * 18) return fg;
            if (dx * dx / (34f * 34f) + by * by / (40f * 40f) < 1) return fg;
            return bg;
        }, name);
    }
}
