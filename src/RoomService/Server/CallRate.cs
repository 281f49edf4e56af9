namespace LudoTarang.RoomService.Server;

/// <summary>
/// One connection's hub calls in the current second of its clock: up to the limit pass, the rest are
/// refused until that second has passed. The clock is its own, not the rooms', so a test can drive it.
/// </summary>
internal sealed class CallRate(TimeProvider clock, int perSecond)
{
    private readonly object gate = new();
    private DateTimeOffset windowStart = DateTimeOffset.MinValue;
    private int calls;

    public bool TryTake()
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (now - windowStart >= TimeSpan.FromSeconds(1) || now < windowStart)
            {
                windowStart = now;
                calls = 0;
            }
            return ++calls <= perSecond;
        }
    }
}
