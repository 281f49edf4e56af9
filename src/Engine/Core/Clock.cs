using System.Diagnostics;

namespace LudoTarang.Engine;

/// <summary>The host's one source of time, in seconds since the host started.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Wall time scaled by a speed factor, so several clients can share one faster pace.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public RealClock(double speed = 1) { Speed = speed <= 0 ? 1 : speed; }
    public double Speed { get; }
    public double Now => _watch.Elapsed.TotalSeconds * Speed;
}

/// <summary>Time that only moves when told: tests and fast headless runs. Services on other threads may read it.</summary>
public sealed class ManualClock : IClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Volatile.Write(ref _now, _now + seconds);
    }
}
