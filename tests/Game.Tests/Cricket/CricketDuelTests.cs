/*
 * Tests the two-client match protocol on simulated time. DuelNetwork carries calls between a
 * master and another client, and can delay, repeat or drop them; the master decides each ball and
 * sends its result. A BallPlan says how many seconds into a ball a client taps and which number,
 * or null for no tap. Times follow one schedule: the toss at 3 seconds, the first ball at 6, its
 * result 10 seconds later and the next ball 3 seconds after that. Each client calls itself
 * Player1, so comparisons between the two swap the sides.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

public class CricketDuelTests
{
    private static BallPlan RandomPlay(int seed, double after) => RandomPlay(seed, _ => after);

    /// <summary>
    /// The number is drawn from those still allowed, so the plan never offers one that has been
    /// used up. Each client gets its own seed, and the delay may depend on the ball.
    /// </summary>
    private static BallPlan RandomPlay(int seed, Func<int, double> after)
    {
        var random = new GameRandom(seed);
        return (ball, allowed) => (after(ball), allowed[random.Range(0, allowed.Count)]);
    }

    /// <summary>
    /// Needs a finished match. The numbers of the other client are read in swapped order, so equal
    /// lists mean that both saw the same balls with the same choices.
    /// </summary>
    private static void AssertSameMatch(DuelNetwork net)
    {
        var onMaster = net.Resolved(net.Master).Select(r => (r.Ball, r.Outcome.Player1Number, r.Outcome.Player2Number)).ToList();
        var onOther = net.Resolved(net.Other).Select(r => (r.Ball, r.Outcome.Player2Number, r.Outcome.Player1Number)).ToList();
        Assert.NotEmpty(onMaster);
        Assert.Equal(onMaster, onOther);

        var m = net.Master.Match!;
        var o = net.Other.Match!;
        Assert.Equal((m.p1_final_score, m.p2_final_score), (o.p2_final_score, o.p1_final_score));
        // The toss is 1 or 2 and is also seen from each side, so 3 minus one client's value gives
        // the other's.
        Assert.Equal(3 - m.toss, o.toss);
        var results = (net.Master.Phase, net.Other.Phase, m.Result, o.Result);
        Assert.Equal(DuelPhase.Over, results.Item1);
        Assert.Equal(DuelPhase.Over, results.Item2);
        var expectedOther = m.Result switch
        {
            CricketResult.Win => CricketResult.Loss,
            CricketResult.Loss => CricketResult.Win,
            _ => CricketResult.Tie,
        };
        Assert.Equal(expectedOther, o.Result);
    }

    // On odd balls the other client taps just before its own time runs out; with the delays
    // below that choice reaches the master only after the master's time has run out.
    [Theory]
    [InlineData(1, 0.05, 0.05, null)]
    [InlineData(2, 0.02, 0.2, 1.0)]
    [InlineData(3, 0.3, 0.01, 2.5)]
    [InlineData(4, 0.15, 0.15, 0.0)]
    public void Two_clients_play_a_whole_match_and_agree_ball_by_ball(
        int seed, double toMaster, double toOther, double? repeatAfter)
    {
        var net = new DuelNetwork(seed)
        {
            ToMasterDelay = toMaster,
            ToOtherDelay = toOther,
            RepeatAfter = repeatAfter,
        };
        net[net.Master] = RandomPlay(seed * 10, 4.0);
        // On odd balls the tap comes at 9.97 seconds. With the smallest delays, 0.05 each way, it
        // reaches the master at about 10.07, after the 10 seconds are over; the taps at 5.0 arrive
        // in good time.
        net[net.Other] = RandomPlay(seed * 10 + 1, ball => ball % 2 == 1 ? 9.97 : 5.0);

        net.Open();
        net.RunUntilOver();

        AssertSameMatch(net);
        // The late taps were sent but counted for neither client; the others counted for both.
        var sentFor = net.Sent.Where(s => s.Call.Method == CricketCall.ReceiveData).Select(s => s.Call.Args[0]).ToHashSet();
        foreach (var r in net.Resolved(net.Master).Where(r => sentFor.Contains(r.Ball)))
            Assert.Equal(r.Ball % 2 == 1, r.Outcome.Player2Number == 0);
        // Makes sure that the loop above met at least one late tap; without it the loop could pass
        // without testing any.
        Assert.Contains(net.Resolved(net.Master), r => r.Ball % 2 == 1 && sentFor.Contains(r.Ball));
    }

    /// <summary>
    /// The ball starts 0.05 late on the other client and its choice travels another 0.05. A tap at
    /// 9.8 arrives at 9.9, inside the 10 seconds, and one at 9.95 arrives at 10.05, outside.
    /// </summary>
    [Theory]
    [InlineData(9.8, true)]
    [InlineData(9.95, false)]
    public void A_choice_counts_on_both_clients_only_when_it_reaches_the_master_in_time(double after, bool counts)
    {
        var net = new DuelNetwork { ToMasterDelay = 0.05, ToOtherDelay = 0.05 };
        net[net.Master] = (ball, _) => ball == 1 ? (1.0, 2) : null;
        net[net.Other] = (ball, _) => ball == 1 ? (after, 5) : null;

        net.Open();
        // 17 seconds cover the first result at 16 and stop before the second ball at 19.
        net.RunFor(3 + 3 + 10 + 1);

        var first = Assert.Single(net.Resolved(net.Other));
        Assert.Equal(counts ? 5 : 0, first.Outcome.Player1Number);
        Assert.Equal(2, first.Outcome.Player2Number);
        // A choice that came too late is not counted as a use either, so the number stays
        // available equally on both clients.
        Assert.Equal(counts ? 1 : 0, net.Other.Match!.UsesOf(CricketSide.Player1, 5));
        Assert.Equal(counts ? 1 : 0, net.Master.Match!.UsesOf(CricketSide.Player2, 5));
        // Whoever batted, both screens hold the same totals.
        Assert.Equal(net.Master.Match.p1_final_score, net.Other.Match.p2_final_score);
        Assert.Equal(net.Master.Match.p2_final_score, net.Other.Match.p1_final_score);
    }

    [Fact]
    public void Clients_still_agree_when_the_masters_ball_starts_never_reach_the_other()
    {
        var net = new DuelNetwork(7) { ToMasterDelay = 0.1, ToOtherDelay = 0.4 };
        // Only the calls that start a ball are lost; the toss and the results still arrive.
        net.Drop = (from, call) => from == net.Master && call.Method == CricketCall.RPC_NextBall;
        net[net.Master] = RandomPlay(70, 2.0);
        net[net.Other] = RandomPlay(71, 3.0);

        net.Open();
        net.RunUntilOver();

        AssertSameMatch(net);
        // Two clients that agreed on nothing but zeros would also pass the comparison. This shows
        // that the other client's choices did reach the master.
        Assert.Contains(net.Resolved(net.Master), r => r.Outcome.Player2Number != 0);
    }

    [Fact]
    public void A_client_that_was_away_catches_up_from_the_masters_replay()
    {
        var net = new DuelNetwork(13);
        bool away = false;
        // While away is set, nothing the master sends arrives, and the master plays on.
        net.Drop = (from, _) => from == net.Master && away;
        net[net.Master] = RandomPlay(130, 2.0);
        net[net.Other] = RandomPlay(131, 2.0);
        net.Open();
        net.RunFor(25);
        away = true;
        net.RunFor(30);
        // The gap must be more than one ball, so that the next result alone could not close it.
        Assert.True(net.Master.ResolvedBall > net.Other.ResolvedBall + 1);

        away = false;
        foreach (var call in net.Master.CatchUpCalls()) net.Deliver(net.Other, call, 0.05);
        // The replay is delivered a second time, later, to show that results already applied are
        // not counted again.
        foreach (var call in net.Master.CatchUpCalls()) net.Deliver(net.Other, call, 0.5);
        net.RunUntilOver();

        AssertSameMatch(net);
    }

    [Fact]
    public void Repeated_and_late_calls_for_a_ball_change_nothing()
    {
        // One master is driven by hand here, with the calls of the other client made up, so each
        // call's time and content can be chosen.
        var master = new CricketDuel(isMaster: true, opponentIsBot: false, new GameRandom(3));
        master.Open(0);
        master.Update(3);
        int toss = Assert.Single(master.TakeCalls()).Args[0];
        master.Update(6);
        Assert.Equal(CricketCall.NextBall(1).Args, Assert.Single(master.TakeCalls()).Args);

        Assert.True(master.Choose(4, 7));
        Assert.False(master.Choose(4, 7.1)); // a double tap counts once
        Assert.False(master.Choose(5, 7.2));
        master.Receive(CricketCall.NextBall(1), 8); // the other client's own call for the same ball
        // The first tap stands: neither the second tap nor the repeated start of ball 1 clears it.
        Assert.Equal(4, master.player1_score);
        Assert.Equal(DuelPhase.BallRunning, master.Phase);

        master.Receive(CricketCall.Choice(1, 3), 9);
        // A second choice for the same ball is ignored, so the result below carries 3 and not 6.
        master.Receive(CricketCall.Choice(1, 6), 9.5);
        master.Update(16);
        var result = master.TakeCalls().Single();
        Assert.Equal(CricketCall.RPC_ShowResult, result.Method);
        // The arguments are the ball, the master's number and the other client's number.
        Assert.Equal([1, 4, 3], result.Args);

        var match = master.Match!;
        var totals = (match.p1_final_score, match.p2_final_score, match.player1_ball_count);
        // In turn: another result for ball 1, a late choice, the opposite toss, two calls with too
        // few arguments, an unknown name and a ball far ahead. None may throw or alter the state.
        master.Receive(CricketCall.ShowResult(1, 6, 1), 16.5);
        master.Receive(CricketCall.Choice(1, 2), 16.6);
        master.Receive(CricketCall.Start(3 - toss), 16.7);
        master.Receive("RPC_ShowResult", [2], 16.8);
        master.Receive("RPC_NextBall", [], 16.8);
        master.Receive("NoSuchCall", [1, 2, 3], 16.8);
        master.Receive(CricketCall.NextBall(5), 16.9);
        Assert.Equal(totals, (match.p1_final_score, match.p2_final_score, match.player1_ball_count));
        Assert.Equal(toss, match.toss);
        Assert.Equal(DuelPhase.BetweenBalls, master.Phase);
        Assert.False(master.Choose(1, 17)); // between balls: no ball to choose for
    }

    [Fact]
    public void Results_that_arrive_out_of_order_are_applied_in_ball_order()
    {
        var other = new CricketDuel(isMaster: false, opponentIsBot: false, new GameRandom(1));
        other.Receive(CricketCall.Start(1), 0); // the master bats first
        Assert.Equal(2, other.Match!.toss);

        // Ball 2 comes first and is held back, since ball 1 is still missing. Once that arrives
        // both are applied, and the master's total becomes 2 + 4 = 6.
        other.Receive(CricketCall.ShowResult(2, 4, 1), 1);
        Assert.Equal(0, other.Match.p2_final_score);
        other.Receive(CricketCall.ShowResult(1, 2, 5), 2);

        Assert.Equal(6, other.Match.p2_final_score);
        // The count stands on player1_ball_count even though Player2 is batting.
        Assert.Equal(2, other.Match.player1_ball_count);
        Assert.Equal([1, 2], other.TakeEvents().OfType<BallResolved>().Select(r => r.Ball));
    }

    [Fact]
    public void A_wicket_on_the_first_ball_changes_innings_seven_seconds_later()
    {
        var net = new DuelNetwork(5);
        // Both sides play 3 on the first ball, and equal numbers are a wicket. Null on later balls
        // means that nobody taps.
        net[net.Master] = (ball, _) => ball == 1 ? (2.0, 3) : null;
        net[net.Other] = (ball, _) => ball == 1 ? (2.0, 3) : null;
        net.Open();
        net.RunFor(3 + 3 + 10.2);

        foreach (var duel in new[] { net.Master, net.Other })
        {
            var wicket = Assert.Single(net.Resolved(duel)).Outcome;
            Assert.True(wicket.IsWicket);
            // Each client sees the batting side from its own end, so the row to read is chosen for
            // each duel.
            var row = duel.Match!.isplayer1batting ? duel.Match.player1_ball : duel.Match.player2_ball;
            Assert.Equal(new BallMarker("W", BallMarkerColour.Red), row[0]);
            Assert.Equal(DuelPhase.InningsBreak, duel.Phase);
        }

        // The wicket fell at 16 and the clock stood at 16.2. This stops at 22.8, just before the
        // change at 23, and the next step to 23.3 passes it.
        net.RunFor(6.6);
        Assert.Empty(net.Events[net.Master].OfType<InningsChanged>());
        net.RunFor(0.5);
        var banner = Assert.Single(net.Events[net.Master].OfType<InningsChanged>()).Banner;
        Assert.StartsWith("You need ", banner);
        Assert.Equal(0, net.Master.Match!.player1_ball_count);
        Assert.Equal(2, net.Master.Match.inningscount);

        net.RunFor(3.1);
        // The ball number runs on across the innings, although the count of balls went back to 0.
        Assert.Equal(2, net.Master.Ball);
        Assert.Equal(DuelPhase.BallRunning, net.Master.Phase);
    }

    [Fact]
    public void Numbers_used_twice_are_not_offered_from_the_third_ball()
    {
        var net = new DuelNetwork(9);
        // Keep the bowling side out of the batting side's way so no wicket ends the innings.
        net[net.Master] = (ball, allowed) => (1.0, allowed.Contains(6) ? 6 : allowed.Max());
        net[net.Other] = (ball, allowed) => (1.0, allowed.Contains(1) ? 1 : allowed.Min());
        net.Open();
        // Stops at 33 seconds, when the third ball, due at 32, has just begun.
        net.RunFor(3 + 3 + 2 * 13 + 1);

        var starts = net.Events[net.Master].OfType<BallStarted>().ToList();
        Assert.Equal(3, starts.Count);
        // One use leaves 6 on offer for the second ball; after two uses it is gone from the third.
        Assert.Contains(6, starts[1].AllowedNumbers);
        Assert.DoesNotContain(6, starts[2].AllowedNumbers);
        Assert.DoesNotContain(6, net.Master.AllowedNumbers);
        // A refused number does not use up the ball's choice: 5 is still accepted right after it.
        Assert.False(net.Master.Choose(6, net.Now));
        Assert.True(net.Master.Choose(5, net.Now));
    }

    /// <summary>
    /// The result follows the scores at that moment. The master stays in both cases and still loses
    /// when it is behind, so a departure is not an automatic win.
    /// </summary>
    [Theory]
    [InlineData(true, CricketResult.Win)]
    [InlineData(false, CricketResult.Loss)]
    public void The_opponent_leaving_in_the_second_innings_ends_the_match_at_once(bool masterLeads, CricketResult expected)
    {
        var net = new DuelNetwork(11);
        // One side always plays its highest number left, the other its lowest: no wickets.
        BallPlan high = (_, allowed) => (1.0, allowed.Max());
        BallPlan low = (_, allowed) => (1.0, allowed.Min());
        net[net.Master] = masterLeads ? high : low;
        net[net.Other] = masterLeads ? low : high;
        net.Open();
        net.RunUntil(() => net.Resolved(net.Master).Count(r => r.Outcome.Innings == 2) == 3);
        var match = net.Master.Match!;
        Assert.Equal(2, match.inningscount);
        Assert.False(match.IsInningsBreak);

        net.Master.OpponentLeft(net.Now);
        var ended = Assert.Single(net.Master.TakeEvents().OfType<MatchEnded>());
        Assert.Equal(expected, ended.Result);
        Assert.Equal(DuelPhase.Over, net.Master.Phase);

        // Nothing that was pending (the next ball, its result, the end) runs afterwards.
        int sent = net.Sent.Count(s => s.From == net.Master);
        int events = net.Events[net.Master].Count;
        // 30 seconds is longer than two full balls, so any step still pending would have sent a
        // call or raised an event.
        net.RunFor(30);
        Assert.Equal(sent, net.Sent.Count(s => s.From == net.Master));
        Assert.Equal(events, net.Events[net.Master].Count);
        Assert.Equal(expected, match.Result);
    }

    [Fact]
    public void A_leave_before_play_is_a_nil_all_tie()
    {
        var duel = new CricketDuel(isMaster: false, opponentIsBot: false, new GameRandom(1));
        duel.Open(0);
        // Leaving at 1 second comes before the toss, so there is no score to compare.
        duel.OpponentLeft(1);
        var ended = Assert.Single(duel.TakeEvents().OfType<MatchEnded>());
        Assert.Equal((CricketResult.Tie, 0, 0), (ended.Result, ended.p1_final_score, ended.p2_final_score));
        // A start that arrives afterwards must not bring the finished duel back to life.
        duel.Receive(CricketCall.Start(1), 2);
        Assert.Equal(DuelPhase.Over, duel.Phase);
    }
}
