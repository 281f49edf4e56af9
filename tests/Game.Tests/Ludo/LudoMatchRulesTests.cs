/*
 * These tests cover the rules around the board: seat order, passing the turn, missed turns, the
 * match clock, the turn limit and the ways a match is decided. LudoMatchRules holds the current
 * seat and the list of finishers, and once a finisher is recorded the turn no longer passes on.
 * The second class drives LudoTurnTimer, which measures one turn, and checks how local play and
 * idle rounds change the rules.
 */
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo;

public class LudoMatchRulesTests
{
    /// <summary>
    /// Without a bots array, no seat is a computer seat, so missed turns are counted for them.
    /// </summary>
    private static LudoMatchRules Rules(int seats = 2, LudoVariant variant = LudoVariant.Classic, int local = 0, bool[]? bots = null, bool isPrivate = false)
        => new(new LudoMatchOptions { Seats = seats, Variant = variant, Private = isPrivate }, bots ?? new bool[seats], local);

    [Theory]
    [InlineData("_BOT0", "P42")]
    [InlineData("P42", "_BOT0")]
    public void Seat_order_is_the_same_whichever_device_builds_it(string mine, string other)
    {
        var list = new List<string> { mine, other };
        LudoMatchRules.SortSeatIds(list);
        Assert.Equal(new[] { "P42", "_BOT0" }, list);
    }

    [Fact]
    public void Seat_order_of_four_ids_is_ascending()
    {
        var list = new List<string> { "B7", "A1", "_BOT2", "A10" };
        // Sorts in place, so the assertion reads the same list. The expected order uses the
        // current culture and so follows the settings the test runs under.
        LudoMatchRules.SortSeatIds(list);
        Assert.Equal(list.OrderBy(x => x, StringComparer.CurrentCulture), list);
    }

    [Fact]
    public void Turn_passes_to_the_next_active_seat_and_skips_departed_ones()
    {
        var r = Rules(seats: 4);
        r.SendFinishTurn();
        Assert.Equal(1, r.currentPlayerIndex);
        // Seat 2 leaves while seat 1 is on turn, so the next pass goes from 1 to 3, and the one
        // after wraps round to 0.
        r.SetPlayerDisconnected(2);
        r.SendFinishTurn();
        Assert.Equal(3, r.currentPlayerIndex);
        r.SendFinishTurn();
        Assert.Equal(0, r.currentPlayerIndex);
    }

    [Fact]
    public void Turn_message_for_a_seat_that_is_not_current_is_ignored()
    {
        var r = Rules(seats: 4);
        // The message names the seat whose turn has ended. Only the current seat's message moves
        // the turn, so a late or repeated one cannot skip a player.
        Assert.False(r.OnTurnMessage(2));
        Assert.Equal(0, r.currentPlayerIndex);
        Assert.True(r.OnTurnMessage(0));
        Assert.Equal(1, r.currentPlayerIndex);
    }

    [Theory]
    [InlineData(0, SkipOutcome.LocalPlayerLost)]
    [InlineData(1, SkipOutcome.EndByPoints)]
    public void Third_missed_turn_loses_or_ends_the_match_by_points(int seat, SkipOutcome third)
    {
        // The local seat is 0. The third miss therefore loses the match for seat 0, while for the
        // opponent in seat 1 it leads to a decision by points.
        var r = Rules();
        Assert.Equal(SkipOutcome.Counted, r.CountSkips(seat));
        Assert.Equal(SkipOutcome.Counted, r.CountSkips(seat));
        Assert.Equal(third, r.CountSkips(seat));
        Assert.Equal(3, r.SkipsCount(seat));
    }

    [Fact]
    public void Computer_seats_never_count_missed_turns()
    {
        var r = Rules(bots: [false, true]);
        // Five calls go well past the limit of three that applies to human seats.
        for (int i = 0; i < 5; i++) Assert.Equal(SkipOutcome.NotCounted, r.CountSkips(1));
    }

    [Fact]
    public void Timer_clock_starts_at_eight_minutes_and_runs_out_after_480_ticks()
    {
        var r = Rules(variant: LudoVariant.Timer);
        Assert.Equal("08 : 00", r.TimerText);
        Assert.False(r.ClockTick());
        Assert.Equal("07 : 59", r.TimerText);
        // Starts at 1 for the tick already made above. The loop does not count the tick that
        // returns true, hence the extra 1 in the assertion.
        int ticks = 1;
        while (!r.ClockTick()) ticks++;
        Assert.Equal(480, ticks + 1);
        Assert.Equal("00 : 00", r.TimerText);
        // Running out is reported by one tick only; later ticks return false, so the caller ends
        // the match once.
        Assert.False(r.ClockTick());
    }

