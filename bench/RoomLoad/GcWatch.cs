using System.Globalization;

/// <summary>
/// The server child's own collections, counted by generation with their pauses: a room service's tail
/// latency at these loads is mostly its collections, so each run says how many fell in its window.
/// Polls the runtime's last-collection records; collections are about a second apart here.
/// </summary>
internal sealed class GcWatch
{
    private readonly object gate = new();
    private readonly long[] counts = new long[3];
    private readonly double[] maxMs = new double[3];
    private readonly double[] totalMs = new double[3];
    private long background;
    private long promotedByGen0;
    private DateTime since = DateTime.UtcNow;

    public GcWatch()
    {
        var seen = new Dictionary<GCKind, long>();
        foreach (var kind in Kinds)
        {
            seen[kind] = GC.GetGCMemoryInfo(kind).Index;
        }
        new Thread(() =>
        {
            // A collection's record is read only once the counts say one ended (or, for a background
            // collection that ends later, every 50 ms): reading records allocates, in the server measured.
            var count = GC.CollectionCount(0);
            var polls = 0;
            while (true)
            {
                Thread.Sleep(2);
                var now = GC.CollectionCount(0);
                if (now == count && ++polls < 25)
                {
                    continue;
                }
                count = now;
                polls = 0;
                foreach (var kind in Kinds)
                {
                    var info = GC.GetGCMemoryInfo(kind);
                    if (info.Index != seen[kind] && info.Index != 0)
                    {
                        seen[kind] = info.Index;
                        Note(info);
                    }
                }
            }
        })
        { IsBackground = true, Name = "gc watch" }.Start();
    }

    private static readonly GCKind[] Kinds = [GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background];

    private void Note(GCMemoryInfo info)
    {
        var pause = info.PauseDurations.ToArray().Sum(p => p.TotalMilliseconds);
        var gen = Math.Clamp(info.Generation, 0, 2);
        lock (gate)
        {
            counts[gen]++;
            maxMs[gen] = Math.Max(maxMs[gen], pause);
            totalMs[gen] += pause;
            if (info.Concurrent)
            {
                background++;
            }
            if (gen == 0)
            {
                // What a young collection copies out is most of its pause, beside the marking through older objects.
                promotedByGen0 += info.PromotedBytes;
            }
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            Array.Clear(counts);
            Array.Clear(maxMs);
            Array.Clear(totalMs);
            background = 0;
            promotedByGen0 = 0;
            since = DateTime.UtcNow;
        }
    }

    public string Summary()
    {
        lock (gate)
        {
            var seconds = (DateTime.UtcNow - since).TotalSeconds;
            var paused = totalMs.Sum();
            string Gen(int g) => string.Create(CultureInfo.InvariantCulture, $"gen{g} {counts[g]} (pause max {maxMs[g]:F1} ms, total {totalMs[g]:F0} ms)");
            return string.Create(CultureInfo.InvariantCulture,
                $"{Gen(0)} promoting {promotedByGen0 / 1048576.0 / Math.Max(1, counts[0]):F1} MiB each, {Gen(1)}, {Gen(2)} of which {background} background; paused {paused:F0} ms of {seconds:F1} s ({paused / 10 / Math.Max(seconds, 0.001):F1}%)");
        }
    }
}
