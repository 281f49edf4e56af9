/*
 * Holds the match screen's colours, die pip layouts and sound clips, all made from numbers in
 * code. The colour helpers derive darker and lighter shades from a seat's base colour, so a piece
 * needs just one colour as input. Load builds the clips through three small synthesizers, for note
 * sequences, pitch slides and noise, and hands them to the host's sound service under the name
 * constants.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo;

/// <summary>Generated pictures and sounds of the match screen.</summary>
public static class LudoArt
{
    public static readonly Color BoardEdge = Color.Hex("#0E1230");
    public static readonly Color Cell = Color.Hex("#FBF8F0");
    public static readonly Color CellLine = Color.Hex("#C9C2B0");
    public static readonly Color Star = Color.Hex("#8A8470");

    /// <summary>
    /// Masking with 3 wraps any integer into 0..3, so 5 gives seat 1 and -1 gives seat 3.
    /// </summary>
    public static Color Seat(int quarter) => Theme.SeatColors[quarter & 3];
    public static Color Dark(Color c) => c.Lerp(Color.Black, 0.35f);
    public static Color Light(Color c) => c.Lerp(Color.White, 0.55f);

    /// <summary>The stock avatar pictures (a round face on a coloured disc).</summary>
    public static Picture[] StockAvatars => Game.StockAvatars.All;

    /// <summary>Pip centres of a die face in 0..1 of the face, for values 1..6.</summary>
    public static Vector2[] Pips(int value) => value switch
    {
        1 => [new(0.5f, 0.5f)],
        2 => [new(0.27f, 0.27f), new(0.73f, 0.73f)],
        3 => [new(0.25f, 0.25f), new(0.5f, 0.5f), new(0.75f, 0.75f)],
        4 => [new(0.27f, 0.27f), new(0.73f, 0.27f), new(0.27f, 0.73f), new(0.73f, 0.73f)],
        5 => [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.5f, 0.5f), new(0.25f, 0.75f), new(0.75f, 0.75f)],
        _ => [new(0.27f, 0.22f), new(0.73f, 0.22f), new(0.27f, 0.5f), new(0.73f, 0.5f), new(0.27f, 0.78f), new(0.73f, 0.78f)],
    };
}

/// <summary>The match's sound clips, made in code once per host.</summary>
public static class LudoSounds
{
    public const string Step = "ludo.step", Capture = "ludo.capture", Home = "ludo.home", Snake = "ludo.snake",
        Ladder = "ludo.ladder", MyTurn = "ludo.myturn", OpponentTurn = "ludo.opponentturn", Win = "ludo.win",
        Dice = "ludo.dice", Warning = "ludo.warning", Left = "ludo.left";

    private const int Rate = 22050;

    public static void Load(GameHost host)
    {
        // The marker is a service on the host, so a second call for the same host returns here,
        // while another host still gets its own clips.
        if (host.HasService<LoadedMark>()) return;
        host.SetService(new LoadedMark());
        var s = host.Sound;
        s.Load(Tone(Step, [(880, 0.05f)], 0.35f));
        s.Load(Sweep(Capture, 700, 180, 0.35f, 0.5f));
        s.Load(Tone(Home, [(523, 0.09f), (659, 0.09f), (784, 0.09f), (1046, 0.2f)], 0.45f));
        s.Load(Sweep(Snake, 600, 120, 0.6f, 0.45f));
        s.Load(Sweep(Ladder, 300, 1100, 0.45f, 0.45f));
        s.Load(Tone(MyTurn, [(740, 0.08f), (988, 0.16f)], 0.4f));
        s.Load(Tone(OpponentTurn, [(440, 0.08f)], 0.2f));
        s.Load(Tone(Win, [(523, 0.12f), (659, 0.12f), (784, 0.12f), (1046, 0.12f), (784, 0.1f), (1046, 0.4f)], 0.5f));
        s.Load(Rattle(Dice));
        s.Load(Tone(Warning, [(1200, 0.03f)], 0.25f));
        s.Load(Sweep(Left, 500, 250, 0.3f, 0.35f));
    }

    private sealed class LoadedMark;

    private static SoundClip Tone(string name, (float Hz, float Seconds)[] notes, float volume)
    {
        var samples = new List<short>();
        foreach (var (hz, sec) in notes)
        {
            int n = (int)(sec * Rate);
            for (int i = 0; i < n; i++)
            {
                // Time restarts at zero for each note. The gain rises over 200 samples, about 9
                // ms, and decays to e^-4, roughly 2%, by the note's end, so joined notes don't
                // click.
                float t = i / (float)Rate, env = MathF.Min(1, i / 200f) * MathF.Exp(-4f * t / sec);
                // The tone and its octave are weighted 0.8 and 0.2, so their sum stays within ±1
                // and the cast to short cannot overflow while volume is at most 1.
                float v = MathF.Sin(2 * MathF.PI * hz * t) * 0.8f + MathF.Sin(4 * MathF.PI * hz * t) * 0.2f;
                samples.Add((short)(v * env * volume * short.MaxValue));
            }
        }
        return new SoundClip(name, samples.ToArray(), Rate);
    }

    private static SoundClip Sweep(string name, float from, float to, float seconds, float volume)
    {
        int n = (int)(seconds * Rate);
        var s = new short[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            // Phase is accumulated sample by sample because the pitch changes; multiplying the
            // current pitch by elapsed time would bend it wrongly. Capture, from 700 to 180,
            // passes 440 Hz halfway.
            phase += 2 * Math.PI * (from + (to - from) * k) / Rate;
            float env = MathF.Min(1, i / 200f) * (1 - k);
            s[i] = (short)(Math.Sin(phase) * env * volume * short.MaxValue);
        }
        return new SoundClip(name, s, Rate);
    }

    private static SoundClip Rattle(string name)
    {
        int n = (int)(0.35f * Rate);
        var s = new short[n];
        // The fixed seed makes the noise repeatable.
        var rnd = new Random(7);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Noise is at full level just near the peaks of an 18 Hz sine, about an eighth of each
            // cycle, and at 15% between them, which is heard as separate knocks.
            float clicks = MathF.Max(0, MathF.Sin(t * 2 * MathF.PI * 18)) > 0.93f ? 1 : 0.15f;
            // The first 0.35 is the clip length used for n and must change with it, or the fade
            // misses the end; the second is the volume.
            s[i] = (short)((rnd.NextSingle() * 2 - 1) * clicks * (1 - t / 0.35f) * 0.35f * short.MaxValue);
        }
        return new SoundClip(name, s, Rate);
    }
}