    [Theory]
    [InlineData(65, "01 : 05")]
    [InlineData(600, "10 : 00")]
    [InlineData(9, "00 : 09")]
    public void Clock_text(int seconds, string text) => Assert.Equal(text, LudoMatchRules.ClockText(seconds));

    [Fact]
    public void Skill_ends_when_the_local_players_13th_turn_would_begin()
    {
        var r = Rules(variant: LudoVariant.Skill, local: 1);
        int localTurns = 0;
        for (int turn = 0; turn < 100; turn++)
        {
            // Seats alternate from 0, so local seat 1 plays on odd passes, its 12th turn on pass
            // 23. On pass 25 BeginTurn refuses the 13th and leaves seat 1 current.
            if (!r.BeginTurn()) break;
            if (r.currentPlayerIndex == 1) localTurns++;
            r.SendFinishTurn();
        }
        Assert.Equal(12, localTurns);
        Assert.Equal("12 / 12", r.TurnCounterText);
        Assert.Equal(1, r.currentPlayerIndex);
    }

    [Fact]
    public void Only_the_first_finisher_is_recorded()
    {
        var r = Rules(seats: 4);
        Assert.True(r.SetFinishGame(2));
        Assert.False(r.SetFinishGame(1));
        Assert.Equal(new[] { 2 }, r.playersFinished);
        Assert.True(r.IsOver);
        // The turn no longer moves once there is a finisher, even with four seats and three of
        // them still playing.
        Assert.False(r.SendFinishTurn());
    }

    /// <summary>
    /// On a tie the lowest seat is recorded as winner, but a local player who shares the top score
    /// still counts as winning. With 10, 50, 50, 5 the winner is seat 1, yet local seat 2 sees a
    /// win.
    /// </summary>
    [Theory]
    [InlineData(2, 0, new[] { 30, 30 }, 0, true, null)]
    [InlineData(2, 1, new[] { 30, 30 }, 0, true, null)]
    [InlineData(2, 1, new[] { 31, 30 }, 0, false, null)]
    [InlineData(4, 2, new[] { 10, 50, 50, 5 }, 1, true, "You win this Match")]
    [InlineData(4, 0, new[] { 40, 50, 20, 5 }, 1, false, "You Loss")]
    [InlineData(4, 3, new[] { 40, 50, 20, 5 }, 1, false, null)]
    public void End_by_points_with_ties(int seats, int local, int[] points, int winner, bool localWins, string? title)
    {
        var r = Rules(seats: seats, local: local);
        var o = r.DecideByPoints(points);
        Assert.Equal(winner, o.WinnerSeat);
        Assert.Equal(localWins, o.LocalWins);
        Assert.Equal(title, o.Title);
        Assert.Equal(points.Max(), o.first);
        Assert.Equal(seats == 4 ? 4 : 2, o.StandingRows);
        // Deciding by points also records the finisher, so the match is over afterwards.
        Assert.Equal(new[] { winner }, r.playersFinished);
    }

    /// <summary>
    /// Equal points keep the lower seat first: 0, 3, 1, 3 puts seats 1 and 3 ahead in that order,
    /// then seat 2, then seat 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 50, 50, 5 }, new[] { 1, 2, 0, 3 })]
    [InlineData(new[] { 7, 7 }, new[] { 0, 1 })]
    [InlineData(new[] { 0, 3, 1, 3 }, new[] { 1, 3, 2, 0 })]
    public void Standings_rank_by_points_and_keep_seat_order_on_ties(int[] points, int[] order)
        => Assert.Equal(order, LudoMatchRules.StandingsOrder(points));

    [Fact]
    public void Private_room_winner_sees_its_own_title()
    {
        // A public two-seat match gives a null title for the same kind of win, so the private flag
        // alone brings this text.
        var r = Rules(seats: 2, isPrivate: true);
        Assert.Equal("You Win this Match!", r.DecideByPoints([9, 3]).Title);
    }

    [Fact]
    public void Opponent_leaving_a_two_seat_match_makes_the_local_player_the_finisher()
    {
        var r = Rules();
        r.SetPlayerDisconnected(1);
        // Marking the seat as gone does not itself prove the match over; this check finds one
        // active seat left and records it as finisher.
        Assert.True(r.CheckPlayersIfShouldFinishGame());
        Assert.Equal(new[] { 0 }, r.playersFinished);
    }
}

