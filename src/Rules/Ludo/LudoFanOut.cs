namespace LudoTarang.Rules.Ludo;

/// <summary>Layout of several single pawns sharing one square: a band 20 units wide, local pawns on top.</summary>
public static class LudoFanOut
{
    public const float BandWidth = 20f;

    /// <summary>Horizontal offset from the square's centre of the k-th pawn in drawing order.</summary>
    public static float OffsetX(int count, int k) => BandWidth / count * k + BandWidth / 2 / count - BandWidth / 2;

    /// <summary>Scale relative to the pawn's normal size: 1.0 alone, 0.95 for two, 0.9 for three.</summary>
    public static float Scale(int count) => 1.05f - 0.05f * count;

    /// <summary>
    /// Drawing order of a square's pawns (arrival order in, back to front out): the local
    /// player's pawns are appended, every other pawn goes to the front.
    /// </summary>
    public static int DrawOrder(LudoBoardState state, int square, int localSeat, Span<int> order)
    {
        int n = state.PawnCountOn(square), front = 0;
        Span<int> tmp = stackalloc int[16];
        int tail = 0;
        for (int k = 0; k < n; k++)
        {
            int p = state.PawnOn(square, k);
            if (LudoBoardState.SeatOf(p) == localSeat) tmp[tail++] = p;
            else
            {
                for (int j = front; j > 0; j--) order[j] = order[j - 1];
                order[0] = p;
                front++;
            }
        }
        for (int j = 0; j < tail; j++) order[front + j] = tmp[j];
        return n;
    }
}
