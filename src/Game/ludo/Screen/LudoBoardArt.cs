/*
 * Builds the board picture as nodes under "Art" and colours the panels and pawns that go with it.
 * Draw clears the old picture, runs either the cross or the snakes and ladders routine, then finds
 * the squares again by node name and gives each a path controller. Both routines add nodes from
 * back to front, shadow first, and get their positions from the view, so everything scales with
 * its cell size. TintPawn and TintPanel work apart from Draw, on nodes that already exist.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>Draws the boards from shapes, from the local player's side, into the board's "Art" node.</summary>
public static class LudoBoardArt
{
    public static void Draw(Node boardNode, LudoBoardView view, LudoBoardState state, int[] seatQuarters)
    {
        var art = boardNode.Find("Art") ?? boardNode.AddChild("Art");
        // Clearing first lets Draw be called again on the same board without stacking a second
        // picture on the old one.
        art.DestroyChildren();
        if (state.Options.SnakesAndLadders) DrawSnakes(art, view, seatQuarters);
        else DrawCross(art, view, state.Options);
        // Every drawn square carries its controller: number on the ring, safe or not, the rules' pawn list.
        foreach (var cell in art.Children)
        {
            // The node name carries the square number: "Square17" gives 17 after its six-letter
            // prefix. Renaming the squares in either drawing routine would leave them without
            // controllers; "Shadow" or "Base0" is skipped here.
            if (!cell.Name.StartsWith("Square", StringComparison.Ordinal) || !int.TryParse(cell.Name.AsSpan(6), out int sq)) continue;
            cell.Add(new LudoPathObjectController
            {
                square = sq,
                isProtectedPlace = view.Board.IsSafe(sq),
                BoardPos = view.Board.RingNumber(sq),
                state = state,
            });
        }
    }

    /// <summary>
    /// With the pivot in the middle, Position is the centre of the shape and not its corner. The
    /// node is returned so that callers can hang a star, arrow or label on it.
    /// </summary>
    private static Node Box(Node parent, string name, Vector2 centre, Vector2 size, Color color, ShapeKind shape = ShapeKind.Rect, float radius = 0, Color? outline = null, float outlineWidth = 1)
    {
        var n = parent.AddChild(name);
        n.Position = centre;
        n.Size = size;
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.Add(new Image { Color = color, Shape = shape, CornerRadius = radius, Outline = outline, OutlineWidth = outlineWidth });
        return n;
    }

    /// <summary>
    /// Makes quarter turns about the middle of a board n cells wide. With n = 15, the yard centre
    /// (3, 12) goes to (3, 3), then (12, 3), then (12, 12), so one set of coordinates serves all
    /// four colours.
    /// </summary>
    private static BoardPoint Turn(BoardPoint p, int quarter, float n)
    {
        for (int k = 0; k < quarter; k++) p = new BoardPoint(n - p.Y, p.X);
        return p;
    }

    private static void DrawCross(Node art, LudoBoardView v, LudoMatchOptions options)
    {
        var b = v.Board;
        float c = v.CellSize, s = v.Size;
        Box(art, "Shadow", new Vector2(s / 2 + 4, s / 2 + 6), new Vector2(s, s), new Color(0, 0, 0, 90), ShapeKind.RoundedRect, 14);
        Box(art, "Frame", new Vector2(s / 2, s / 2), new Vector2(s + 8, s + 8), LudoArt.BoardEdge, ShapeKind.RoundedRect, 14);
        Box(art, "Paper", new Vector2(s / 2, s / 2), new Vector2(s, s), LudoArt.Cell, ShapeKind.RoundedRect, 10);
        // Turns a board point to the local player's side, then scales it to drawing units. Cross
        // positions that depend on a colour must go through here, or they would not follow the
        // rotation.
        Vector2 At(BoardPoint p) => v.ToUnits(b.ToScreen(p, v.LocalQuarter));
        for (int q = 0; q < 4; q++)
        {
            var col = LudoArt.Seat(q);
            // A yard is 6 cells wide, so its centre lies 3 cells from both edges; the size below
            // is cut by 4 units to leave a 2-unit gap on each side.
            var centre = At(Turn(new BoardPoint(3, 12), q, 15));
            Box(art, $"Base{q}", centre, new Vector2(6 * c - 4, 6 * c - 4), col, ShapeKind.RoundedRect, 12, LudoArt.Dark(col), 2);
            Box(art, $"BaseYard{q}", centre, new Vector2(4 * c, 4 * c), Color.White, ShapeKind.RoundedRect, 16, LudoArt.Dark(col).WithAlpha(0.5f), 2);
            for (int p = 0; p < 4; p++)
            {
                var spot = At(b.BaseCell(q, p));
                Box(art, $"Spot{q}{p}", spot, new Vector2(c * 1.15f, c * 1.15f), LudoArt.Light(col), ShapeKind.Ellipse, 0, LudoArt.Dark(col), 2);
            }
        }
        for (int sq = 0; sq < b.SquareCount; sq++)
        {
            // Home squares get no node, and therefore no path controller; the triangles drawn
            // later fill that area.
            if (b.Kind(sq) == LudoSquareKind.Home) continue;
            var centre = At(b.Cell(sq));
            // Ring squares belong to quarters in runs of 13, and those after the ring in runs of
            // HomeStretch. Square 14 gives quarter 1, and since 14 % 13 is 1 it is also that
            // quarter's start square.
            int q = sq < LudoBoard.RingSquares ? sq / 13 : (sq - LudoBoard.RingSquares) / LudoBoard.HomeStretch;
            bool start = sq < LudoBoard.RingSquares && sq % 13 == 1;
            var fill = b.Kind(sq) == LudoSquareKind.HomeColumn || start ? LudoArt.Seat(q) : LudoArt.Cell;
            var cell = Box(art, $"Square{sq}", centre, new Vector2(c, c), fill, ShapeKind.Rect, 0, LudoArt.CellLine, 1);
            if (b.IsSafe(sq)) Star(cell, c, start ? Color.White.WithAlpha(0.9f) : LudoArt.Star);
            if (start) Arrow(cell, c, q, v.LocalQuarter);
        }
        // The home in the middle: four triangles, each pointing at the centre from its colour's side.
        for (int q = 0; q < 4; q++)
        {
            var tri = art.AddChild($"HomeTriangle{q}");
            tri.Size = new Vector2(s, s);
            const int rows = 28;
            // Fills the triangle with 29 parallel strokes. At t = 0 the stroke runs from (6, 9) to
            // (9, 9), and at t = 1.5 both ends meet at the centre (7.5, 7.5). The extra 1.2 in
            // thickness makes neighbouring strokes overlap, so no gaps show.
            for (int k = 0; k <= rows; k++)
            {
                float t = k / (float)rows * 1.5f;
                var line = new Line { Color = LudoArt.Seat(q), Thickness = 1.5f * c / rows + 1.2f };
                line.Points.Add(At(Turn(new BoardPoint(6 + t, 9 - t), q, 15)));
                line.Points.Add(At(Turn(new BoardPoint(9 - t, 9 - t), q, 15)));
                tri.Add(line);
            }
        }
        // Added after the triangles so that it covers the point where their tips meet.
        var centreDot = Box(art, "HomeCentre", new Vector2(s / 2, s / 2), new Vector2(c * 0.9f, c * 0.9f), Color.White, ShapeKind.Ellipse, 0, LudoArt.BoardEdge.WithAlpha(0.4f), 2);
        Star(centreDot, c * 0.9f, Theme.Accent);
        Box(art, "HomeFrame", new Vector2(s / 2, s / 2), new Vector2(3 * c, 3 * c), Color.Clear, ShapeKind.Rect, 0, LudoArt.CellLine, 1);
    }

    private static void Star(Node cell, float size, Color color)
    {
        var n = cell.AddChild("Star");
        n.Stretch = true;
        var line = new Line { Color = color, Thickness = Math.Max(1.5f, size * 0.06f) };
        // Eleven points, since the last repeats the first to close the outline. Even points are
        // tips at 0.36 of the size and odd ones are notches at 0.15, 36 degrees apart.
        for (int i = 0; i <= 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? size * 0.36f : size * 0.15f;
            line.Points.Add(new Vector2(size / 2 + r * MathF.Cos(a), size / 2 + r * MathF.Sin(a)));
        }
        n.Add(line);
    }

    private static void Arrow(Node cell, float size, int quarter, int localQuarter)
    {
        // The start square's arrow points along the direction of play at that square.
        int screen = (quarter - localQuarter + 4) % 4;
        // The index is the quarter as seen from the local seat; adding 4 before the remainder
        // keeps it from going negative. Quarter 0 seen from seat 3 gives 1, which points along +x.
        Vector2 dir = screen switch { 0 => new(0, -1), 1 => new(1, 0), 2 => new(0, 1), _ => new(-1, 0) };
        var perp = new Vector2(-dir.Y, dir.X);
        var mid = new Vector2(size / 2, size / 2);
        var n = cell.AddChild("Arrow");
        n.Stretch = true;
        var line = new Line { Color = Color.White.WithAlpha(0.55f), Thickness = 2 };
        // The three points form an open chevron. For size 100 and direction (0, -1) they are (92,
        // 45), the tip (50, 8) and (8, 45).
        line.Points.Add(mid + dir * size * 0.05f + perp * size * 0.42f);
        line.Points.Add(mid + dir * size * 0.42f);
        line.Points.Add(mid + dir * size * 0.05f - perp * size * 0.42f);
        n.Add(line);
    }

    private static readonly Color[] SnakeRows =
    [
        Color.Hex("#FFE3A3"), Color.Hex("#FFC9B5"), Color.Hex("#D6F0C2"), Color.Hex("#C8E6FA"), Color.Hex("#E5D4F7"),
    ];

    private static void DrawSnakes(Node art, LudoBoardView v, int[] seatQuarters)
    {
        var b = v.Board;
        float c = v.CellSize, s = v.Size;
        Box(art, "Shadow", new Vector2(s / 2 + 4, s / 2 + 6), new Vector2(s, s), new Color(0, 0, 0, 90), ShapeKind.RoundedRect, 14);
        Box(art, "Frame", new Vector2(s / 2, s / 2), new Vector2(s + 8, s + 8), LudoArt.BoardEdge, ShapeKind.RoundedRect, 12);
        for (int i = 0; i < b.PathLength; i++)
        {
            // The cell goes straight to units without ToScreen, so this board, unlike the cross,
            // is not turned towards the local seat.
            var centre = v.ToUnits(b.Cell(i));
            int row = i / 10;
            // Each run of ten squares takes the next shade, starting over after five; odd indexes
            // are lightened so that neighbours on the path differ.
            var fill = SnakeRows[row % SnakeRows.Length];
            if (i % 2 == 1) fill = fill.Lerp(Color.White, 0.45f);
            var cell = Box(art, $"Square{i}", centre, new Vector2(c, c), fill, ShapeKind.Rect, 0, LudoArt.CellLine.WithAlpha(0.6f), 1);
            var label = cell.AddChild("Number");
            label.Position = new Vector2(3, 2);
            label.Size = new Vector2(c - 6, c * 0.34f);
            label.Add(new Text { text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize = c * 0.26f, Color = LudoArt.BoardEdge.WithAlpha(0.55f), Align = TextAlign.Left });
        }
        Box(art, "Goal", v.ToUnits(b.Cell(b.LastIndex)), new Vector2(c * 0.8f, c * 0.8f), Theme.Accent.WithAlpha(0.6f), ShapeKind.Ellipse);
        var board = art.AddChild("Jumps");
        // The full board size gives the snakes and ladders inside the same coordinates as the
        // squares.
        board.Size = new Vector2(s, s);
        // Counts snakes alone, so ladders in the list don't use up a snake colour.
        int snake = 0;
        foreach (var (from, to) in LudoBoard.SnakesAndLadders)
        {
            var a = v.ToUnits(b.Cell(from));
            var z = v.ToUnits(b.Cell(to));
            if (to > from) Ladder(board, a, z, c);
            else SnakeLine(board, a, z, c, snake++);
        }
        // One disc is drawn per entry in seatQuarters, whereas the cross board draws all four
        // yards whoever is playing.
        foreach (int q in seatQuarters)
            Box(art, $"StartSpot{q}", v.PawnPoint(q, 0, -1), new Vector2(c * 0.74f, c * 0.74f), LudoArt.Seat(q).WithAlpha(0.35f), ShapeKind.Ellipse, 0, LudoArt.Seat(q), 2);
    }

    private static void Ladder(Node parent, Vector2 a, Vector2 z, float c)
    {
        var n = parent.AddChild("Ladder");
        n.Size = parent.Size;
        // The two ends must differ, as normalizing a zero vector gives NaN.
        var dir = Vector2.Normalize(z - a);
        var perp = new Vector2(-dir.Y, dir.X) * c * 0.17f;
        var wood = Color.Hex("#9A6324");
        foreach (float side in new[] { -1f, 1f })
        {
            var rail = new Line { Color = wood, Thickness = c * 0.08f + 1 };
            rail.Points.Add(a + perp * side);
            rail.Points.Add(z + perp * side);
            n.Add(rail);
        }
        float len = Vector2.Distance(a, z);
        // Gaps are about 0.42 of a cell. A ladder 4.3 cells long gives 10 gaps and so 9 rungs,
        // because the loop leaves out both ends; the minimum of 2 ensures one rung in the middle.
        int rungs = Math.Max(2, (int)(len / (c * 0.42f)));
        for (int k = 1; k < rungs; k++)
        {
            var p = Vector2.Lerp(a, z, k / (float)rungs);
            var rung = new Line { Color = Color.Hex("#C68A3A"), Thickness = c * 0.06f + 1 };
            rung.Points.Add(p - perp);
            rung.Points.Add(p + perp);
            n.Add(rung);
        }
    }

    private static readonly Color[] SnakeColors =
        [Color.Hex("#2E9E4F"), Color.Hex("#7B3FBF"), Color.Hex("#D8462B"), Color.Hex("#1F7FBF"), Color.Hex("#C78A00"), Color.Hex("#B0306A")];

    private static void SnakeLine(Node parent, Vector2 head, Vector2 tail, float c, int k)
    {
        var n = parent.AddChild("Snake");
        n.Size = parent.Size;
        var dir = tail - head;
        var perp = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
        var color = SnakeColors[k % SnakeColors.Length];
        const int steps = 36;
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            // The body swings through three half waves. The sine is zero at t = 0 and t = 1, so
            // both ends sit exactly on their squares, and the swing shrinks from 0.45 of a cell at
            // the head towards half that at the tail.
            pts[i] = head + dir * t + perp * MathF.Sin(t * MathF.PI * 3) * c * 0.45f * (1 - 0.5f * t);
        }
        // Outline, body and a lighter back stripe, thinning to the tail.
        for (int layer = 0; layer < 3; layer++)
        {
            // Each layer runs the whole length before the next begins; nesting the loops the other
            // way would lay dark outline over body segments already drawn.
            for (int i = 1; i <= steps; i++)
            {
                // Width falls from 0.26 of a cell at the head to 0.10 at the tail; the outline
                // layer adds 3 units, 1.5 on each side.
                float t = i / (float)steps, w = c * (0.26f - 0.16f * t);
                var line = new Line
                {
                    Color = layer == 0 ? LudoArt.Dark(color) : layer == 1 ? color : LudoArt.Light(color).WithAlpha(0.7f),
                    Thickness = layer == 0 ? w + 3 : layer == 1 ? w : w * 0.3f,
                };
                line.Points.Add(pts[i - 1]);
                line.Points.Add(pts[i]);
                n.Add(line);
            }
        }
        // The eyes keep fixed offsets from the head's centre, so the face stays upright whichever
        // way the body runs.
        Box(n, "Head", head, new Vector2(c * 0.42f, c * 0.36f), color, ShapeKind.Ellipse, 0, LudoArt.Dark(color), 2);
        Box(n, "EyeL", head + new Vector2(-c * 0.08f, -c * 0.05f), new Vector2(c * 0.09f, c * 0.09f), Color.White, ShapeKind.Ellipse);
        Box(n, "EyeR", head + new Vector2(c * 0.08f, -c * 0.05f), new Vector2(c * 0.09f, c * 0.09f), Color.White, ShapeKind.Ellipse);
    }

    public static void TintPanel(Node panel, Color seat)
    {
        // Changes just the outline, and does nothing on a panel without an Image.
        if (panel.Get<Image>() is { } img) img.Outline = seat;
    }

    /// <summary>
    /// The pawn's gui must be set before this call. Sizes and margins are all computed from the
    /// cell size, so call it again when that changes. Parts are looked up by name and a missing one
    /// is skipped.
    /// </summary>
    public static void TintPawn(LudoPawnController pawn, Color seat, float cell)
    {
        // A missing View compares as not true and takes the cross board's 0.82. A 50-unit cell
        // gives a pawn of 41 units there and 35 on the snakes board.
        float d = cell * (pawn.gui.View?.Board.IsSnakes == true ? 0.7f : 0.82f);
        var n = pawn.Node;
        n.Size = new Vector2(d, d);
        if (n.Find("Body") is { } bodyNode && bodyNode.Get<Image>() is { } body)
        {
            bodyNode.Margin = d * 0.08f;
            body.Color = seat;
            body.Outline = LudoArt.Dark(seat);
        }
        if (n.Find("Base")?.Get<Image>() is { } baseImg) baseImg.Color = LudoArt.Dark(seat);
        if (n.Find("PawnTop") is { } topNode && topNode.Get<Image>() is { } top)
        {
            topNode.Margin = d * 0.3f;
            top.Color = LudoArt.Light(seat);
            top.Outline = LudoArt.Dark(seat);
        }
        // The highlight is moved and resized with the pawn but keeps its own colour.
        if (n.Find("Gloss") is { } gloss)
        {
            gloss.Position = new Vector2(d * 0.22f, d * 0.14f);
            gloss.Size = new Vector2(d * 0.26f, d * 0.16f);
        }
        if (n.Find("PawnTopMultiple") is { } multiple) multiple.Margin = d * 0.22f;
    }
}
