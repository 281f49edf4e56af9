using LudoTarang.Engine;

namespace LudoTarang.Game.Engage;

/// <summary>
/// The sound listener and the mixer's master volume of one host; screens scale what they play by
/// <see cref="Effective"/>.
/// </summary>
public sealed class AudioListener
{
    public float volume = 1;
    /// <summary>The mixer's exposed "Volume" parameter in decibels.</summary>
    public float mixerVolumeDb;

    public static AudioListener For(GameHost host) => host.Service(() => new AudioListener());

    public float Effective => volume * MathF.Pow(10, mixerVolumeDb / 20f);

    public static void Play(GameHost host, string clip)
    {
        var listener = For(host);
        if (listener.Effective > 0.001f) host.Sound.Play(clip, listener.Effective);
    }
}

public sealed class SoundManager : Behaviour
{
    public void TurnOnAllSounds() => AudioListener.For(Host).mixerVolumeDb = 0;
    public void TurnOffAllSounds() => AudioListener.For(Host).mixerVolumeDb = -80;
}

/// <summary>The stored switch keys: 1 means off; 0 or absent means on.</summary>
public static class SoundSettings
{
    /// <summary>
    /// The match screens hear "SoundEnabled" (1 = on) and "VIB" (non-zero = no vibration); they are
    /// kept in step with the settings window's keys, and a first start has sound on.
    /// </summary>
    public static void Sync(KeyValueStore prefs)
    {
        bool soundOff = prefs.GetInt(StaticStrings.SoundsKey) == 1;
        prefs.SetInt("SoundEnabled", soundOff ? 0 : 1);
        prefs.SetInt("VIB", prefs.GetInt(StaticStrings.VibrationsKey) == 1 ? 1 : 0);
    }

    /// <summary>The sound switch, wherever it is flipped (the settings window, the match menu): its key, the listener, the match keys.</summary>
    public static void SetSounds(GameHost host, bool on)
    {
        host.Prefs.SetInt(StaticStrings.SoundsKey, on ? 0 : 1);
        AudioListener.For(host).volume = on ? 1 : 0;
        Sync(host.Prefs);
    }

    public static void ApplyVolume(GameHost host)
        => AudioListener.For(host).volume = host.Prefs.GetInt(StaticStrings.SoundsKey) != 0 ? 0 : 1;
}
