namespace LudoTarang.Rules.Ludo;

/// <summary>A point in board cells: (0,0) is the top-left corner, a cell's centre is (c + 0.5, r + 0.5).</summary>
public readonly record struct BoardPoint(float X, float Y);

public enum LudoSquareKind { Ring, HomeColumn, Home, Track }

/// <summary>
/// Immutable board data: squares, the four colours' paths, safe squares and the cell of every
/// square. The cross board is described with quarter 0 at the bottom; <see cref="ToScreen"/>
/// turns it so the local player's quarter is at the bottom. Colours are quarters 0..3.
/// </summary>
public sealed class LudoBoard
{
    public const int RingSquares = 52;
    public const int CrossPathLength = 57;
    public const int SnakesPathLength = 100;
    public const int HomeStretch = 6;
    /// <summary>Ring number of squares off the ring (home columns, the snakes track).</summary>
    public const int OffRing = 150;

    /// <summary>Snakes and Ladders jumps as (from, to) path indices: six ladders then six snakes.</summary>
    public static readonly (int From, int To)[] SnakesAndLadders =
    [
        (3, 55), (11, 49), (13, 54), (21, 57), (40, 78), (53, 87),
        (27, 9), (36, 2), (47, 15), (74, 31), (93, 70), (95, 41),
    ];

    // After the table: static fields initialise in order.
    public static readonly LudoBoard Cross = BuildCross();
    public static readonly LudoBoard Snakes = BuildSnakes();

    private readonly int[] _path;       // quarter * PathLength + index -> square
    private readonly bool[] _safe;
    private readonly int[] _ringNumber; // BoardPos of a square
    private readonly LudoSquareKind[] _kind;
    private readonly BoardPoint[] _cell;
    private readonly BoardPoint[] _baseCell; // quarter * 4 + pawn
    private readonly int[] _jump;       // path index -> target, or -1

    private LudoBoard(bool isSnakes, int squares, int pathLength, int gridSize)
    {
        IsSnakes = isSnakes;
        SquareCount = squares;
        PathLength = pathLength;
        GridSize = gridSize;
        _path = new int[4 * pathLength];
        _safe = new bool[squares];
        _ringNumber = new int[squares];
        _kind = new LudoSquareKind[squares];
        _cell = new BoardPoint[squares];
        _baseCell = new BoardPoint[16];
        _jump = new int[pathLength];
        Array.Fill(_jump, -1);
        Array.Fill(_ringNumber, OffRing);
    }

    public bool IsSnakes { get; }
    public int SquareCount { get; }
    public int PathLength { get; }
    public int LastIndex => PathLength - 1;
    /// <summary>Cells per side: 15 for the cross board, 10 for Snakes and Ladders.</summary>
    public int GridSize { get; }

    /// <summary>The square at path index <paramref name="index"/> of a colour.</summary>
    public int PathSquare(int quarter, int index) => _path[quarter * PathLength + index];
    internal int[] PathTable => _path;
    internal bool[] SafeTable => _safe;
    public bool IsSafe(int square) => _safe[square];
    /// <summary>1-based number on the shared ring; <see cref="OffRing"/> elsewhere.</summary>
    public int RingNumber(int square) => _ringNumber[square];
    public LudoSquareKind Kind(int square) => _kind[square];
    /// <summary>Ring number of a colour's start square: 2, 15, 28, 41 for quarters 0..3.</summary>
    public static int StartRingNumber(int quarter) => 2 + 13 * quarter;
    /// <summary>Where a snake or ladder at this path index leads, or -1.</summary>
    public int JumpTarget(int index) => IsSnakes && index >= 0 && index < PathLength ? _jump[index] : -1;

    /// <summary>Centre of a square in the board's own frame (quarter 0 at the bottom).</summary>
    public BoardPoint Cell(int square) => _cell[square];
    public BoardPoint BaseCell(int quarter, int pawn) => _baseCell[quarter * 4 + pawn];

    /// <summary>
    /// Turns a point of the board's frame so that <paramref name="localQuarter"/> is at the bottom
    /// (screen seat 0); the other quarters follow clockwise: left, top, right.
    /// </summary>
    public BoardPoint ToScreen(BoardPoint p, int localQuarter)
    {
        if (IsSnakes) return p;
        float n = GridSize;
        for (int k = 0; k < (localQuarter & 3); k++)
            p = new BoardPoint(p.Y, n - p.X);
        return p;
    }

