using LudoTarang.Engine;
using LudoTarang.Game.Cricket;

namespace LudoTarang.Game.Engage;

/// <summary>The menu's clips: the background music and the waiting room's join and leave sounds.</summary>
public static class MenuSounds
{
    public const string Music = "MenuMusic";
    public const string Join = "join";
    public const string Left = "left";

    /// <summary>A gentle eight-bar loop in C major.</summary>
    private static readonly int[] Melody = [523, 659, 784, 659, 587, 698, 880, 698, 523, 659, 784, 1047, 988, 784, 659, 587];
    public const float NoteSeconds = 0.3f;
    public static float MusicSeconds => Melody.Length * NoteSeconds;

    public static void EnsureLoaded(GameHost host)
    {
        if (host.HasService<Loaded>()) return;
        host.SetService(new Loaded());
        host.Sound.Load(CricketArt.Tone(Music, Melody, NoteSeconds, 0.18f));
        host.Sound.Load(CricketArt.Tone(Join, [660, 880], 0.08f, 0.4f));
        host.Sound.Load(CricketArt.Tone(Left, [660, 440], 0.08f, 0.35f));
    }

    private sealed class Loaded;
}

/// <summary>
/// Plays the menu music while the home screen is open and both switches allow it: "EnableSounds"
/// silences everything, the music switch ("EnableMusic") the music alone (1 = off, as for every switch).
/// </summary>
public sealed class MenuMusic : Behaviour
{
    public bool Playing { get; private set; }

    public static bool Allowed(KeyValueStore prefs)
        => prefs.GetInt(StaticStrings.SoundsKey) == 0 && prefs.GetInt(StaticStrings.MusicKey) == 0;

    protected override void Start()
    {
        MenuSounds.EnsureLoaded(Host);
        Refresh();
    }

    /// <summary>Starts or stops the music to match the switches.</summary>
    public void Refresh()
    {
        if (Allowed(PlayerPrefs)) Play();
        else Stop();
    }

    private void Play()
    {
        if (Playing) return;
        Playing = true;
        InvokeRepeating(nameof(Loop), 0, MenuSounds.MusicSeconds);
    }

    public void Loop() => AudioListener.Play(Host, MenuSounds.Music);

    private void Stop()
    {
        if (!Playing) return;
        Playing = false;
        CancelInvoke(nameof(Loop));
        Host.Sound.Stop(MenuSounds.Music);
    }

    protected override void OnDestroy()
    {
        if (Playing) Host.Sound.Stop(MenuSounds.Music);
    }
}
