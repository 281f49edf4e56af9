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
    public ConcurrentQueue<MatchReport> Reports { get; } = new();
    /// <summary>Report attempts, answered or not.</summary>
    public int ReportAttempts => reportAttempts;
    public HashSet<long> Refuse { get; } = [];
    public volatile bool Failing;
    public long[] Prizes { get; set; } = [];
    private int reportAttempts;

    public Task<MatchClaimReply> StartAsync(MatchClaimRequest request, CancellationToken ct)
    {
        if (Failing)
        {
            throw new HttpRequestException("backend down");
        }
        Claims.Enqueue(request);
        return Task.FromResult(new MatchClaimReply(
            request.Entries.Where(e => !Refuse.Contains(e)).ToArray(),
            request.Entries.Where(Refuse.Contains).ToArray()));
    }

    public Task<long[]> ReportAsync(MatchReport report, CancellationToken ct)
    {
        Interlocked.Increment(ref reportAttempts);
        if (Failing)
        {
            throw new HttpRequestException("backend down");
        }
        Reports.Enqueue(report);
        return Task.FromResult(Prizes.Length == report.Seats.Length ? Prizes : new long[report.Seats.Length]);
    }
}

/// <summary>
/// A two-rule authority for the host's plumbing: seats roll in turn (the die is the roll count),
/// a Leave or a departure ends the match for the other seats. Records every call.
/// </summary>
internal sealed class RecordingAuthority(MatchSetup setup) : IMatchAuthority
{
    private int current = setup.FirstSeat;
    private int rolls;

    public MatchSetup Setup { get; } = setup;
    public MatchInfo Info { get; } = new()
    {
        MatchId = setup.MatchId,
        Game = setup.Game,
        Variant = setup.Variant,
        Mode = setup.Mode,
        Dice = setup.Dice,
        FirstSeat = setup.FirstSeat,
        MatchKey = setup.MatchKey,
        Paid = setup.Paid,
        Seats = setup.Seats.Select(s => new MatchSeatInfo { PlayerId = s.PlayerId, Name = s.Name, Picture = s.Picture, IsBot = s.IsBot, Actor = s.Actor }).ToArray(),
    };
    public List<string> Calls { get; } = [];
    public MatchResult? Result { get; private set; }
    public DateTimeOffset? NextDue => null;

    public void Start(DateTimeOffset now, List<MatchOut> output)
    {
        Calls.Add("start");
        output.Add(new MatchOut(MatchCodes.Started, -1, MatchCodec.Encode(Info)));
    }

    public string? Apply(int seat, MatchIntent intent, DateTimeOffset now, List<MatchOut> output)
    {
        if (Result is not null)
        {
            return "match over";
        }
        if (intent.Kind == IntentKind.Leave)
        {
            Calls.Add($"leave {seat}");
            End(seat, output);
            return null;
        }
        if (intent.Kind != IntentKind.Roll)
        {
            return "cannot move";
        }
        if (seat != current)
        {
            return "not your turn";
        }
        rolls++;
        Calls.Add($"roll {seat}");
        output.Add(new MatchOut(MatchCodes.DiceRoll, seat, PayloadCodec.Encode($"{rolls};{seat}")));
        current = (current + 1) % Setup.Seats.Count;
        return null;
    }

    public void Tick(DateTimeOffset now, List<MatchOut> output)
    {
    }

    public void SeatLeft(int seat, DateTimeOffset now, List<MatchOut> output)
    {
        Calls.Add($"left {seat}");
        if (Result is null)
        {
            End(seat, output);
        }
    }

    public MatchState Snapshot() => new() { Info = Info, CurrentSeat = current, Rolls = rolls, Result = Result };

    public void Announce(bool settled, long[] prizes, List<MatchOut> output)
    {
        Calls.Add($"announce {settled}");
        Result!.Settled = settled;
        Result.Prizes = prizes;
        output.Add(new MatchOut(MatchCodes.Result, -1, MatchCodec.Encode(Result)));
    }

    private void End(int leaver, List<MatchOut> output)
    {
        var others = Enumerable.Range(0, Setup.Seats.Count).Where(s => s != leaver).ToArray();
        Result = new MatchResult
        {
            Outcome = "win",
            Winners = [others[0]],
            Points = Enumerable.Range(0, Setup.Seats.Count).Select(s => s == leaver ? -3 : 10 * (s + 1)).ToArray(),
            Order = [.. others, leaver],
            Reason = "left",
        };
    }
}
