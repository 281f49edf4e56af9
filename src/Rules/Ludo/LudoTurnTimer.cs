namespace LudoTarang.Rules.Ludo;

/// <summary>
/// One seat's turn clock as a fill from 1 (full time) to 0; the screen draws it as a radial fill.
/// Time up is reported once per running out; a refill or a new turn arms it again.
/// </summary>
public sealed class LudoTurnTimer
{
    public float playerTime = LudoMatchRules.TurnSeconds;
    public bool paused;
    /// <summary>A missed turn has been counted for this running out.</summary>
    public bool CountedSkip;
    private bool _expired;

    public float Fill { get; private set; } = 1f;
    /// <summary>The low-time warning plays while this is true.</summary>
    public bool Warning => !paused && !_expired && Fill <= LudoMatchRules.LowTimeFill;

    /// <summary>Shown for a new turn, or hidden: full, running, nothing counted.</summary>
    public void ResetTimer()
    {
        Fill = 1f;
        paused = false;
        CountedSkip = false;
        _expired = false;
    }

    public void Pause() => paused = true;

    /// <summary>Refill and run (after a roll, after a move).</summary>
    public void Restart() => ResetTimer();

    /// <summary>Advances by a frame; true on the frame the time runs out.</summary>
    public bool Tick(float seconds)
    {
        if (paused || _expired) return false;
        Fill -= seconds / playerTime;
        if (Fill > 0f) return false;
        Fill = 0f;
        _expired = true;
        return true;
    }

    /// <summary>Counts the missed turn once per running out; false if already counted.</summary>
    public bool TakeSkip()
    {
        if (CountedSkip) return false;
        CountedSkip = true;
        return true;
    }
}
