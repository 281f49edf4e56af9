/*
 * Paints eight round avatars pixel by pixel, without image files. The first read of All runs
 * MakeAvatar for 0 to 7 and keeps the array; later reads return that same array, so callers must
 * not write to it.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>The stock avatar pictures of players and computer seats: a round face on a coloured disc.</summary>
public static class StockAvatars
{
    /// <summary>
    /// Being lazy matters here: static fields are set in written order, and AvatarBacks comes
    /// later. An eager array would call MakeAvatar while AvatarBacks is still null.
    /// </summary>
    private static readonly Lazy<Picture[]> Stock = new(() => Enumerable.Range(0, 8).Select(MakeAvatar).ToArray());

    /// <summary>The pictures (made once, never changed, shared by every host).</summary>
    public static Picture[] All => Stock.Value;

    private static readonly Color[] AvatarBacks =
    [
        Color.Hex("#FF7A59"), Color.Hex("#5B8DEF"), Color.Hex("#3CC48F"), Color.Hex("#B66DFF"),
        Color.Hex("#FFB020"), Color.Hex("#EF5DA8"), Color.Hex("#22B8CF"), Color.Hex("#8D6E63"),
    ];

    private static Picture MakeAvatar(int k)
    {
        const int n = 96;
        // The three cycles differ so that faces vary: k = 5 takes back 5, skin 1 and hair 2.
        var back = AvatarBacks[k % AvatarBacks.Length];
        var skin = new[] { Color.Hex("#F2C9A0"), Color.Hex("#D9A066"), Color.Hex("#A86B3C"), Color.Hex("#7A4A2A") }[k % 4];
        var hair = new[] { Color.Hex("#2B1B10"), Color.Hex("#5A3A1A"), Color.Hex("#111111"), Color.Hex("#C46A1C") }[(k / 2) % 4];
        return Picture.Generate(n, n, (x, y) =>
        {
            // Maps pixel centres to -1..1 with y pointing down, so negative fy is the upper half.
            float fx = (x + 0.5f) / n * 2 - 1, fy = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(fx * fx + fy * fy);
            if (r > 1) return Color.Clear;
            var c = back.Lerp(Color.White, Math.Max(0, -fy) * 0.25f);
            // Shoulders, face, hair, eyes and a smile.
            if (fy > 0.55f && MathF.Abs(fx) < 0.75f - (fy - 0.55f) * -0.6f) c = back.Lerp(Color.Black, 0.35f).Lerp(Color.White, 0.15f);
            float hx = fx / 0.48f, hy = (fy + 0.05f) / 0.55f;
            float head = hx * hx + hy * hy;
            if (head <= 1)
            {
                c = skin;
                if (hy < -0.35f - 0.25f * MathF.Cos(hx * 1.4f) + (k % 3 == 0 ? 0.1f : 0)) c = hair;
                // Taking the absolute value of fx mirrors one eye into two, centred 0.19 either
                // side of the middle.
                float ex = MathF.Abs(fx) - 0.19f, ey = fy + 0.02f;
                if (ex * ex + ey * ey < 0.0045f) c = Color.Hex("#222222");
                float sy = fy - 0.2f, sr = MathF.Sqrt(fx * fx + (sy + 0.08f) * (sy + 0.08f));
                if (sy > -0.02f && sy < 0.06f && MathF.Abs(sr - 0.2f) < 0.03f) c = Color.Hex("#8B2E2E");
            }
            else if (head < 1.12f && hy < 0.2f) c = hair;
            if (r > 0.94f) c = c.Lerp(Color.White, 0.6f);
            return c;
        }, $"avatar{k}");
    }
}
