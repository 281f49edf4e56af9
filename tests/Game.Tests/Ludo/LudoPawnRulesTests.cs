/*
 * These tests fix how pawns move, block, capture and get home on LudoBoardState. Positions are
 * path indexes seen from a pawn's own seat, with -1 for the base, so the fixture helper
 * IndexOnRing translates a shared ring square into another seat's index. AddInstantly places pawns
 * without touching the score, and the tests then check CanMove, make a real Move and read its
 * result together with the board. The rule sets differ in joints, in the home lock and in how many
 * pawns a seat must bring home. The last class covers TryMove, which refuses an illegal move and
 * leaves the state alone.
 */
using LudoTarang.Rules.Ludo;
using static Game.Tests.Ludo.LudoFixture;

namespace Game.Tests.Ludo;

public class LudoPawnRulesTests
{
    [Theory]
    [InlineData(5, false)]
    [InlineData(1, false)]
    [InlineData(6, true)]
    public void Pawn_in_base_leaves_only_with_a_six(int roll, bool canMove)
    {
        var s = Board();
        Assert.Equal(canMove, s.CanMove(Pawn(0, 0), roll));
        if (!canMove) return;
        var r = s.Move(Pawn(0, 0), roll);
        // Leaving the base uses the whole six: the pawn goes from -1 to index 0 and scores
        // nothing.
        Assert.Equal(0, s.Position(Pawn(0, 0)));
        Assert.Equal(0, s.Score(0));
        Assert.False(r.ExtraRoll); // the six itself earns the roll, in the turn rules
    }

