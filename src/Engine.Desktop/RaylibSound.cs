/*
 * Plays mono 16-bit clips through Raylib. Open decides what the caller gets: this player once the
 * device reports ready, or a SilentSound if it does not or start-up throws. Load fills the
 * name-to-Sound table that Play and Stop look up, and Dispose unloads those sounds before it
 * closes the device.
 */
using Raylib_cs;

namespace LudoTarang.Engine.Desktop;

/// <summary>Sound through Raylib's audio device; clips are uploaded once and played by name.</summary>
public sealed class RaylibSound : ISoundPlayer, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new();
    /// <summary>
    /// Names Play has already reported; Add returns false on a repeat, so a missing sound asked for
    /// again and again logs once.
    /// </summary>
    private readonly HashSet<string> _warnedMissing = new();

    private RaylibSound() { }

    public bool Available => true;

    /// <summary>The audio device when there is one; otherwise one log line and silence.</summary>
    public static ISoundPlayer Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibSound();
            Log.Warning("No audio device; sound is off");
        }
        catch (Exception e)
        {
            Log.Warning($"Audio could not start ({e.Message}); sound is off");
        }
        return new SilentSound();
    }

    public unsafe void Load(SoundClip clip)
    {
        // Runs before the empty check, so loading an empty clip under a known name removes that
        // sound.
        if (_sounds.Remove(clip.Name, out var old)) Raylib.UnloadSound(old);
        if (clip.Samples.Length == 0) return;
        // Pins the managed array so the garbage collector cannot move it while Raylib reads
        // through the pointer.
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            _sounds[clip.Name] = Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(string clipName, float volume = 1)
    {
        if (!_sounds.TryGetValue(clipName, out var sound))
        {
            if (_warnedMissing.Add(clipName)) Log.Warning($"Sound {clipName} was never loaded");
            return;
        }
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(sound);
    }

    public void Stop(string clipName)
    {
        if (_sounds.TryGetValue(clipName, out var sound)) Raylib.StopSound(sound);
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