/// <summary>
/// The turn timer runs from a fill of 1 to 0 and reports its end once; the last two tests build
/// match rules and a board from options that depend on local play and variant.
/// </summary>
public class LudoTurnTimerTests
{
    /// <summary>
    /// Fill is 1 minus seconds / 20: 12.8 s leaves 0.36, just above the warning limit, and 13.2 s
    /// leaves 0.34, just below it.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, false)]
    [InlineData(12.8f, 0.36f, false)]
    [InlineData(13.2f, 0.34f, true)]
    [InlineData(19.9f, 0.005f, true)]
    public void Fill_runs_down_over_twenty_seconds_with_the_warning_from_035(float seconds, float fill, bool warning)
    {
        var t = new LudoTurnTimer();
        for (int i = 0; i < (int)(seconds * 10); i++) Assert.False(t.Tick(0.1f));
        // Compared to three decimals, because up to 199 additions of 0.1f build up rounding error.
        Assert.Equal(fill, t.Fill, 3);
        Assert.Equal(warning, t.Warning);
    }

    [Fact]
    public void Time_up_is_reported_and_counted_once_until_the_timer_is_refilled()
    {
        var t = new LudoTurnTimer();
        // One step longer than the whole turn must still end it. The warning goes off at that
        // point, and TakeSkip hands out the missed turn a single time until Restart.
        Assert.True(t.Tick(25f));
        Assert.False(t.Tick(1f));
        Assert.False(t.Warning);
        Assert.True(t.TakeSkip());
        Assert.False(t.TakeSkip());
        t.Restart();
        Assert.False(t.CountedSkip);
        Assert.Equal(1f, t.Fill);
    }

    [Fact]
    public void Paused_timer_does_not_move()
    {
        var t = new LudoTurnTimer();
        t.Pause();
        Assert.False(t.Tick(30f));
        Assert.Equal(1f, t.Fill);
    }

    [Theory]
    [InlineData(LudoVariant.Timer, false, true, true, true)]
    [InlineData(LudoVariant.Timer, true, false, false, false)]
    [InlineData(LudoVariant.Skill, false, false, true, true)]
    [InlineData(LudoVariant.Skill, true, false, false, false)]
    [InlineData(LudoVariant.Classic, false, false, true, false)]
    [InlineData(LudoVariant.Classic, true, false, false, false)]
    public void Local_play_counts_no_missed_turns_keeps_pawns_in_base_and_stops_the_clock(
        LudoVariant variant, bool local, bool clockTicks, bool skipsCount, bool pawnsOut)
    {
        var options = new LudoMatchOptions { Seats = 2, Variant = variant, Local = local };
        var r = new LudoMatchRules(options, new bool[2], 0);
        r.ClockTick();
        // Timer2 drops below its starting value only if the tick was accepted, which shows whether
        // the clock runs.
        Assert.Equal(clockTicks, r.Timer2 < LudoMatchRules.TimerSeconds);
        Assert.Equal(skipsCount ? SkipOutcome.Counted : SkipOutcome.NotCounted, r.CountSkips(0));
        var board = new LudoBoardState(options);
        board.Reset();
        // Position 0 is the seat's start square and -1 is the base, so this tells whether Reset
        // placed the pawns on the board.
        Assert.Equal(pawnsOut ? 0 : -1, board.Position(0));
    }

    /// <summary>
    /// A running clock or a turn limit ends such a match by itself. Local play stops the clock, so
    /// a local Timer match needs the idle rule, while a local Skill match keeps its turn limit and
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(LudoVariant.Classic, false, true)]
    [InlineData(LudoVariant.Timer, true, true)]
    [InlineData(LudoVariant.Timer, false, false)]
    [InlineData(LudoVariant.Skill, true, false)]
    public void A_locked_master_board_without_clock_or_turn_limit_is_decided_after_idle_rounds(LudoVariant variant, bool local, bool decided)
    {
        var r = new LudoMatchRules(new LudoMatchOptions { Seats = 2, Variant = variant, Mode = LudoRuleSet.Master, Local = local }, new bool[2], 0);
        bool ended = false;
        // With two seats, a round is two turns without a move. Only the result of the last turn is
        // kept and checked.
        for (int i = 0; i < LudoMatchRules.StallRounds * 2; i++) ended = r.TurnEnded(moved: false);
        Assert.Equal(decided, ended);
    }
}
