/*
 * Drives a LudoTurn over a board state and checks what it decides after a roll and after a move.
 * The tests place the pawns, call BeginTurn, then feed dice values by hand through AfterRoll, so
 * the roll is never left to chance. AfterRoll only answers with a decision: the tests read it and
 * do not carry the move out on the board. AfterMove is given a hand-made MoveResult, which lets a
 * capture or a finish be tested without playing one.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;
using static Game.Tests.Ludo.LudoFixture;

namespace Game.Tests.Ludo;

public class LudoTurnTests
{
    [Fact]
    public void Third_six_in_a_row_moves_nothing_and_a_six_then_three_resets_the_count()
    {
        var s = Board(variant: LudoVariant.Timer);
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        Assert.Equal(TurnStep.Choose, turn.AfterRoll(0, 6).Step);
        Assert.True(turn.nextShotPossible);
        Assert.Equal(TurnStep.Choose, turn.AfterRoll(0, 6).Step);
        var third = turn.AfterRoll(0, 6);
        Assert.Equal(TurnStep.ThirdSix, third.Step);
        Assert.False(turn.nextShotPossible);

        turn.BeginTurn();
        turn.AfterRoll(0, 6);
        turn.AfterRoll(0, 3);
        // Had the 3 left the count standing, the next two sixes would be the second and third, and
        // the last assertion would see ThirdSix instead of Choose.
        Assert.Equal(0, turn.SixStepsCount);
        turn.AfterRoll(0, 6);
        Assert.Equal(TurnStep.Choose, turn.AfterRoll(0, 6).Step);
    }

    [Fact]
    public void No_movable_pawn_ends_the_turn()
    {
        var s = Board();
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        var d = turn.AfterRoll(0, 4);
        Assert.Equal(TurnStep.NoMove, d.Step);
        Assert.Equal(0, d.MovableCount);
    }

    [Theory]
    [InlineData(3, 2)] // only the pawn on the board can move
    [InlineData(6, -1)] // a six: the base pawns can come out too
    public void Lone_movable_pawn_moves_by_itself(int roll, int expectedIndex)
    {
        var s = Board();
        s.AddInstantly(Pawn(0, 2), 10);
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        var d = turn.AfterRoll(0, roll);
        // An expected index of -1 stands for no lone pawn: the six also frees the three base
        // pawns, so the player has to choose.
        if (expectedIndex < 0) { Assert.Equal(TurnStep.Choose, d.Step); return; }
        Assert.Equal(TurnStep.AutoMove, d.Step);
        Assert.Equal(Pawn(0, expectedIndex), d.Pawn);
    }

    [Fact]
    public void Lone_joint_moves_by_itself_started_on_its_follower()
    {
        var s = Board();
        Joint(s, Pawn(0, 1), Pawn(0, 3), 10);
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        var d = turn.AfterRoll(0, 4);
        Assert.Equal(TurnStep.AutoMove, d.Step);
        Assert.False(s.LeadsJoint(d.Pawn));
        // Both pawns of the joint are counted although they move as one, so AutoMove cannot depend
        // on a count of one.
        Assert.Equal(2, d.MovableCount);
    }

    [Fact]
    public void Computer_with_scores_0_500_500_moves_the_second()
    {
        // With a roll of 3 the pawns reach 5, 17 and 23. Seat 1 has a pawn on each of the last two
        // squares, translated to its own path by IndexOnRing, so two captures tie at 500 and the
        // first of them is picked.
        var s = Board();
        s.AddInstantly(Pawn(0, 0), 2);
        s.AddInstantly(Pawn(0, 1), 14);
        s.AddInstantly(Pawn(0, 2), 20);
        s.AddInstantly(Pawn(1, 0), IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 17)));
        s.AddInstantly(Pawn(1, 1), IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 23)));
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        Assert.Equal(TurnStep.Choose, turn.AfterRoll(0, 3).Step);
        Assert.Equal(new[] { 0, 500, 500 }, turn.Movable.ToArray().Select(p => s.MoveScore(p, 3)));
        Assert.Equal(Pawn(0, 1), turn.ChooseBotPawn(BotChoice.BestScore, null, new GameRandom(1)));
    }

    [Theory]
    [InlineData(6, false, false, true)]
    [InlineData(3, true, false, true)]
    [InlineData(3, false, true, true)]
    [InlineData(3, false, false, false)]
    public void Another_roll_after_a_six_a_capture_or_a_pawn_home(int roll, bool capture, bool home, bool again)
    {
        var s = Board();
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        // AfterMove receives only the move's result, so the six has to reach the turn through this
        // call first.
        turn.AfterRoll(0, roll);
        var r = new MoveResult { Captured = capture ? 1 : 0, ReachedHome = home ? 1 : 0 };
        Assert.Equal(again, turn.AfterMove(r));
    }

    [Fact]
    public void A_finished_seat_does_not_roll_again_even_after_a_six()
    {
        var s = Board();
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        turn.AfterRoll(0, 6);
        // The six and the pawn home would each earn another roll; SeatFinished overrides both.
        Assert.False(turn.AfterMove(new MoveResult { ReachedHome = 1, SeatFinished = true }));
    }
}
