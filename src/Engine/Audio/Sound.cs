namespace LudoTarang.Engine;

/// <summary>Mono 16-bit PCM, made in code or loaded from a bundled file.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Seconds => Samples.Length / (float)SampleRate;
}

public interface ISoundPlayer
{
    bool Available { get; }
    void Load(SoundClip clip);
    void Play(string clipName, float volume = 1);
    /// <summary>Stops a clip that is still playing (the menu music when its switch goes off).</summary>
    void Stop(string clipName) { }
    void Vibrate(int milliseconds) { }
}

/// <summary>Used when there is no audio device: everything is accepted, nothing is heard.</summary>
public sealed class SilentSound : ISoundPlayer
{
    public bool Available => false;
    public List<string> Played { get; } = new();
    public List<string> Stopped { get; } = new();
    public HashSet<string> Loaded { get; } = new();
    public void Load(SoundClip clip) => Loaded.Add(clip.Name);
    public void Stop(string clipName)
    {
        if (Stopped.Count < 1000) Stopped.Add(clipName);
    }
    public void Play(string clipName, float volume = 1)
    {
        if (Played.Count < 1000) Played.Add(clipName);
    }
}
