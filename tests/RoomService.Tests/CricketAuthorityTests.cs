using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.RoomService.Tests;

/// <summary>
/// A duel between the service and two client duels as the game runs them (non-master), fed only
/// with what the service sends each member.
/// </summary>
internal sealed class CricketDriver
{
    public static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly Dictionary<byte, string> Methods = new()
    {
        [MatchCodes.CricketStart] = CricketCall.StartGameForAll,
        [MatchCodes.CricketNextBall] = CricketCall.RPC_NextBall,
        [MatchCodes.CricketShowResult] = CricketCall.RPC_ShowResult,
        [MatchCodes.CricketReceiveData] = CricketCall.ReceiveData,
    };

    private readonly int[] _delivered = new int[2];
    private readonly Random _choices;

    public CricketDriver(bool bot = false, int seed = 1)
    {
        var seats = new List<MatchSeat>
        {
            bot ? new MatchSeat("_BOT1", "Bot", 3, true, 0, 0) : new MatchSeat("a", "A", 1, false, 1, 11),
            new MatchSeat("b", "B", 2, false, 2, 12),
        };
        Setup = new MatchSetup("room-c", "m-c", "hand/10", true, MatchGames.Hand, "", "", "Fair", seats, 0);
        Authority = new CricketAuthority(Setup, new Random(seed), Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray());
        _choices = new Random(seed + 100);
        for (int s = 0; s < 2; s++)
            if (!seats[s].IsBot) Clients[s] = new CricketDuel(isMaster: false, opponentIsBot: false, new GameRandom(s));
    }

    public MatchSetup Setup { get; }
    public CricketAuthority Authority { get; }
    public List<MatchOut> Sent { get; } = [];
    public DateTimeOffset Now { get; private set; } = T0;
    public CricketDuel?[] Clients { get; } = new CricketDuel?[2];
    /// <summary>Per seat and ball: how many messages had been sent before the intent that the seat's number came in.</summary>
    public Dictionary<(int Seat, int Ball), int> NumberAcceptedAt { get; } = [];
    /// <summary>Per ball: how many messages had been sent when its time ran out with a number missing.</summary>
    public Dictionary<int, int> TimedOutAt { get; } = [];
    /// <summary>Seconds into each ball at which each seat taps; null taps nothing.</summary>
    public Func<int, int, double?> TapAfter { get; set; } = (seat, ball) => seat == 0 ? 0.5 : 2;

    private double Seconds => (Now - T0).TotalSeconds;
    private readonly Dictionary<int, DateTimeOffset> _ballStarted = [];

    public static IEnumerable<int> For(MatchOut m, int seat) => m.ToSeat == -1 || m.ToSeat == seat ? [seat] : [];

    public void Start()
    {
        Authority.Start(Now, Sent);
        for (int s = 0; s < 2; s++)
        {
            if (Clients[s] is null) continue;
            Clients[s]!.Open(Seconds);
            Assert.Null(Authority.Apply(s, new MatchIntent { Kind = IntentKind.Seed, Text = "s" + s }, Now, Sent));
        }
        Deliver();
    }

    /// <summary>Half a second of the match: the service's due steps, the clients' frames and taps.</summary>
    public void Step()
    {
        Now = Now.AddSeconds(0.5);
        int before = Sent.Count;
        var ball = Authority.Ball;
        bool due = Authority.NextDue <= Now;
        Authority.Tick(Now, Sent);
        if (due && Authority.Ball == ball && Sent.Skip(before).Any(m => m.Code == MatchCodes.CricketShowResult))
            TimedOutAt.TryAdd(ball, before);
        Deliver();
        for (int s = 0; s < 2; s++)
        {
            var c = Clients[s];
            if (c is null) continue;
            c.Update(Seconds);
            if (c.time_on && _ballStarted.TryGetValue(c.Ball, out var started) && TapAfter(s, c.Ball) is { } after
                && Now >= started.AddSeconds(after) && c.AllowedNumbers.Count > 0)
                c.Choose(c.AllowedNumbers[_choices.Next(c.AllowedNumbers.Count)], Seconds);
            foreach (var call in c.TakeCalls())
            {
                if (call.Method != CricketCall.ReceiveData) continue;
                int sentBefore = Sent.Count;
                var reason = Authority.Apply(s, new MatchIntent { Kind = IntentKind.Ball, Value = call.Args[0], Number = call.Args[1] }, Now, Sent);
                if (reason is null) NumberAcceptedAt[(s, call.Args[0])] = sentBefore;
            }
        }
        Deliver();
    }

    public void PlayOut()
    {
        Start();
        for (int i = 0; i < 2000 && (Authority.Result is null || Clients.Any(c => c is { Phase: not DuelPhase.Over })); i++) Step();
        Assert.NotNull(Authority.Result);
    }

