using System.Collections.Concurrent;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Tests;

/// <summary>
/// Stands in for the backend's match paths: records every claim and report, claims what it is
/// told to, and fails (as an unreachable backend) while <see cref="Failing"/> is set.
/// </summary>
internal sealed class RecordingBackend : IMatchBackend
{
    public ConcurrentQueue<MatchClaimRequest> Claims { get; } = new();
    /// <summary>Match ids of every claim, answered or not.</summary>
    public ConcurrentQueue<string> ClaimAttempts { get; } = new();
    public ConcurrentQueue<MatchReport> Reports { get; } = new();
    /// <summary>Report attempts, answered or not.</summary>
    public int ReportAttempts => reportAttempts;
    public HashSet<long> Refuse { get; } = [];
    public volatile bool Failing;
    /// <summary>What a failing backend throws: by default a request that got no answer.</summary>
    public Func<Exception> Fault { get; set; } = () => new HttpRequestException("backend down");
    /// <summary>While set, every report is refused for good with this status and phrase.</summary>
    public BackendRefusal? Refusal { get; set; }
    public long[] Prizes { get; set; } = [];
    private int reportAttempts;

    /// <summary>While set, a claim waits for it before it answers: a slow backend.</summary>
    public TaskCompletionSource? Hold { get; set; }

    public async Task<MatchClaimReply> StartAsync(MatchClaimRequest request, CancellationToken ct)
    {
        ClaimAttempts.Enqueue(request.MatchId);
        if (Hold is { } hold)
        {
            await hold.Task.WaitAsync(ct);
        }
        if (Failing)
        {
            throw Fault();
        }
        Claims.Enqueue(request);
        return new MatchClaimReply(
            request.Entries.Where(e => !Refuse.Contains(e)).ToArray(),
            request.Entries.Where(Refuse.Contains).ToArray());
    }

    public Task<long[]> ReportAsync(MatchReport report, CancellationToken ct)
    {
        Interlocked.Increment(ref reportAttempts);
        if (Refusal is { } refusal)
        {
            throw refusal;
        }
        if (Failing)
        {
            throw Fault();
        }
        Reports.Enqueue(report);
        return Task.FromResult(Prizes.Length == report.Seats.Length ? Prizes : new long[report.Seats.Length]);
    }
}
