using System.Globalization;
using LudoTarang.RoomService.Server;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Cluster;

/// <summary>
/// Bounds a node's stop. A stop waits on PostgreSQL (the silo's leave from the membership, the backend's last writes);
/// with PostgreSQL gone those waits do not end, so once the stop has had its time the node says what it could not
/// save and exits. No match loses what its players saw: every input was stored before its messages went out, and a
/// match stays in the store, for the node where its room activates next, until it is settled.
/// </summary>
internal sealed class StopDeadline(RoomRegistry registry, RoomClusterOptions cluster, ILoggerFactory logs)
{
    /// <summary>The exit code of a stop cut short: a temporary failure (sysexits' EX_TEMPFAIL), worth a restart once PostgreSQL is back.</summary>
    public const int CutShort = 75;

    private readonly ILogger logger = logs.CreateLogger<StopDeadline>();
    private int armed;

    /// <summary>Starts the stop's clock; the first call counts.</summary>
    public void Arm()
    {
        if (Interlocked.Exchange(ref armed, 1) == 1)
        {
            return;
        }
        // A thread of its own: a stop stuck on the thread pool must not hold up its own deadline.
        new Thread(() =>
        {
            Thread.Sleep(cluster.StopTimeout);
            CutShortNow();
        })
        { IsBackground = true, Name = "stop deadline" }.Start();
    }

    private void CutShortNow()
    {
        var store = registry.StoreProblem() is { } problem ? "the match store does not answer (" + problem + ")" : "the match store answers";
        logger.LogCritical("The stop did not finish within {Seconds} s and {Store}: exiting without waiting further. Not saved: this node's leave "
            + "from the cluster (the other nodes count it gone once it stops answering their probes), and whatever else waited on PostgreSQL.",
            cluster.StopTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture), store);
        foreach (var (match, room, inputs) in registry.HeldMatches())
        {
            logger.LogWarning("Match {Match} of room {Room} stays in the store with its {Inputs} stored inputs; it resumes where its room activates next, "
                + "and a match that never resumes has its entries refunded by the backend", match, room, inputs);
        }
        // The console logger writes from a queue: flushed before the process goes.
        logs.Dispose();
        Environment.Exit(CutShort);
    }
}