    /// <summary>
    /// Home is index 56. From 54 a 1 scores 1 point and a 2 scores 2 plus a bonus of 50, while 3
    /// and 6 overshoot. The points column includes the 54 squares already walked, which the
    /// assertion takes off again.
    /// </summary>
    [Theory]
    [InlineData(1, true, 54 + 1)]
    [InlineData(2, true, 56 + 2 - 2 + 50)]
    [InlineData(3, false, 0)]
    [InlineData(6, false, 0)]
    public void Home_needs_an_exact_count(int roll, bool canMove, int points)
    {
        var s = Board();
        s.AddInstantly(Pawn(0, 0), 54);
        Assert.Equal(canMove, s.CanMove(Pawn(0, 0), roll));
        if (!canMove) return;
        var r = s.Move(Pawn(0, 0), roll);
        Assert.Equal(points - 54, s.Score(0));
        Assert.Equal(roll == 2, r.ReachedHome == 1);
        Assert.Equal(roll == 2, r.ExtraRoll);
        // A pawn at home is finished and cannot move even by 1.
        if (roll == 2) Assert.False(s.CanMove(Pawn(0, 0), 1));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Joint_moves_half_the_roll_and_only_on_even_rolls(int roll, bool canMove)
    {
        var s = Board();
        // The helper restores the score after its forming move, so the seat starts from 0 here.
        Joint(s, Pawn(0, 0), Pawn(0, 1), 10);
        Assert.Equal(canMove, s.CanMove(Pawn(0, 0), roll));
        Assert.Equal(canMove, s.CanMove(Pawn(0, 1), roll));
        if (!canMove) return;
        // Moving either pawn moves both. A roll of 4 takes each two squares, from 10 to 12, and
        // the seat scores 2 + 2 = 4.
        var r = s.Move(Pawn(0, 1), roll);
        Assert.Equal(2, r.Distance);
        Assert.Equal(12, s.Position(Pawn(0, 0)));
        Assert.Equal(12, s.Position(Pawn(0, 1)));
        Assert.True(s.InJoint(Pawn(0, 0)));
        Assert.Equal(4, s.Score(0));
    }

    [Fact]
    public void Single_pawn_captures_a_lone_pawn_which_goes_back_to_its_start_and_loses_its_advance()
    {
        var s = Board(mode: LudoRuleSet.Master);
        s.AddInstantly(Pawn(0, 0), 3);
        int sq = s.Board.PathSquare(s.Quarter(0), 7);
        // The same ring square has a different path index for seat 1, and that index is what the
        // victim loses from its score.
        int victimIndex = IndexOnRing(s, 1, sq);
        s.AddInstantly(Pawn(1, 2), victimIndex);
        s.SetScore(1, 100);
        Assert.False(s.CanEnterHome(0));
        var r = s.Move(Pawn(0, 0), 4);
        Assert.Equal(1, r.Captured);
        Assert.True(r.ExtraRoll);
        // The captured pawn returns to index 0, its start square, not to the base at -1.
        Assert.Equal(0, s.Position(Pawn(1, 2)));
        Assert.Equal(100 - victimIndex, s.Score(1));
        // In Master the home stretch is closed at first; this capture opens it for the capturing
        // seat.
        Assert.True(s.CanEnterHome(0));
        Assert.Equal(1, s.PawnCountOn(sq));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nobody_walks_past_or_lands_on_a_joint(bool ownColour)
    {
        var s = Board();
        int blocker = ownColour ? 0 : 1;
        int sq = s.Board.PathSquare(s.Quarter(0), 12);
        // The joint stands on seat 0's index 12, expressed in the blocker's own path. From 9, a 2
        // stops short at 11, a 3 lands on it and a 5 would end at 14.
        int at = IndexOnRing(s, blocker, sq);
        Joint(s, Pawn(blocker, 2), Pawn(blocker, 3), at);
        s.AddInstantly(Pawn(0, 0), 9);
        Assert.True(s.CanMove(Pawn(0, 0), 2));
        Assert.False(s.CanMove(Pawn(0, 0), 3)); // lands on it
        Assert.False(s.CanMove(Pawn(0, 0), 5)); // walks past it
    }

    [Fact]
    public void Joint_lands_on_another_colours_joint_and_captures_both()
    {
        var s = Board();
        Joint(s, Pawn(0, 0), Pawn(0, 1), 10);
        int sq = s.Board.PathSquare(s.Quarter(0), 12);
        int at = IndexOnRing(s, 1, sq);
        Joint(s, Pawn(1, 0), Pawn(1, 1), at);
        // Both victims stand on this index, so a score of twice its value must fall to exactly 0
        // when both lose their advance.
        s.SetScore(1, 2 * at);
        Assert.True(s.CanMove(Pawn(0, 0), 4));
        var r = s.Move(Pawn(0, 0), 4);
        Assert.Equal(2, r.Captured);
        Assert.Equal(0, s.Position(Pawn(1, 0)));
        Assert.Equal(0, s.Position(Pawn(1, 1)));
        Assert.False(s.InJoint(Pawn(1, 0)));
        Assert.Equal(0, s.Score(1));
    }

    [Fact]
    public void Joint_dissolves_on_a_safe_square_and_nothing_is_captured_there()
    {
        var s = Board();
        // Path index 8 is the star square; an opponent already stands on it.
        Joint(s, Pawn(0, 0), Pawn(0, 1), 6);
        int star = s.Board.PathSquare(s.Quarter(0), 8);
        Assert.True(s.Board.IsSafe(star));
        s.AddInstantly(Pawn(1, 0), IndexOnRing(s, 1, star));
        // A roll of 4 moves the joint two squares, from 6 to 8. There it splits into two single
        // pawns that share the square with the opponent.
        var r = s.Move(Pawn(0, 0), 4);
        Assert.True(r.DissolvedJoint);
        Assert.Equal(0, r.Captured);
        Assert.False(r.ExtraRoll);
        Assert.False(s.InJoint(Pawn(0, 0)));
        Assert.False(s.InJoint(Pawn(0, 1)));
        Assert.Equal(3, s.PawnCountOn(star));
    }

    [Theory]
    [InlineData(LudoRuleSet.Master)]
    [InlineData(LudoRuleSet.Quick)]
    public void Home_stretch_is_locked_until_the_seat_captures(LudoRuleSet mode)
    {
        var s = Board(mode: mode);
        s.AddInstantly(Pawn(0, 0), 48);
        Assert.True(s.CanMove(Pawn(0, 0), 2));  // index 50, still on the ring
        Assert.False(s.CanMove(Pawn(0, 0), 3)); // index 51, the home stretch
        // Set directly, so the test isolates the lock from the capture that normally opens it.
        s.SetCanEnterHome(0, true);
        Assert.True(s.CanMove(Pawn(0, 0), 3));
    }

    [Fact]
    public void Classic_rule_set_never_locks_the_home_stretch()
    {
        var s = Board();
        s.AddInstantly(Pawn(0, 0), 48);
        // Goes from 48 to 54, deep into the home stretch, without any capture.
        Assert.True(s.CanMove(Pawn(0, 0), 6));
    }

    /// <summary>
    /// Without joints, two pawns of one colour do not block the square, but they still protect each
    /// other: the single pawn may join them and captures nothing, leaving three on the square.
    /// </summary>
    [Fact]
    public void Master_forbids_joints_and_two_pawns_of_one_colour_are_safe_from_a_single_pawn()
    {
        var s = Board(mode: LudoRuleSet.Master);
        s.AddInstantly(Pawn(1, 0), IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 12)));
        s.AddInstantly(Pawn(1, 1), IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 11)));
        var formed = s.Move(Pawn(1, 1), 1);
        Assert.False(formed.FormedJoint);
        s.AddInstantly(Pawn(0, 0), 10);
        Assert.True(s.CanMove(Pawn(0, 0), 2));
        var r = s.Move(Pawn(0, 0), 2);
        Assert.Equal(0, r.Captured);
        Assert.Equal(3, s.PawnCountOn(s.SquareOf(Pawn(0, 0))));
    }

    [Theory]
    [InlineData(LudoRuleSet.Quick, true)]
    [InlineData(LudoRuleSet.Classic, false)]
    public void Quick_finishes_the_seat_with_its_first_pawn_home(LudoRuleSet mode, bool finished)
    {
        var s = Board(mode: mode);
        // Quick starts with the home stretch closed, so it must be opened before the pawn can go
        // from 53 to 56.
        s.SetCanEnterHome(0, true);
        s.AddInstantly(Pawn(0, 0), 53);
        var r = s.Move(Pawn(0, 0), 3);
        Assert.Equal(finished, r.SeatFinished);
        // Reaching home earns another roll only while the seat still has pawns to bring in.
        Assert.Equal(!finished, r.ExtraRoll);
    }

    [Fact]
    public void Fourth_pawn_home_finishes_the_seat_even_when_two_arrive_as_a_joint()
    {
        var s = Board();
        s.AddInstantly(Pawn(0, 0), 55);
        Assert.True(s.Move(Pawn(0, 0), 1).ExtraRoll);
        s.AddInstantly(Pawn(0, 1), 55);
        Assert.True(s.Move(Pawn(0, 1), 1).ExtraRoll);
        Assert.Equal(2, s.PawnCountOn(s.SquareOf(Pawn(0, 0))));
        // Pawns that meet at home do not join, so they stay out of the joint rules.
        Assert.False(s.InJoint(Pawn(0, 1)));
        // With two pawns in, the last two arrive together: a roll of 4 moves each by 2, from 54 to
        // 56, and the count goes from two to four in one move.
        Joint(s, Pawn(0, 2), Pawn(0, 3), 54);
        var r = s.Move(Pawn(0, 2), 4);
        Assert.Equal(2, r.ReachedHome);
        Assert.True(r.SeatFinished);
        Assert.Equal(4, s.FinishedPawns(0));
    }

    /// <summary>
    /// The landing square decides the jump: 24 + 3 lands on 27 and slides down to 9, 50 + 3 lands
    /// on 53 and climbs to 87, and 28 has no jump, so JumpedTo stays -1.
    /// </summary>
    [Theory]
    [InlineData(24, 3, 27, 9)]
    [InlineData(50, 3, 53, 87)]
    [InlineData(25, 3, 28, 28)]
    [InlineData(0, 3, 3, 55)]
    [InlineData(90, 5, 95, 41)]
    public void Snakes_and_ladders_move_the_pawn_after_the_move(int from, int roll, int landed, int endsOn)
    {
        var s = Board(snakes: true);
        s.AddInstantly(Pawn(0, 0), from);
        // Score and index start equal, so they must still agree afterwards: a snake also takes
        // back the points for the squares lost.
        s.SetScore(0, from);
        var r = s.Move(Pawn(0, 0), roll);
        Assert.Equal(endsOn, s.Position(Pawn(0, 0)));
        Assert.Equal(landed == endsOn ? -1 : endsOn, r.JumpedTo);
        Assert.Equal(endsOn, s.Score(0));
        Assert.Equal(1, s.PawnCountOn(s.SquareOf(Pawn(0, 0))));
    }

    [Fact]
    public void Snakes_and_ladders_plays_one_pawn_and_finishes_on_reaching_home()
    {
        var s = Board(snakes: true);
        // Pawn 1 stays in base even on a six, which would free it on the ordinary board.
        Assert.False(s.CanMove(Pawn(0, 1), 6));
        s.AddInstantly(Pawn(0, 0), 97);
        // From 97 a 2 reaches index 99, the last one, and a single pawn is enough to finish the
        // seat.
        var r = s.Move(Pawn(0, 0), 2);
        Assert.True(r.SeatFinished);
    }

    /// <summary>
    /// The labels must match the cases of the switch in Move_scores. One without a case would leave
    /// the pawn in base with a roll of 3.
    /// </summary>
    public static TheoryData<string, int> ScoreCases => new()
    {
        { "base, six", 300 },
        { "base, five", 0 },
        { "to home", 1000 },
        { "onto a safe square", 400 },
        { "onto own pawn", 700 },
        { "onto an opponent", 500 },
        { "leaving a safe square", -100 },
        { "plain", 0 },
        { "quick with home open", 500 },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void Move_scores(string situation, int expected)
    {
        var s = Board(mode: situation == "quick with home open" ? LudoRuleSet.Quick : LudoRuleSet.Classic);
        int p = Pawn(0, 0), roll = 3;
        switch (situation)
        {
            case "base, six": roll = 6; break;
            case "base, five": roll = 5; break;
            case "to home": s.AddInstantly(p, 53); break;
            case "onto a safe square": s.AddInstantly(p, 5); break; // 5 + 3 = the star
            case "onto own pawn": s.AddInstantly(p, 2); s.AddInstantly(Pawn(0, 1), 5); break;
            case "onto an opponent":
                s.AddInstantly(p, 2);
                // Puts seat 1's pawn on the square that seat 0 reaches with 2 + 3 = 5.
                s.AddInstantly(Pawn(1, 0), IndexOnRing(s, 1, s.Board.PathSquare(s.Quarter(0), 5)));
                break;
            case "leaving a safe square": s.AddInstantly(p, 8); break;
            case "plain": s.AddInstantly(p, 2); break;
            // The same move as the plain case, 2 to 5 onto an empty square; only the open home
            // stretch in Quick lifts the score from 0 to 500.
            case "quick with home open": s.AddInstantly(p, 2); s.SetCanEnterHome(0, true); break;
        }
        Assert.Equal(expected, s.MoveScore(p, roll));
    }
}

public class LudoTapTests
{
    [Fact]
    public void A_tap_on_a_pawn_that_may_not_move_or_a_second_tap_changes_nothing()
    {
        var s = LudoFixture.Board();
        Assert.False(s.TryMove(LudoFixture.Pawn(0, 0), 5, out _));
        Assert.Equal(-1, s.Position(LudoFixture.Pawn(0, 0)));
        s.AddInstantly(LudoFixture.Pawn(0, 1), 54);
        Assert.True(s.TryMove(LudoFixture.Pawn(0, 1), 2, out var first));
        Assert.Equal(1, first.ReachedHome);
        // The pawn is already home, so the repeated tap fails and the score stays at 2 + 50 = 52.
        Assert.False(s.TryMove(LudoFixture.Pawn(0, 1), 2, out _));
        Assert.Equal(52, s.Score(0));
        // Pawn 12 has no seat on a two-seat board; the call returns false instead of throwing.
        Assert.False(s.TryMove(LudoFixture.Pawn(3, 0), 6, out _)); // a seat nobody sits in
    }
}
