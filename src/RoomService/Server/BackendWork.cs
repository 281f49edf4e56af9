using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// Claims and reports whose backend answer the service has not applied yet. A host that owns the
/// service's clock holds time while one is out, so how quickly the backend answers never decides a
/// deadline; the waits between attempts do not count, so a backend that is down cannot hold it.
/// </summary>
internal sealed class BackendWork(ILogger logger)
{
    private int running;

    public bool Busy => Volatile.Read(ref running) > 0;

    /// <summary>Counted from this call on, not from when the pool gets to it.</summary>
    public void Run(Func<Task> work)
    {
        Interlocked.Increment(ref running);
        _ = Task.Run(async () =>
        {
            try
            {
                await work();
            }
            catch (Exception e)
            {
                // Nothing waits on this task: a fault it does not expect would otherwise end a claim or a
                // report without a word, and the entries would wait for the backend's refund sweep unseen.
                logger.LogError(e, "Work with the backend stopped on a fault it does not retry");
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
    }

    /// <summary>A wait between attempts inside <see cref="Run"/>: not counted.</summary>
    public async Task Pause(Func<Task> wait)
    {
        Interlocked.Decrement(ref running);
        try
        {
            await wait();
        }
        finally
        {
            Interlocked.Increment(ref running);
        }
    }
}
