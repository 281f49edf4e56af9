namespace LudoTarang.Rules.Ludo;

/// <summary>
/// The computer seats' plan: the next dice values (100 = none) and the seat whose pawn it is for,
/// with the marks on the pawns. The fields mirror the shared record's.
/// </summary>
public sealed class BotPlan
{
    public const int None = 100;
    public int BotMoves1 = None, BotMoves2 = None, BotMoves3 = None;
    public int IntelPlayerBot;
    /// <summary>Squares to go of the local player's third and fourth pawns (100 = in base); kept for the record, no rule reads them.</summary>
    public int NotAllowedsteps1 = None, NotAllowedsteps2 = None, NotAllowedsteps3 = None, NotAllowedsteps4 = None;
    /// <summary>Per pawn id: the plan is for this pawn.</summary>
    public readonly bool[] IntelBotmove = new bool[16];
    /// <summary>Per pawn id: the home plan found this pawn.</summary>
    public readonly bool[] YesHome = new bool[16];

    public bool IsEmpty => BotMoves1 == None && BotMoves2 == None && BotMoves3 == None;

    public void Clear() => BotMoves1 = BotMoves2 = BotMoves3 = None;

    public void Set(int a, int b = None, int c = None)
    {
        BotMoves1 = a; BotMoves2 = b; BotMoves3 = c;
    }

    /// <summary>Takes the next planned value and moves the rest up.</summary>
    public int Take()
    {
        int v = BotMoves1;
        if (BotMoves2 != None) { BotMoves1 = BotMoves2; BotMoves2 = None; }
        else if (BotMoves3 != None) { BotMoves1 = BotMoves3; BotMoves3 = None; }
        else Clear();
        return v;
    }

    public override string ToString() => $"{BotMoves1},{BotMoves2},{BotMoves3} seat {IntelPlayerBot}";
}

/// <summary>
/// Looks for a computer pawn that can be brought home in one turn, or a pawn (of any seat but
/// the local player's) that can capture one of the local player's pawns, and writes the rolls.
/// </summary>
public sealed class BotPlanner
{
    private readonly LudoBoardState _state;
    private readonly bool[] _isBotSeat;
    private readonly int[] _order = new int[16];

    /// <param name="isBotSeat">Per seat: driven by the computer.</param>
    /// <param name="localSeat">The local player's seat, whose pawns are the targets.</param>
    public BotPlanner(LudoBoardState state, bool[] isBotSeat, int localSeat)
    {
        _state = state;
        _isBotSeat = isBotSeat;
        LocalSeat = localSeat;
        // Entries 0..3 are the local player's pawns, then the other screen seats' pawns in screen order.
        var bySeat = new int[4];
        Array.Fill(bySeat, -1);
        for (int s = 0; s < state.SeatCount; s++)
            bySeat[LudoSeats.ScreenSeat(s, localSeat, state.SeatCount, state.Options.SecondPlayerOnDiagonal)] = s;
        for (int screen = 0; screen < 4; screen++)
            for (int i = 0; i < 4; i++)
                _order[screen * 4 + i] = bySeat[screen] < 0 ? -1 : bySeat[screen] * 4 + i;
    }

    public int LocalSeat { get; }
    public BotPlan Plan { get; } = new();
    /// <summary>Pawn id at planner entry k, or -1 for a seat nobody sits in.</summary>
    public int Entry(int k) => _order[k];

    private bool Shown(int pawn) => pawn >= 0 && _state.InPlay(pawn);

    /// <summary>Home plan for one pawn: r squares to go, 1..17, brought home within one turn.</summary>
    public bool CheckHomePossibilty(int pawn)
    {
        Plan.YesHome[pawn] = false;
        if (!_isBotSeat[LudoBoardState.SeatOf(pawn)]) { Plan.Clear(); return false; }
        int r = _state.Board.PathLength - _state.Position(pawn) - 1;
        if (r < 1 || r > 17) return false;
        Plan.YesHome[pawn] = true;
        Plan.IntelBotmove[pawn] = true;
        if (r <= 6) Plan.Set(r);
        else if (r <= 11) Plan.Set(6, r - 6);
        else Plan.Set(6, 6, r - 12);
        return true;
    }

    /// <summary>The capture table for ring distance d from hunter to target.</summary>
    public static bool CaptureRolls(int d, bool hunterInBase, out int a, out int b, out int c)
    {
        a = b = c = BotPlan.None;
        if (d >= 1 && d <= 5) { if (hunterInBase) { a = 6; b = d; } else a = d; return true; }
        if (d == 6) { if (hunterInBase) return false; a = 6; return true; }
        if (d >= 7 && d <= 12) { if (hunterInBase) { a = 6; b = 6; c = d - 6; } else { a = 6; b = d - 6; } return true; }
        if (d >= 13 && d <= 17 && !hunterInBase) { a = 6; b = 6; c = d - 12; return true; }
        return false;
    }

    /// <summary>Runs at the start of every computer turn and after a computer seat's capture.</summary>
    public void GetSteps()
    {
        Plan.Clear();
        Plan.NotAllowedsteps3 = StepsToGo(_order[2]);
        Plan.NotAllowedsteps4 = StepsToGo(_order[3]);
        for (int k = 0; k < 8; k++) if (_order[k] >= 0) Plan.IntelBotmove[_order[k]] = false;
        if (HomePass()) return;
        ClearMarks();
        CapturePass();
        if (Plan.IsEmpty) CapturePass();
        if (Plan.IsEmpty && _state.SeatCount == 4 && !_state.Options.Private)
        {
            ClearMarks();
            HomePass();
        }
    }

    private int StepsToGo(int pawn)
        => pawn >= 0 && _state.IsOnBoard(pawn) ? _state.Board.PathLength - _state.Position(pawn) - 1 : BotPlan.None;

    private void ClearMarks()
    {
        for (int k = 0; k < 16; k++) if (_order[k] >= 0) Plan.IntelBotmove[_order[k]] = false;
    }

    private bool HomePass()
    {
        for (int k = 4; k < 16; k++)
        {
            int p = _order[k];
            if (!Shown(p) || !_isBotSeat[LudoBoardState.SeatOf(p)]) continue;
            if (CheckHomePossibilty(p)) return true;
        }
        return false;
    }

    // Absent seats' pawns are never on the board, so both passes see the same hunters.
    private void CapturePass()
    {
        for (int t = 0; t < 4; t++)
        {
            int target = _order[t];
            if (!Shown(target) || !_state.IsOnBoard(target)) continue;
            int d = 0;
            bool targetSafe = _state.Board.IsSafe(_state.SquareOf(target));
            for (int k = 4; k < 16; k++)
            {
                int hunter = _order[k];
                if (!Shown(hunter)) continue;
                if (!targetSafe) d = _state.BoardPos(target) - _state.BoardPos(hunter);
                if (d < 1) continue;
                if (CaptureRolls(d, !_state.IsOnBoard(hunter), out int a, out int b, out int c))
                {
                    Plan.Set(a, b, c);
                    Plan.IntelBotmove[hunter] = true;
                    Plan.IntelPlayerBot = LudoBoardState.SeatOf(hunter);
                }
                else Plan.Clear();
                if (!Plan.IsEmpty) break;
            }
        }
    }
}
