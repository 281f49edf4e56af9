using System.Collections.Concurrent;

namespace LudoTarang.Engine;

/// <summary>
/// Network threads post completions here; the frame loop runs them in order between frames,
/// so game state is only ever touched on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    public void Drain(Action<string, Exception> onError)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError("Main-thread callback", e); }
        }
    }
}
