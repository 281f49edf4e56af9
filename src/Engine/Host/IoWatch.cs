namespace LudoTarang.Engine;

/// <summary>
/// What a host is waiting for outside the frame loop: requests in flight, messages not yet sent.
/// A fast headless run waits for these without moving game time, so what a run does no longer
/// depends on how quickly the services answer.
/// </summary>
public sealed class IoWatch
{
    private readonly List<(string Name, Func<bool> Busy)> _busy = new();

    public static IoWatch For(GameHost host) => host.Service(() => new IoWatch());

    /// <summary>Adds a source that reports whether it is still waiting for an answer.</summary>
    public void Add(string name, Func<bool> busy)
    {
        lock (_busy) _busy.Add((name, busy));
    }

    public bool Busy => Waiting != null;

    /// <summary>The first source still waiting, or null.</summary>
    public string? Waiting
    {
        get
        {
            lock (_busy)
                foreach (var (name, busy) in _busy)
                    if (busy()) return name;
            return null;
        }
    }
}
