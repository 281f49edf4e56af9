/*
 * These tests check how BotPlanner prepares the rolls and the pawn for a computer seat's turn.
 * GetSteps reads the board and fills Plan: up to three rolls, the seat they are for and flags for
 * the pawns to move. It prefers bringing a pawn home and otherwise looks for a capture, whose
 * rolls come from CaptureRolls. LudoDice and LudoTurn then consume the plan, as the hunter test
 * shows from end to end.
 */
using LudoTarang.Rules.Ludo;
using static Game.Tests.Ludo.LudoFixture;

namespace Game.Tests.Ludo;

public class LudoPlannerTests
{
    /// <summary>
    /// Seat 0 is the local player and seat 1 the computer, so pawns 4 to 7 are the ones planned
    /// for.
    /// </summary>
    private static (LudoBoardState, BotPlanner) TwoSeats()
    {
        var s = Board();
        return (s, new BotPlanner(s, [false, true], localSeat: 0));
    }

    /// <summary>
    /// A six grants another roll, so the distance is split into leading sixes and a rest: 9 is 6 +
    /// 3 and 17 is 6 + 6 + 5. Slots after the last roll hold 100, except that a distance of exactly
    /// 12 puts 0 in the third.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 100, 100)]
    [InlineData(6, 6, 100, 100)]
    [InlineData(9, 6, 3, 100)]
    [InlineData(11, 6, 5, 100)]
    [InlineData(12, 6, 6, 0)]
    [InlineData(17, 6, 6, 5)]
    public void Home_plan_brings_a_computer_pawn_home_within_one_turn(int togo, int a, int b, int c)
    {
        var (s, planner) = TwoSeats();
        int p = Pawn(1, 2);
        s.AddInstantly(p, s.Board.LastIndex - togo);
        planner.GetSteps();
        Assert.Equal((a, b, c), (planner.Plan.BotMoves1, planner.Plan.BotMoves2, planner.Plan.BotMoves3));
        Assert.True(planner.Plan.YesHome[p]);
        Assert.True(planner.Plan.IntelBotmove[p]);
    }

    /// <summary>
    /// 18 would take three sixes, and a third six ends the turn without a move.
    /// </summary>
    [Theory]
    [InlineData(18)]
    [InlineData(0)]
    public void No_home_plan_beyond_17_squares_or_at_home(int togo)
    {
        var (s, planner) = TwoSeats();
        s.AddInstantly(Pawn(1, 0), s.Board.LastIndex - togo);
        planner.GetSteps();
        Assert.True(planner.Plan.IsEmpty);
    }

    /// <summary>
    /// From the base the first six only brings the pawn out, so a distance of 3 needs 6, 3 and a
    /// distance of 9 needs 6, 6, 3.
    /// </summary>
    [Theory]
    [InlineData(4, false, 4, 100, 100)]
    [InlineData(6, false, 6, 100, 100)]
    [InlineData(10, false, 6, 4, 100)]
    [InlineData(15, false, 6, 6, 3)]
    [InlineData(3, true, 6, 3, 100)]
    [InlineData(9, true, 6, 6, 3)]
    public void Capture_table(int d, bool inBase, int a, int b, int c)
    {
        Assert.True(BotPlanner.CaptureRolls(d, inBase, out int x, out int y, out int z));
        Assert.Equal((a, b, c), (x, y, z));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(18, false)]
    [InlineData(6, true)]
    [InlineData(13, true)]
    public void Capture_table_has_no_plan(int d, bool inBase)
    {
        Assert.False(BotPlanner.CaptureRolls(d, inBase, out _, out _, out _));
    }

    [Fact]
    public void Hunter_four_behind_the_target_is_planned_rolls_a_four_and_captures()
    {
        var (s, planner) = TwoSeats();
        int target = Pawn(0, 0), hunter = Pawn(1, 1);
        s.AddInstantly(target, 5);                  // ring 7, not safe
        int at = IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 1));
        s.AddInstantly(hunter, at);                 // ring 3, four behind
        // With only one movable pawn the turn would move it by itself; this one forces a real
        // choice, where the plan's flag must pick the hunter.
        s.AddInstantly(Pawn(1, 0), 20);             // another pawn that could move
        planner.GetSteps();
        Assert.Equal(4, planner.Plan.BotMoves1);
        Assert.Equal(1, planner.Plan.IntelPlayerBot);
        Assert.True(planner.Plan.IntelBotmove[hunter]);

        var dice = new LudoDice(new LudoTarang.Rules.GameRandom(1), DiceMode.House);
        int roll = dice.RollBot(1, planner.Plan, followPlans: true);
        Assert.Equal(4, roll);
        var turn = new LudoTurn(s);
        turn.BeginTurn();
        Assert.Equal(TurnStep.Choose, turn.AfterRoll(1, roll).Step);
        int chosen = turn.ChooseBotPawn(BotChoice.PlannedFirst, planner.Plan, new LudoTarang.Rules.GameRandom(1));
        Assert.Equal(hunter, chosen);
        // The planned 4 takes the hunter exactly onto the target, so planner, dice and pawn choice
        // agree.
        Assert.Equal(1, s.Move(chosen, roll).Captured);
    }

    [Fact]
    public void Target_on_a_safe_square_is_never_hunted()
    {
        var (s, planner) = TwoSeats();
        s.AddInstantly(Pawn(0, 0), 8);              // the star
        // Three squares behind the target, a distance the table could cover, so only the safe
        // square rules the capture out.
        s.AddInstantly(Pawn(1, 0), IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 5)));
        planner.GetSteps();
        Assert.True(planner.Plan.IsEmpty);
    }

    [Fact]
    public void Hunter_in_base_six_before_the_target_gives_no_plan()
    {
        // Seat 1 (4 seats) starts on ring square 2, so a target on ring 8 is six ahead of its base.
        var s = Board(seats: 4);
        var planner = new BotPlanner(s, [false, true, true, true], localSeat: 0);
        int sq = s.Board.PathSquare(s.Quarter(1), 6);
        // The target's pawn belongs to seat 0, so seat 1's square six has to be translated into
        // seat 0's path.
        s.AddInstantly(Pawn(0, 0), IndexOnRing(s, 0, sq));
        planner.GetSteps();
        Assert.True(planner.Plan.IsEmpty);
    }

    [Fact]
    public void Home_plan_comes_before_a_capture_plan()
    {
        var (s, planner) = TwoSeats();
        s.AddInstantly(Pawn(0, 0), 5);
        s.AddInstantly(Pawn(1, 1), IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 1)));
        s.AddInstantly(Pawn(1, 3), s.Board.LastIndex - 3);
        planner.GetSteps();
        // Both plans are possible here: home needs a 3 and the capture a 4. The roll and the flags
        // show that the home plan replaced the other entirely.
        Assert.Equal(3, planner.Plan.BotMoves1);
        Assert.True(planner.Plan.IntelBotmove[Pawn(1, 3)]);
        Assert.False(planner.Plan.IntelBotmove[Pawn(1, 1)]);
    }
}
