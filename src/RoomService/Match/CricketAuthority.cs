using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Cricket;
using LudoTarang.Rules.Dice;

namespace LudoTarang.RoomService.Match;

/// <summary>
/// A hand-cricket duel played by the service. Each member receives the calls a client received
/// from the master before, with the service in the master's place as that member's opponent:
/// "StartGameForAll" [toss] (1: the opponent bats first, 2: this member does), "RPC_NextBall" [ball],
/// "ReceiveData" [ball, opponent's number] and "RPC_ShowResult" [ball, opponent's number, own number].
/// So every client plays its side as the non-master did, and no member is sent the other's number
/// for a ball before its own number for that ball is in (or the ball's time is up): both go out
/// only when the ball is resolved, in one step, to each member alone.
///
/// Decisions:
/// - Seeds are collected as for Ludo; die 0 of the dice stream is the toss (1-3: seat 0 bats
///   first), so the toss can be checked like any die.
/// - A ball is resolved as soon as both numbers are in, or when its 10 s are up (a missing number
///   plays 0). A computer opponent draws its number when the ball starts.
/// - A member that leaves forfeits: the other wins ("left"); before the toss the match is void.
///   Ending on the totals as they stand would let a member who leads win by leaving.
/// </summary>
public sealed class CricketAuthority : IMatchAuthority
{
    public const double SeedWaitSeconds = LudoAuthority.SeedWaitSeconds;

    private enum Phase { Created, Seeding, Playing, Over }

    private enum Step { None, NextBall, SwitchRoles, Resolve }

    /// <summary>One call in neutral form: numbers by seat; <see cref="Render"/> turns it to a member's view.</summary>
    private readonly record struct Call(byte Code, int Ball, int N0, int N1, int BatsFirst);

    private readonly SystemRandomSource _source;
    private readonly byte[] _secret;
    private readonly bool[] _isBot;
    private readonly string?[] _seeds = new string?[2];
    private readonly List<Call> _calls = [];
    private readonly int _p1Seat;
    private Phase _phase = Phase.Created;
    private bool _started;
    private DateTimeOffset _seedDeadline;
    private CricketMatch? _match;
    private int _rolls;
    private int _batsFirst = -1;

    private Step _step;
    private DateTimeOffset _stepDue;
    private int _ball;
    private int _resolved;
    private readonly int[] _numbers = new int[2];
    private readonly bool[] _in = new bool[2];

    public CricketAuthority(MatchSetup setup, Random random, byte[] secret)
    {
        if (setup.Seats.Count != 2) throw new ArgumentException("hand cricket has two seats", nameof(setup));
        if (setup.Seats.All(s => s.IsBot)) throw new ArgumentException("hand cricket needs a human seat", nameof(setup));
        if (secret.Length != DiceStream.SecretBytes) throw new ArgumentException("the secret is 32 bytes", nameof(secret));
        Setup = setup;
        _source = new SystemRandomSource(random);
        _secret = (byte[])secret.Clone();
        _isBot = setup.Seats.Select(s => s.IsBot).ToArray();
        // The rules' second side is the one a computer opponent plays.
        _p1Seat = _isBot[0] ? 1 : 0;
        Info = MatchOutputs.Info(setup, MatchGames.Hand, 0, setup.Dice, _secret, (int)CricketDuel.BallSeconds);
    }

    public MatchSetup Setup { get; }
    public MatchInfo Info { get; }
    public MatchResult? Result { get; private set; }
    /// <summary>The ball being played or last played (1 for the first ball of the match).</summary>
    public int Ball => _ball;

    public DateTimeOffset? NextDue => _phase switch
    {
        Phase.Seeding => _seedDeadline,
        Phase.Playing when _step != Step.None => _stepDue,
        _ => null,
    };

    public void Start(DateTimeOffset now, List<MatchOut> output)
    {
        if (_started) return;
        _started = true;
        output.Add(MatchOutputs.Typed(MatchCodes.Started, 0, Info));
        if (Result is not null) return;
        _phase = Phase.Seeding;
        _seedDeadline = now.AddSeconds(SeedWaitSeconds);
        if (AllSeedsIn()) Begin(now, output);
    }

