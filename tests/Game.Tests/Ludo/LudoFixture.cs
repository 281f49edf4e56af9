using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo;

/// <summary>Builds positions by placing pawns directly; pawn ids are seat * 4 + index.</summary>
internal static class LudoFixture
{
    public static LudoBoardState Board(int seats = 2, LudoRuleSet mode = LudoRuleSet.Classic, bool snakes = false, LudoVariant variant = LudoVariant.Classic)
        => new(new LudoMatchOptions { Seats = seats, Mode = mode, SnakesAndLadders = snakes, Variant = variant });

    public static int Pawn(int seat, int index) => seat * 4 + index;

    /// <summary>Path index of <paramref name="seat"/> that stands on ring square <paramref name="ringSquare"/> (0-based).</summary>
    public static int IndexOnRing(LudoBoardState s, int seat, int ringSquare)
    {
        for (int i = 0; i < s.Board.PathLength; i++)
            if (s.Board.PathSquare(s.Quarter(seat), i) == ringSquare) return i;
        throw new ArgumentException("square not on this seat's path");
    }

    /// <summary>Two pawns of a seat form a joint at <paramref name="index"/> by a real move of 1.</summary>
    public static void Joint(LudoBoardState s, int a, int b, int index)
    {
        s.AddInstantly(a, index);
        s.AddInstantly(b, index - 1);
        int score = s.Score(LudoBoardState.SeatOf(a));
        var r = s.Move(b, 1);
        Assert.True(r.FormedJoint);
        s.SetScore(LudoBoardState.SeatOf(a), score);
    }
}