    private static BoardPoint Rotate(BoardPoint p, int times, float n)
    {
        // One turn in the direction of play: bottom -> left -> top -> right.
        for (int k = 0; k < times; k++)
            p = new BoardPoint(n - p.Y, p.X);
        return p;
    }

    private static BoardPoint Centre(int c, int r) => new(c + 0.5f, r + 0.5f);

    private static LudoBoard BuildCross()
    {
        var b = new LudoBoard(false, RingSquares + 4 * HomeStretch, CrossPathLength, 15);
        // One quarter of the ring, from the square before the start square to the corner.
        var quarter = new (int C, int R)[13];
        quarter[0] = (6, 14);
        for (int k = 1; k <= 5; k++) quarter[k] = (6, 14 - k);
        for (int k = 6; k <= 11; k++) quarter[k] = (11 - k, 8);
        quarter[12] = (0, 7);
        (int C, int R)[] column = [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)];
        (int C, int R)[] bases = [(2, 11), (3, 11), (2, 12), (3, 12)];
        var home = new BoardPoint(7.5f, 7.5f);
        for (int q = 0; q < 4; q++)
        {
            for (int k = 0; k < 13; k++)
            {
                int sq = 13 * q + k;
                b._cell[sq] = Rotate(Centre(quarter[k].C, quarter[k].R), q, 15);
                b._ringNumber[sq] = sq + 1;
                b._kind[sq] = LudoSquareKind.Ring;
                b._safe[sq] = k == 1 || k == 9; // start square and the star eight squares on
            }
            for (int k = 0; k < HomeStretch; k++)
            {
                int sq = RingSquares + q * HomeStretch + k;
                b._cell[sq] = k < 5 ? Rotate(Centre(column[k].C, column[k].R), q, 15) : home;
                b._kind[sq] = k < 5 ? LudoSquareKind.HomeColumn : LudoSquareKind.Home;
            }
            for (int p = 0; p < 4; p++)
                b._baseCell[q * 4 + p] = Rotate(new BoardPoint(bases[p].C + 0.5f, bases[p].R + 0.5f), q, 15);
            for (int i = 0; i < CrossPathLength; i++)
                b._path[q * CrossPathLength + i] = i <= 50
                    ? (1 + 13 * q + i) % RingSquares
                    : RingSquares + q * HomeStretch + (i - 51);
        }
        return b;
    }

    private static LudoBoard BuildSnakes()
    {
        var b = new LudoBoard(true, SnakesPathLength, SnakesPathLength, 10);
        for (int i = 0; i < SnakesPathLength; i++)
        {
            int row = i / 10, col = row % 2 == 0 ? i % 10 : 9 - i % 10;
            b._cell[i] = Centre(col, 9 - row);
            b._kind[i] = i == SnakesPathLength - 1 ? LudoSquareKind.Home : LudoSquareKind.Track;
            for (int q = 0; q < 4; q++) b._path[q * SnakesPathLength + i] = i;
        }
        b._safe[0] = true;
        for (int q = 0; q < 4; q++)
            for (int p = 0; p < 4; p++)
                b._baseCell[q * 4 + p] = new BoardPoint(-0.75f, 9.5f - 0.6f * (q * 4 + p) / 4f);
        foreach (var (from, to) in SnakesAndLadders) b._jump[from] = to;
        return b;
    }
}

/// <summary>
/// Which colour (quarter) a seat plays and where it is drawn. Seats are indices in the match's
/// seat order; the quarter is the same on every device, the screen seat depends on the local seat.
/// </summary>
public static class LudoSeats
{
    /// <summary>
    /// Four seats: seat 0 starts on ring square 41, seats 1..3 on 2, 15, 28. Two seats: 2 and 28
    /// (opposite) with the second on the diagonal, otherwise 2 and 15 (adjacent).
    /// </summary>
    public static int Quarter(int seat, int seatCount, bool secondPlayerOnDiagonal = true)
    {
        if (seatCount == 2) return secondPlayerOnDiagonal ? seat * 2 : seat;
        return (seat + 3) % 4;
    }

    /// <summary>Screen seat 0 is the local player; 1, 2, 3 are left, top, right.</summary>
    public static int ScreenSeat(int seat, int localSeat, int seatCount, bool secondPlayerOnDiagonal = true)
        => (Quarter(seat, seatCount, secondPlayerOnDiagonal) - Quarter(localSeat, seatCount, secondPlayerOnDiagonal) + 4) % 4;
}