    public string? Apply(int seat, MatchIntent intent, DateTimeOffset now, List<MatchOut> output)
    {
        if (seat is < 0 or > 1) return "no seat";
        if (_isBot[seat]) return "computer seat";
        if (Result is not null) return "match over";
        switch (intent.Kind)
        {
            case IntentKind.Seed:
                if (_phase == Phase.Created) return "not started";
                if (_phase != Phase.Seeding) return "seeds closed";
                if (_seeds[seat] is not null) return "seed already sent";
                if (intent.Text is null) return "no seed";
                if (intent.Text.Length > LudoAuthority.MaxSeedLength) return "seed too long";
                _seeds[seat] = intent.Text;
                if (AllSeedsIn()) Begin(now, output);
                return null;
            case IntentKind.Leave:
                SeatLeft(seat, now, output);
                return null;
            case IntentKind.Ball:
                return ApplyBall(seat, intent.Value, intent.Number, now, output);
            default:
                return "unknown intent";
        }
    }

    private string? ApplyBall(int seat, int ball, int number, DateTimeOffset now, List<MatchOut> output)
    {
        if (_phase != Phase.Playing) return "not started";
        if (ball <= _resolved) return "ball already played";
        if (ball != _ball || _step != Step.Resolve) return "no such ball";
        if (now >= _stepDue) return "ball already played";
        if (_in[seat]) return "number already sent";
        if (!_match!.IsAllowed(Side(seat), number)) return "number not allowed";
        _numbers[seat] = number;
        _in[seat] = true;
        if (_in[0] && _in[1]) Resolve(now, output);
        return null;
    }

    private bool AllSeedsIn()
    {
        for (int s = 0; s < 2; s++)
            if (!_isBot[s] && _seeds[s] is null) return false;
        return true;
    }

    public void Tick(DateTimeOffset now, List<MatchOut> output)
    {
        while (NextDue is { } due && due <= now)
        {
            if (_phase == Phase.Seeding)
            {
                Begin(due, output);
                continue;
            }
            var step = _step;
            _step = Step.None;
            switch (step)
            {
                case Step.NextBall:
                    NextBall(due, output);
                    break;
                case Step.SwitchRoles:
                    _match!.SwitchRoles();
                    Schedule(Step.NextBall, due.AddSeconds(CricketMatch.NextBallDelay));
                    break;
                case Step.Resolve:
                    Resolve(due, output);
                    break;
            }
        }
    }

    private void Begin(DateTimeOffset now, List<MatchOut> output)
    {
        var seeds = _seeds.Select(s => s ?? "").ToArray();
        output.Add(MatchOutputs.Typed(MatchCodes.Begin, 0, seeds));
        var toss = new DiceStream(_secret, Setup.Room, seeds).Roll(0);
        _rolls = 1;
        _batsFirst = toss <= 3 ? 0 : 1;
        _match = new CricketMatch(_batsFirst == _p1Seat ? 1 : 2);
        _phase = Phase.Playing;
        Send(new Call(MatchCodes.CricketStart, 0, 0, 0, _batsFirst), output);
        Schedule(Step.NextBall, now.AddSeconds(CricketDuel.StartDelay));
    }

    private void NextBall(DateTimeOffset now, List<MatchOut> output)
    {
        _ball++;
        Array.Clear(_numbers);
        Array.Clear(_in);
        for (int s = 0; s < 2; s++)
        {
            if (!_isBot[s]) continue;
            // CricketBot plays the rules' second side, which is the computer seat's.
            _numbers[s] = CricketBot.BoTRun(_match!, _source);
            _in[s] = true;
        }
        Send(new Call(MatchCodes.CricketNextBall, _ball, 0, 0, 0), output);
        Schedule(Step.Resolve, now.AddSeconds(CricketDuel.BallSeconds));
    }

    private void Resolve(DateTimeOffset now, List<MatchOut> output)
    {
        var match = _match!;
        int p1 = match.Sanitise(CricketSide.Player1, _numbers[_p1Seat]);
        int p2 = match.Sanitise(CricketSide.Player2, _numbers[1 - _p1Seat]);
        var outcome = match.PlayBall(p1, p2);
        _resolved = _ball;
        int n0 = _p1Seat == 0 ? p1 : p2, n1 = _p1Seat == 0 ? p2 : p1;
        Send(new Call(MatchCodes.CricketReceiveData, _ball, n0, n1, 0), output);
        Send(new Call(MatchCodes.CricketShowResult, _ball, n0, n1, 0), output);
        switch (outcome.Next)
        {
            case CricketNextStep.NextBall:
                Schedule(Step.NextBall, now.AddSeconds(outcome.NextDelaySeconds));
                break;
            case CricketNextStep.ChangeInnings:
                Schedule(Step.SwitchRoles, now.AddSeconds(outcome.NextDelaySeconds));
                break;
            default:
                match.End();
                var runs = Runs();
                int[] winners = runs[0] == runs[1] ? [0, 1] : [runs[0] > runs[1] ? 0 : 1];
                Decide(winners.Length > 1 ? "tie" : "win", winners, "runs");
                break;
        }
    }

