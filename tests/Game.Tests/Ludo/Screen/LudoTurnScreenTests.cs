/*
 * Stages single turns of an offline match and checks when pawns walk and when the turn passes.
 * MyTurn runs until the local die waits for a tap; a test then places the pawns, starts a die with
 * a chosen value, and steps the clock to just before and just after the expected moment.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

/// <summary>The turn controller through the real scene: rolls are played on the seat's die, moves walk on the board.</summary>
public class LudoTurnScreenTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it. With two seats, 1 - me is the computer
    /// seat.
    /// </summary>
    private static (LudoScreenFixture f, int me, int bot) MyTurn(int seed = 3)
    {
        var f = new LudoScreenFixture(seed);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        int me = f.Match.LocalSeat;
        return (f, me, 1 - me);
    }

    [Fact]
    public void Third_six_moves_nothing_and_passes_the_turn_after_half_a_second()
    {
        var (f, me, bot) = MyTurn();
        using var _ = f;
        int last = f.Match.State.Board.LastIndex;
        // Three pawns at home leave one that can move, so no tap is needed: 5 + 6 = 11, then 11 +
        // 6 = 17.
        f.Place(me, 5, last, last, last);
        var die = f.Ludo.dice[0];
        die.RollDiceStart(6);
        f.Run(2.5);
        Assert.Equal(11, f.Pos(me, 0)); // the lone movable pawn walked by itself
        Assert.Equal(me, f.Match.CurrentSeat); // a six rolls again
        die.RollDiceStart(6);
        f.Run(2.5);
        Assert.Equal(17, f.Pos(me, 0));
        die.RollDiceStart(6);
        // Checks at 0.3 and 0.7 seconds after the roll bracket the half-second pause.
        f.Run(GameDiceControllerSeconds + 0.3);
        Assert.Equal(me, f.Match.CurrentSeat);
        f.Run(0.4);
        Assert.Equal(bot, f.Match.CurrentSeat);
        Assert.Equal(17, f.Pos(me, 0));
    }

    private const double GameDiceControllerSeconds = LudoTarang.Game.Ludo.GameDiceController.RollSeconds;

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void No_movable_pawn_pauses_the_timer_and_passes_after_half_a_second(int roll)
    {
        var (f, me, bot) = MyTurn();
        using var _ = f;
        f.Place(me, -1, -1, -1, -1);
        f.Ludo.dice[0].RollDiceStart(roll);
        f.Run(GameDiceControllerSeconds + 0.1);
        Assert.True(f.Match.Timers[me].paused);
        Assert.Equal(me, f.Match.CurrentSeat);
        f.Run(0.5);
        Assert.Equal(bot, f.Match.CurrentSeat);
    }

    [Fact]
    public void Lone_movable_pawn_moves_without_a_tap_and_the_turn_passes_a_second_after_the_walk()
    {
        var (f, me, bot) = MyTurn();
        using var _ = f;
        f.Place(me, 9, -1, -1, -1);
        int before = f.Match.State.Score(me);
        f.Ludo.dice[0].RollDiceStart(4);
        // The walk takes 0.13 seconds a square, 0.52 for four, and 0.2 of margin still falls
        // inside the one-second pause before the turn passes.
        f.Run(GameDiceControllerSeconds + 4 * 0.13 + 0.2);
        Assert.Equal(13, f.Pos(me, 0));
        Assert.Equal(before + 4, f.Match.State.Score(me));
        Assert.Equal(me, f.Match.CurrentSeat);
        f.Run(1.1);
        Assert.Equal(bot, f.Match.CurrentSeat);
    }

    [Fact]
    public void Computer_seat_with_scores_0_500_500_moves_the_second()
    {
        var (f, me, bot) = MyTurn();
        using var _ = f;
        var st = f.Match.State;
        // The bot's pawns at 2, 4, 6 roll 3: to an empty square (0), onto my pawn (500), onto my pawn (500).
        int sq7 = st.Board.PathSquare(st.Quarter(bot), 7), sq9 = st.Board.PathSquare(st.Quarter(bot), 9);
        f.Gui.SendFinishTurn();
        Assert.Equal(bot, f.Match.CurrentSeat);
        // Drops the calls scheduled for the bot's turn, so that only the roll of 3 below plays on
        // the staged board.
        f.Ludo.CancelTurnCalls();
        f.Place(me, LudoFixture.IndexOnRing(st, me, sq7), LudoFixture.IndexOnRing(st, me, sq9), -1, -1);
        f.Place(bot, 2, 4, 6, -1);
        Assert.Equal([0, 500, 500], new[] { 0, 1, 2 }.Select(i => st.MoveScore(bot * 4 + i, 3)));
        f.Gui.DiceOf(bot)!.RollDiceBot(3);
        f.Run(GameDiceControllerSeconds + 4 + 3 * 0.13 + 0.3);
        // Pawns 1 and 2 tie at 500 and the lower one goes, from 4 to 7.
        Assert.Equal([2, 7, 6], new[] { 0, 1, 2 }.Select(i => f.Pos(bot, i)));
        Assert.Equal(0, f.Pos(me, 0)); // captured: back on its start square
    }
}
