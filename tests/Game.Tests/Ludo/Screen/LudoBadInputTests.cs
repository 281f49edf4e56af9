/*
 * Sends input at moments when the match screen must ignore it, then checks positions, score and
 * seat. Each test opens a real scene through LudoScreenFixture, waits for the wanted turn and
 * advances time by hand with Run. Most set the pawns with Place and force the roll with
 * RollDiceStart, so the expected squares are known. Calls to MakeMove and RollDice stand beside
 * the taps because they bypass the input layer and reach the object's own guards.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

/// <summary>Taps that come at the wrong time, twice, or into a closing scene: nothing moves twice, nothing throws.</summary>
public class LudoBadInputTests
{
    /// <summary>
    /// Waits are counted from the end of the roll, so they still fit if the roll's length changes.
    /// </summary>
    private const float Roll = LudoTarang.Game.Ludo.GameDiceController.RollSeconds;

    [Fact]
    public void A_pawn_that_may_not_move_ignores_taps_and_calls()
    {
        using var f = new LudoScreenFixture(3);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        int me = f.Match.LocalSeat;
        // The four values are path positions, with -1 for base. The 3 rolled below can move the
        // first two pawns but cannot bring out the others.
        f.Place(me, 10, 20, -1, -1);
        f.Ludo.dice[0].RollDiceStart(3);
        f.Run(Roll + 0.1);
        var inBase = f.Ludo.Pawns1[2];
        Assert.False(inBase.Highlighted);
        f.Tap(inBase.Node);
        inBase.MakeMove();
        f.Run(1);
        Assert.Equal([10, 20, -1, -1], Enumerable.Range(0, 4).Select(i => f.Pos(me, i)));
        Assert.True(f.Ludo.Pawns1[0].Highlighted && f.Ludo.Pawns1[1].Highlighted);
    }

    [Fact]
    public void A_double_tap_moves_the_pawn_once()
    {
        using var f = new LudoScreenFixture(3);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        int me = f.Match.LocalSeat;
        f.Place(me, 10, 20, -1, -1);
        f.Ludo.dice[0].RollDiceStart(3);
        f.Run(Roll + 0.1);
        var pawn = f.Ludo.Pawns1[0];
        // Both taps are sent before a single step, so they meet in one frame. The later tap and
        // the direct calls then try again once the move is under way, also with another pawn.
        f.Host.Input.Tap(pawn.Node.WorldRect.Center);
        f.Host.Input.Tap(pawn.Node.WorldRect.Center);
        f.Host.Step(1f / 60);
        f.Tap(pawn.Node);
        pawn.MakeMove();
        f.Ludo.Pawns1[1].MakeMove();
        f.Run(1);
        // One move of 3 gives 10 + 3 = 13 and 3 points. A second move would show in the square,
        // the score or the other pawn.
        Assert.Equal([13, 20], new[] { f.Pos(me, 0), f.Pos(me, 1) });
        Assert.Equal(3, f.Match.State.Score(me));
    }

    [Fact]
    public void Taps_during_the_opponents_turn_change_nothing()
    {
        using var f = new LudoScreenFixture(5);
        f.Open(2, LudoVariant.Timer);
        int me = f.Gui.myIndex, bot = 1 - me;
        f.UntilSeat(bot);
        var before = Enumerable.Range(0, 4).Select(i => f.Pos(me, i)).ToArray();
        var die = f.Ludo.dice[0];
        f.Tap(die.Node);
        die.RollDice();
        foreach (var p in f.Ludo.Pawns1) { f.Tap(p.Node); p.MakeMove(); }
        Assert.False(die.Rolling);
        Assert.Equal(before, Enumerable.Range(0, 4).Select(i => f.Pos(me, i)));
        Assert.Equal(bot, f.Match.CurrentSeat);
    }

    [Theory]
    [InlineData(-0.3)] // mid-roll
    [InlineData(0.2)]  // mid-walk
    [InlineData(0.9)]  // the walk ended, the turn's pass is pending
    public void Closing_the_scene_during_an_animation_or_a_pending_call_throws_nothing_and_moves_nothing_again(double after)
    {
        using var f = new LudoScreenFixture(3);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        int me = f.Match.LocalSeat;
        f.Place(me, 10, -1, -1, -1);
        // Held here so that the match can still be read after its scene is gone.
        var match = f.Match;
        f.Ludo.dice[0].RollDiceStart(4);
        f.Run(Roll + after);
        // Of the three cases only 0.2 lies within the walk; this proves that the timing hits the
        // intended phase.
        Assert.Equal(after > 0 && after < 0.5, f.Ludo.Pawns1[0].Moving);
        int pos = match.State.Position(me * 4), seat = match.CurrentSeat, score = match.State.Score(me);
        f.Host.Scenes.LoadScene("Home");
        // Ten seconds are far longer than the roll, walk and pass that were cut off, so a callback
        // left behind would have fired by now.
        f.Run(10);
        Assert.Equal("Home", f.Host.Scenes.Active!.Name);
        Assert.Equal((pos, seat, score), (match.State.Position(me * 4), match.CurrentSeat, match.State.Score(me)));
        Assert.Equal(0, f.Host.Tweens.Count);
        Assert.Equal(0, f.Host.Scheduler.Pending);
        // Only this host's errors: another test's host may fail meanwhile in this process.
        Assert.Empty(f.Errors);
    }
}