    public void SeatLeft(int seat, DateTimeOffset now, List<MatchOut> output)
    {
        if (seat is < 0 or > 1 || _isBot[seat] || Result is not null) return;
        if (_match is null)
        {
            Decide("void", [], "void");
            return;
        }
        Decide("win", [1 - seat], "left");
    }

    private void Decide(string outcome, int[] winners, string reason)
    {
        _phase = Phase.Over;
        _step = Step.None;
        var runs = Runs();
        int[] order = winners.Length == 1 ? [winners[0], 1 - winners[0]] : [0, 1];
        Result = new MatchResult
        {
            Outcome = outcome,
            Winners = winners,
            Points = runs,
            Order = order,
            Reason = reason,
            Prizes = new long[2],
            Secret = Convert.ToHexStringLower(_secret),
            Seeds = _seeds.Select(s => s ?? "").ToArray(),
            Rolls = _rolls,
        };
    }

    public void Announce(bool settled, long[] prizes, List<MatchOut> output)
    {
        if (Result is not { } result) return;
        result.Settled = settled;
        result.Prizes = prizes.Length == 2 ? (long[])prizes.Clone() : new long[2];
        output.Add(MatchOutputs.Typed(MatchCodes.Result, 0, result));
    }

    /// <summary>The first human seat's view; a host that knows the rejoining seat uses <see cref="SnapshotFor"/>.</summary>
    public MatchState Snapshot() => SnapshotFor(_p1Seat);

    /// <summary>The whole duel as <paramref name="seat"/>'s member sees it: every call so far in its view.</summary>
    public MatchState SnapshotFor(int seat) => new()
    {
        Info = Info,
        Points = Runs(),
        CurrentSeat = _match is null ? 0 : _match.isplayer1batting ? _p1Seat : 1 - _p1Seat,
        Rolls = _rolls,
        Cricket = _calls.Select(c => (int[])[c.Code, .. Render(c, seat)]).ToArray(),
        Result = Result,
        RollValues = _batsFirst < 0 ? [] : [new DiceStream(_secret, Setup.Room, _seeds.Select(s => s ?? "").ToArray()).Roll(0)],
    };

    private int[] Runs()
    {
        if (_match is null) return [0, 0];
        var runs = new int[2];
        runs[_p1Seat] = _match.p1_final_score;
        runs[1 - _p1Seat] = _match.p2_final_score;
        return runs;
    }

    private CricketSide Side(int seat) => seat == _p1Seat ? CricketSide.Player1 : CricketSide.Player2;

    /// <summary>Sends a call to each human member in its own view; the next ball goes to everyone alike.</summary>
    private void Send(Call call, List<MatchOut> output)
    {
        _calls.Add(call);
        if (call.Code == MatchCodes.CricketNextBall)
        {
            output.Add(MatchOutputs.Payload(call.Code, 0, Render(call, 0)));
            return;
        }
        for (int s = 0; s < 2; s++)
            if (!_isBot[s]) output.Add(MatchOutputs.Payload(call.Code, call.Code == MatchCodes.CricketStart ? 0 : 1 - s, Render(call, s), s));
    }

    /// <summary>The call's arguments as <paramref name="seat"/> receives them, the service being its opponent.</summary>
    private static int[] Render(Call call, int seat)
    {
        int own = seat == 0 ? call.N0 : call.N1, other = seat == 0 ? call.N1 : call.N0;
        return call.Code switch
        {
            MatchCodes.CricketStart => [call.BatsFirst == seat ? 2 : 1],
            MatchCodes.CricketNextBall => [call.Ball],
            MatchCodes.CricketReceiveData => [call.Ball, other],
            _ => [call.Ball, other, own],
        };
    }

    private void Schedule(Step step, DateTimeOffset due)
    {
        _step = step;
        _stepDue = due;
    }
}
