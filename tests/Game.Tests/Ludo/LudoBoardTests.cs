/*
 * Pins down the geometry of the two Ludo boards: ring numbers, paths, safe squares, seat
 * placement, the snakes-and-ladders track and how pawns sharing a square are drawn. Most tests
 * read the static Cross board by square index, going from a quarter and a path step to a square
 * with PathSquare and from there to its kind, number or cell. The tests on the turned board and on
 * the fan-out build a board state of their own and place pawns where needed. Square index, ring
 * number and path index are three different scales, and the tests convert between them explicitly.
 */
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo;

public class LudoBoardTests
{
    private static readonly LudoBoard Cross = LudoBoard.Cross;

    [Fact]
    public void Ring_is_numbered_1_to_52_and_home_columns_are_off_ring()
    {
        // Ring squares have the indices 0 to 51 and the numbers 1 to 52; squares after them must
        // report OffRing.
        var numbers = Enumerable.Range(0, LudoBoard.RingSquares).Select(Cross.RingNumber).ToArray();
        Assert.Equal(Enumerable.Range(1, 52), numbers);
        for (int sq = LudoBoard.RingSquares; sq < Cross.SquareCount; sq++)
            Assert.Equal(LudoBoard.OffRing, Cross.RingNumber(sq));
    }

    /// <summary>
    /// The quarters start 13 ring squares apart, a quarter of 52.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 15)]
    [InlineData(2, 28)]
    [InlineData(3, 41)]
    public void Each_path_starts_on_its_start_square_circles_the_ring_and_ends_in_six_home_entries(int quarter, int startRing)
    {
        // 57 steps are 51 ring squares, 5 in the home column and the home square at index 56. A
        // path thus visits all but one of the 52 ring squares.
        Assert.Equal(57, Cross.PathLength);
        Assert.Equal(startRing, Cross.RingNumber(Cross.PathSquare(quarter, 0)));
        Assert.True(Cross.IsSafe(Cross.PathSquare(quarter, 0)));
        var ring = Enumerable.Range(0, 51).Select(i => Cross.PathSquare(quarter, i)).ToArray();
        Assert.Equal(51, ring.Distinct().Count());
        Assert.All(ring, sq => Assert.Equal(LudoSquareKind.Ring, Cross.Kind(sq)));
        for (int i = 51; i < 56; i++) Assert.Equal(LudoSquareKind.HomeColumn, Cross.Kind(Cross.PathSquare(quarter, i)));
        Assert.Equal(LudoSquareKind.Home, Cross.Kind(Cross.PathSquare(quarter, 56)));
    }

    [Fact]
    public void Path_cells_are_neighbours_step_by_step()
    {
        // Stops at index 55, so the final step onto the home square is not measured.
        for (int q = 0; q < 4; q++)
            for (int i = 1; i < 56; i++)
            {
                var a = Cross.Cell(Cross.PathSquare(q, i - 1));
                var b = Cross.Cell(Cross.PathSquare(q, i));
                float dx = Math.Abs(a.X - b.X), dy = Math.Abs(a.Y - b.Y);
                // Allows one cell in either direction, diagonals included, with 0.01 for rounding;
                // the lower bound rules out two steps on the same cell.
                Assert.True(dx <= 1.01f && dy <= 1.01f && dx + dy > 0.5f, $"quarter {q} step {i}: {a} -> {b}");
            }
    }

    [Fact]
    public void Eight_safe_squares_start_squares_and_stars()
    {
        var safe = Enumerable.Range(0, 52).Where(Cross.IsSafe).Select(Cross.RingNumber).ToArray();
        // The starts 2, 15, 28 and 41, and the squares 8 further on: 10, 23, 36 and 49.
        Assert.Equal(new[] { 2, 10, 15, 23, 28, 36, 41, 49 }, safe);
    }

    /// <summary>
    /// Two players sit opposite each other, 26 squares apart, when diagonal is set, and on
    /// neighbouring quarters, 13 apart, when it is not.
    /// </summary>
    [Theory]
    [InlineData(4, true, new[] { 41, 2, 15, 28 })]
    [InlineData(2, true, new[] { 2, 28 })]
    [InlineData(2, false, new[] { 2, 15 })]
    public void Seats_start_where_the_seat_order_puts_them(int seats, bool diagonal, int[] startRing)
    {
        for (int s = 0; s < seats; s++)
            Assert.Equal(startRing[s], LudoBoard.StartRingNumber(LudoSeats.Quarter(s, seats, diagonal)));
    }

