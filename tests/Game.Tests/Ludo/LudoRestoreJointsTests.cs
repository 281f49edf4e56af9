using LudoTarang.Rules.Ludo;
using static Game.Tests.Ludo.LudoFixture;

namespace Game.Tests.Ludo;

/// <summary>A board placed pawn by pawn (the service's whole match after a rejoin) gets back the joints its moves made.</summary>
public class LudoRestoreJointsTests
{
    private static int OpenSquareIndex(LudoBoardState s, int seat)
    {
        for (int i = 2; i < s.Board.LastIndex; i++)
            if (!s.Board.IsSafe(s.Board.PathSquare(s.Quarter(seat), i))) return i;
        throw new InvalidOperationException("no open square");
    }

    [Theory]
    [InlineData(LudoRuleSet.Classic, true)]
    [InlineData(LudoRuleSet.Master, false)]
    public void Pawns_placed_one_by_one_join_where_a_landing_would_have_joined_them(LudoRuleSet mode, bool joins)
    {
        var moved = Board(2, mode);
        int at = OpenSquareIndex(moved, 0);
        if (joins) Joint(moved, Pawn(0, 0), Pawn(0, 1), at);
        else { moved.AddInstantly(Pawn(0, 0), at); moved.AddInstantly(Pawn(0, 1), at); }

        var placed = Board(2, mode);
        for (int p = 0; p < 8; p++) placed.AddInstantly(p, moved.Position(p));
        // Two of one seat on a safe square stay two pawns.
        int safe = Enumerable.Range(1, placed.Board.LastIndex - 1).First(i => placed.Board.IsSafe(placed.Board.PathSquare(placed.Quarter(1), i)));
        placed.AddInstantly(Pawn(1, 0), safe);
        placed.AddInstantly(Pawn(1, 1), safe);
        placed.RestoreJoints();

        Assert.Equal(joins, placed.InJoint(Pawn(0, 0)));
        Assert.Equal(joins ? Pawn(0, 1) : -1, placed.JointPartner(Pawn(0, 0)));
        Assert.False(placed.InJoint(Pawn(1, 0)));
        // The joint moves as the one made by moves does.
        if (!joins) return;
        var a = moved.Move(Pawn(0, 1), 4);
        var b = placed.Move(Pawn(0, 1), 4);
        Assert.Equal(a.Distance, b.Distance);
        Assert.Equal(Enumerable.Range(0, 4).Select(moved.Position), Enumerable.Range(0, 4).Select(placed.Position));
    }
}