    private void Deliver()
    {
        for (int s = 0; s < 2; s++)
        {
            for (; _delivered[s] < Sent.Count; _delivered[s]++)
            {
                var m = Sent[_delivered[s]];
                if (Clients[s] is not { } c || !For(m, s).Any() || !Methods.TryGetValue(m.Code, out var method)) continue;
                var args = (int[])PayloadCodec.Decode(m.Data)!;
                c.Receive(method, args, Seconds);
                if (m.Code == MatchCodes.CricketNextBall) _ballStarted.TryAdd(args[0], Now);
            }
        }
    }

    public IEnumerable<int[]> ArgsTo(int seat, byte code)
        => Sent.Where(m => m.Code == code && For(m, seat).Any()).Select(m => (int[])PayloadCodec.Decode(m.Data)!);
}

public class CricketAuthorityTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Two_clients_play_a_whole_duel_and_see_the_service_result(int seed)
    {
        var d = new CricketDriver(seed: seed);
        d.PlayOut();
        var result = d.Authority.Result!;

        Assert.Equal("runs", result.Reason);
        for (int s = 0; s < 2; s++)
        {
            var m = d.Clients[s]!.Match!;
            Assert.Equal(result.Points[s], m.p1_final_score);
            Assert.Equal(result.Points[1 - s], m.p2_final_score);
            var expected = result.Outcome == "tie" ? CricketResult.Tie : result.Winners[0] == s ? CricketResult.Win : CricketResult.Loss;
            Assert.Equal(expected, m.Result);
        }
        int[] winners = result.Points[0] == result.Points[1] ? [0, 1] : [result.Points[0] > result.Points[1] ? 0 : 1];
        Assert.Equal(winners, result.Winners);
        // The toss is die 0 of the stream, checkable like any die.
        int toss = d.Authority.Snapshot().RollValues.Single();
        Assert.Null(Rules.Dice.DiceStream.FirstMismatch(result.Secret, d.Authority.Info.Commitment, "room-c", result.Seeds, [toss]));
        // Seat 1's client bats first (its toss 1) exactly when the die says seat 0 does not.
        Assert.Equal(toss <= 3 ? 2 : 1, d.Clients[1]!.Match!.toss);
    }

    [Fact]
    public void No_member_is_sent_the_other_number_for_a_ball_before_its_own_is_in()
    {
        var d = new CricketDriver(seed: 4)
        {
            // Who taps first changes from ball to ball; now and then a seat taps nothing.
            TapAfter = (seat, ball) => (seat + ball) % 5 == 0 ? null : seat == ball % 2 ? 0.5 : 3.5,
        };
        d.PlayOut();

        int checkedBalls = 0;
        for (int i = 0; i < d.Sent.Count; i++)
        {
            var m = d.Sent[i];
            if (m.Code is not (MatchCodes.CricketReceiveData or MatchCodes.CricketShowResult)) continue;
            Assert.NotEqual(-1, m.ToSeat);
            int ball = ((int[])PayloadCodec.Decode(m.Data)!)[0];
            if (d.NumberAcceptedAt.TryGetValue((m.ToSeat, ball), out int at)) Assert.True(i >= at, $"ball {ball} shown to seat {m.ToSeat} before its number");
            else Assert.True(d.TimedOutAt.TryGetValue(ball, out int timedOut) && i >= timedOut, $"ball {ball} shown to seat {m.ToSeat} before its time was up");
            checkedBalls++;
        }
        Assert.True(checkedBalls >= 8);
        Assert.Contains(d.NumberAcceptedAt.Keys, k => k.Seat == 0);
        Assert.NotEmpty(d.TimedOutAt);
    }

    [Fact]
    public void Late_repeated_and_unknown_ball_numbers_change_nothing()
    {
        var d = new CricketDriver(seed: 5) { TapAfter = (_, _) => null };
        d.Start();
        while (d.Authority.Ball < 1) d.Step();
        var a = d.Authority;
        MatchIntent Ball(int ball, int n) => new() { Kind = IntentKind.Ball, Value = ball, Number = n };

        Assert.Null(a.Apply(0, Ball(1, 3), d.Now, d.Sent));
        var cases = new (int Seat, MatchIntent Intent, string Reason)[]
        {
            (0, Ball(1, 4), "number already sent"),
            (1, Ball(2, 4), "no such ball"),
            (1, Ball(1, 7), "number not allowed"),
            (1, Ball(0, 2), "ball already played"),
            (3, Ball(1, 2), "no seat"),
            (1, new MatchIntent { Kind = IntentKind.Roll }, "unknown intent"),
        };
        foreach (var (seat, intent, reason) in cases)
        {
            var before = MatchCodec.Encode(a.SnapshotFor(seat));
            int sent = d.Sent.Count;
            Assert.Equal(reason, a.Apply(seat, intent, d.Now, d.Sent));
            Assert.Equal(before, MatchCodec.Encode(a.SnapshotFor(seat)));
            Assert.Equal(sent, d.Sent.Count);
        }

        // Seat 1 misses the ball: it plays 0, and its number after the time is up is refused.
        while (d.Authority.Snapshot().Cricket.Count(c => c[0] == MatchCodes.CricketShowResult) == 0) d.Step();
        // Each member gets [ball, opponent's number, own number].
        Assert.Equal([1, 3, 0], d.ArgsTo(1, MatchCodes.CricketShowResult).Single());
        Assert.Equal([1, 0, 3], d.ArgsTo(0, MatchCodes.CricketShowResult).Single());
        Assert.Equal("ball already played", a.Apply(1, Ball(1, 5), d.Now, d.Sent));
    }

    [Fact]
    public void A_computer_opponent_uses_no_number_more_than_twice_an_innings()
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            var d = new CricketDriver(bot: true, seed: seed) { TapAfter = (_, _) => 1 };
            d.PlayOut();
            Assert.Null(d.Clients[0]);
            var shown = d.ArgsTo(1, MatchCodes.CricketShowResult).ToList();
            Assert.All(d.Sent.Where(m => m.Code is MatchCodes.CricketShowResult or MatchCodes.CricketReceiveData), m => Assert.Equal(1, m.ToSeat));
            var client = d.Clients[1]!.Match!;
            Assert.Equal(d.Authority.Result!.Points[1], client.p1_final_score);
            Assert.Equal(d.Authority.Result.Points[0], client.p2_final_score);
            // Replay the balls on the rules to tell the innings apart.
            var replay = new CricketMatch(3 - d.ArgsTo(1, MatchCodes.CricketStart).Single()[0]);
            var botNumbers = new List<(int Innings, int Number)>();
            foreach (var x in shown)
            {
                botNumbers.Add((replay.inningscount, x[1]));
                if (replay.PlayBall(x[2], x[1]).Next == CricketNextStep.ChangeInnings) replay.SwitchRoles();
            }
            Assert.All(botNumbers.GroupBy(b => b), g => Assert.True(g.Count() <= 2, $"{g.Key} played {g.Count()} times"));
            Assert.DoesNotContain(botNumbers, b => b.Number == 0);
        }
    }

    [Fact]
    public void A_member_who_leaves_forfeits_and_before_the_toss_the_duel_is_void()
    {
        var d = new CricketDriver();
        d.Start();
        for (int i = 0; i < 30; i++) d.Step();
        d.Authority.SeatLeft(0, d.Now, d.Sent);
        Assert.Equal("left", d.Authority.Result!.Reason);
        Assert.Equal([1], d.Authority.Result.Winners);
        Assert.Null(d.Authority.NextDue);

        var early = new CricketDriver();
        early.Authority.Start(early.Now, early.Sent);
        early.Authority.SeatLeft(1, early.Now, early.Sent);
        Assert.Equal("void", early.Authority.Result!.Outcome);
    }

    [Fact]
    public void A_number_played_twice_in_an_innings_is_refused_the_third_time()
    {
        var d = new CricketDriver(seed: 6) { TapAfter = (_, _) => null };
        d.Start();
        var a = d.Authority;
        MatchIntent Ball(int ball, int n) => new() { Kind = IntentKind.Ball, Value = ball, Number = n };
        for (int ball = 1; ball <= 2; ball++)
        {
            while (a.Ball < ball) d.Step();
            Assert.Null(a.Apply(0, Ball(ball, 3), d.Now, d.Sent));
            Assert.Null(a.Apply(1, Ball(ball, ball), d.Now, d.Sent));
        }
        while (a.Ball < 3) d.Step();
        Assert.Equal("number not allowed", a.Apply(0, Ball(3, 3), d.Now, d.Sent));
        Assert.Null(a.Apply(0, Ball(3, 4), d.Now, d.Sent));
    }

    [Fact]
    public void A_rejoining_member_replays_its_calls_to_the_same_duel()
    {
        var d = new CricketDriver(seed: 8);
        d.Start();
        for (int i = 0; i < 90; i++) d.Step();
        for (int seat = 0; seat < 2; seat++)
        {
            var live = d.Clients[seat]!;
            var fresh = new CricketDuel(isMaster: false, opponentIsBot: false, new GameRandom(9));
            fresh.Open(0);
            string[] methods = [CricketCall.StartGameForAll, CricketCall.RPC_NextBall, CricketCall.RPC_ShowResult, CricketCall.ReceiveData];
            foreach (var call in d.Authority.SnapshotFor(seat).Cricket)
                fresh.Receive(methods[call[0] - MatchCodes.CricketStart], call[1..], 45);
            Assert.True(live.ResolvedBall >= 4);
            Assert.Equal(live.ResolvedBall, fresh.ResolvedBall);
            Assert.Equal(live.Match!.p1_final_score, fresh.Match!.p1_final_score);
            Assert.Equal(live.Match.p2_final_score, fresh.Match.p2_final_score);
            Assert.Equal(live.Match.inningscount, fresh.Match.inningscount);
        }
    }
}