    /// <summary>
    /// With four seats the screen seat is the distance from the local seat, wrapping round: for
    /// local seat 2, seat 0 lands at 2 and seat 3 at 1. With two seats the opponent goes to 2 on a
    /// diagonal board, otherwise to 1.
    /// </summary>
    [Theory]
    [InlineData(4, 2, true, new[] { 2, 3, 0, 1 })]
    [InlineData(4, 0, true, new[] { 0, 1, 2, 3 })]
    [InlineData(2, 1, true, new[] { 2, 0 })]
    [InlineData(2, 0, false, new[] { 0, 1 })]
    public void Local_player_sits_at_screen_seat_0_and_the_others_follow(int seats, int local, bool diagonal, int[] screen)
    {
        for (int s = 0; s < seats; s++) Assert.Equal(screen[s], LudoSeats.ScreenSeat(s, local, seats, diagonal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Turned_board_puts_the_local_start_square_at_the_bottom(int localSeat)
    {
        var state = new LudoBoardState(new LudoMatchOptions { Seats = 4, Variant = LudoVariant.Timer });
        var p = state.ScreenPoint(localSeat * 4, localSeat);
        // The same point is expected for all four seats, which is what shows that the board turns
        // with the local player.
        Assert.Equal(new BoardPoint(6.5f, 13.5f), p);
    }

    [Fact]
    public void Snakes_board_is_a_100_square_track_drawn_boustrophedon()
    {
        var b = LudoBoard.Snakes;
        Assert.True(b.PathLength >= 96);
        // Square 0 is at the bottom left, since y grows downwards. Square 10 lies straight above 9
        // because the row direction flips, and 99 ends at the top left.
        Assert.Equal(new BoardPoint(0.5f, 9.5f), b.Cell(0));
        Assert.Equal(new BoardPoint(9.5f, 9.5f), b.Cell(9));
        Assert.Equal(new BoardPoint(9.5f, 8.5f), b.Cell(10));
        Assert.Equal(new BoardPoint(0.5f, 0.5f), b.Cell(99));
        Assert.Equal(6, LudoBoard.SnakesAndLadders.Count(j => j.To > j.From));
        Assert.Equal(6, LudoBoard.SnakesAndLadders.Count(j => j.To < j.From));
        var ladderTops = LudoBoard.SnakesAndLadders.Where(j => j.To > j.From).Select(j => j.To);
        // -1 means no jump, so a ladder never leads straight into another ladder or a snake.
        Assert.All(ladderTops, top => Assert.Equal(-1, b.JumpTarget(top)));
    }

    [Fact]
    public void Three_pawns_fan_out_with_the_local_pawn_on_top()
    {
        var s = LudoFixture.Board(seats: 4);
        // All three on seat 1's start square (safe, so they share it without capture).
        s.AddInstantly(LudoFixture.Pawn(1, 0), 0);
        int sq = s.SquareOf(LudoFixture.Pawn(1, 0));
        // Each seat's path starts elsewhere, so the shared square has to be translated into that
        // seat's own path index.
        s.AddInstantly(LudoFixture.Pawn(0, 0), LudoFixture.IndexOnRing(s, 0, sq));
        s.AddInstantly(LudoFixture.Pawn(2, 0), LudoFixture.IndexOnRing(s, 2, sq));
        // Room for 16 pawns, four for each of four seats; just the first n entries are filled in.
        Span<int> order = stackalloc int[16];
        int n = LudoFanOut.DrawOrder(s, sq, localSeat: 0, order);
        Assert.Equal(3, n);
        // The last pawn in the order is drawn on top, so the local one must be at index 2 of 3.
        Assert.Equal(LudoFixture.Pawn(0, 0), order[2]);
        // Three pawns spread evenly about the centre in steps of 6.67 and shrink to 0.9; a lone
        // pawn is not shifted.
        Assert.Equal(-6.67f, LudoFanOut.OffsetX(3, 0), 2);
        Assert.Equal(0f, LudoFanOut.OffsetX(3, 1), 2);
        Assert.Equal(6.67f, LudoFanOut.OffsetX(3, 2), 2);
        Assert.Equal(0.9f, LudoFanOut.Scale(3), 4);
        Assert.Equal(0f, LudoFanOut.OffsetX(1, 0), 4);
    }
}
