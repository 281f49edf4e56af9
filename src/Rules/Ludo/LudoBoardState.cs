namespace LudoTarang.Rules.Ludo;

/// <summary>What a finished move did; the turn rules decide the continuation from it.</summary>
public struct MoveResult
{
    public int Pawn;
    /// <summary>Squares each moving pawn walked (half the roll for a joint; 0 leaving base).</summary>
    public int Distance;
    public int Captured;
    public int ReachedHome;
    public bool FormedJoint;
    public bool DissolvedJoint;
    /// <summary>The seat has finished: all pawns home, the first pawn in Quick, any in Snakes and Ladders.</summary>
    public bool SeatFinished;
    /// <summary>Snakes and Ladders: where the pawn jumped to, or -1.</summary>
    public int JumpedTo;
    /// <summary>A capture or a pawn home (without finishing) earns another roll; a six is the turn's business.</summary>
    public readonly bool ExtraRoll => !SeatFinished && (Captured > 0 || ReachedHome > 0);
}

/// <summary>
/// Pawns, squares and seats' points of one match, with the movement and square rules.
/// Pawn ids are seat * 4 + pawn index; seats are indices in the match's seat order.
/// Arrays only, so queries and moves allocate nothing.
/// </summary>
public sealed class LudoBoardState
{
    public const int MaxSeats = 4;
    public const int PawnsPerSeat = 4;
    private const int SquareCapacity = MaxSeats * PawnsPerSeat;

    private readonly int[] _pos = new int[SquareCapacity];
    private readonly int[] _partner = new int[SquareCapacity];
    private readonly bool[] _leader = new bool[SquareCapacity];
    // Pawn numbers (0-15) by square: bytes, as a match holds this table for its whole life.
    private readonly byte[] _squarePawns;
    private readonly int[] _squareCount;
    private readonly int[] _quarter = new int[MaxSeats];
    private readonly int[] _score = new int[MaxSeats];
    private readonly bool[] _canEnterHome = new bool[MaxSeats];
    private readonly int[] _finishedPawns = new int[MaxSeats];

    // Copies of the board and options that the hot path reads on every query.
    private readonly int[] _path;
    private readonly bool[] _safe;
    private readonly int _pathLength, _last, _pawnsInPlay;
    private readonly bool _canMakeJoint, _needKill, _quick;
    // Joints are rare; with none on the board a move needs no look at the squares ahead.
    private int _joints;
    private readonly bool[] _inPlay = new bool[SquareCapacity];

    public LudoBoardState(LudoMatchOptions options)
    {
        if (options.Seats is < 1 or > MaxSeats)
            throw new ArgumentOutOfRangeException(nameof(options), "a match has 1 to 4 seats");
        Options = options;
        Board = options.Board;
        SeatCount = options.Seats;
        _squarePawns = new byte[Board.SquareCount * SquareCapacity];
        _squareCount = new int[Board.SquareCount];
        _path = Board.PathTable;
        _safe = Board.SafeTable;
        _pathLength = Board.PathLength;
        _last = Board.LastIndex;
        _pawnsInPlay = options.PawnsInPlay;
        _canMakeJoint = options.CanMakeJoint;
        _needKill = options.MasterOrQuick;
        _quick = options.Mode == LudoRuleSet.Quick;
        for (int p = 0; p < SquareCapacity; p++) _inPlay[p] = (p >> 2) < SeatCount && (p & 3) < _pawnsInPlay;
        Reset();
    }

    public LudoMatchOptions Options { get; }
    public LudoBoard Board { get; }
    public int SeatCount { get; }
    public int PawnsInPlay => _pawnsInPlay;
    /// <summary>True when Master or Quick lock the home stretch until the seat captures.</summary>
    public bool NeedToKillOpponentToEnterHome => Options.MasterOrQuick;

    /// <summary>Back to the opening position of the variant.</summary>
    public void Reset()
    {
        Array.Fill(_pos, -1);
        Array.Fill(_partner, -1);
        Array.Clear(_leader);
        Array.Clear(_squareCount);
        Array.Clear(_score);
        Array.Clear(_canEnterHome);
        Array.Clear(_finishedPawns);
        _joints = 0;
        for (int s = 0; s < MaxSeats; s++)
            _quarter[s] = s < SeatCount ? LudoSeats.Quarter(s, SeatCount, Options.SecondPlayerOnDiagonal) : 0;
        if (!Options.PawnsStartOnBoard) return;
        for (int s = 0; s < SeatCount; s++)
            for (int i = 0; i < PawnsInPlay; i++)
                AddInstantly(s * PawnsPerSeat + i, 0);
    }

    public static int SeatOf(int pawn) => pawn >> 2;
    public int Quarter(int seat) => _quarter[seat];
    /// <summary>Path index; -1 = in base.</summary>
    public int Position(int pawn) => _pos[pawn];
    public bool IsOnBoard(int pawn) => _pos[pawn] >= 0;
    public bool IsHome(int pawn) => _pos[pawn] == Board.LastIndex;
    public bool InPlay(int pawn) => (uint)pawn < SquareCapacity && _inPlay[pawn];
    public int JointPartner(int pawn) => _partner[pawn];
    public bool InJoint(int pawn) => _partner[pawn] >= 0;
    public bool LeadsJoint(int pawn) => _partner[pawn] >= 0 && _leader[pawn];
    public int Score(int seat) => _score[seat];
    public void SetScore(int seat, int value) => _score[seat] = value;
    public bool CanEnterHome(int seat) => _canEnterHome[seat];
    public void SetCanEnterHome(int seat, bool value) => _canEnterHome[seat] = value;
    public int FinishedPawns(int seat) => _finishedPawns[seat];

    /// <summary>The square a pawn stands on, or -1 in base.</summary>
    public int SquareOf(int pawn) => _pos[pawn] < 0 ? -1 : _path[_quarter[pawn >> 2] * _pathLength + _pos[pawn]];
    /// <summary>Ring number of the pawn's square; a pawn in base reports its start square.</summary>
    public int BoardPos(int pawn)
    {
        int q = _quarter[SeatOf(pawn)];
        return Board.RingNumber(Board.PathSquare(q, _pos[pawn] < 0 ? 0 : _pos[pawn]));
    }

    public int PawnCountOn(int square) => _squareCount[square];
    /// <summary>The k-th pawn on a square in arrival order.</summary>
    public int PawnOn(int square, int k) => _squarePawns[square * SquareCapacity + k];

    /// <summary>Where to draw a square's centre (or a base slot) from the local player's side.</summary>
    public BoardPoint ScreenPoint(int pawn, int localSeat)
    {
        int q = _quarter[SeatOf(pawn)];
        var p = _pos[pawn] < 0 ? Board.BaseCell(q, pawn & 3) : Board.Cell(SquareOf(pawn));
        return Board.ToScreen(p, _quarter[localSeat]);
    }

    /// <summary>Whether the pawn may move by the roll <paramref name="steps"/>.</summary>
    public bool CanMove(int pawn, int steps)
    {
        if ((uint)pawn >= SquareCapacity || !_inPlay[pawn]) return false;
        int pos = _pos[pawn];
        if (pos < 0) return steps == 6;
        if (steps < 1) return false;
        int s = steps;
        bool joint = _partner[pawn] >= 0;
        if (joint)
        {
            if ((steps & 1) != 0) return false;
            s = steps >> 1;
        }
        int seat = pawn >> 2;
        int pathBase = _quarter[seat] * _pathLength;
        int last = _last;
        int t = pos + s;
        if (_joints == 0)
        {
            if (t >= last) return t == last && !(_needKill && !_canEnterHome[seat]);
            return t <= _pathLength - 7 || !(_needKill && !_canEnterHome[seat]);
        }
        var path = _path;
        var count = _squareCount;
        var pawns = _squarePawns;
        if (t <= last)
        {
            int sq = path[pathBase + t];
            if (count[sq] == 2)
            {
                int first = pawns[sq * SquareCapacity];
                if (_partner[first] >= 0)
                    return joint && (first >> 2) != seat;
            }
        }
        int end = t < last ? t : last;
        for (int i = pos + 1; i <= end; i++)
        {
            int sq = path[pathBase + i];
            if (count[sq] >= 2 && _partner[pawns[sq * SquareCapacity]] >= 0) return false;
        }
        if (pos == last || t > last) return false;
        if (t <= _pathLength - 7) return true;
        return !(_needKill && !_canEnterHome[seat]);
    }

    /// <summary>Desirability of a move for a computer seat; first matching rule wins.</summary>
    public int MoveScore(int pawn, int steps)
    {
        int pos = _pos[pawn];
        if (pos < 0) return steps == 6 ? 300 : 0;
        int seat = SeatOf(pawn);
        if (_quick && _canEnterHome[seat]) return 500;
        int s = _partner[pawn] >= 0 ? steps >> 1 : steps;
        int t = pos + s;
        int last = _last;
        if (t == last) return 1000;
        int pathBase = _quarter[seat] * _pathLength;
        bool currentSafe = _safe[_path[pathBase + pos]];
        if (t > last) return currentSafe ? -100 : 0;
        int target = _path[pathBase + t];
        if (!currentSafe && _safe[target]) return 400;
        int n = _squareCount[target];
        bool same = false, other = false;
        for (int k = 0; k < n; k++)
        {
            if (SeatOf(_squarePawns[target * SquareCapacity + k]) == seat) same = true;
            else other = true;
        }
        if (same) return 700;
        if (other) return 500;
        return currentSafe ? -100 : 0;
    }

    /// <summary>
    /// Carries out a move that <see cref="CanMove"/> allowed: leaves base on a six, or walks the
    /// pawn (and its joint partner) and applies the square rules where it lands.
    /// </summary>
    public MoveResult Move(int pawn, int steps)
    {
        var r = new MoveResult { Pawn = pawn, JumpedTo = -1 };
        int seat = SeatOf(pawn);
        if (_pos[pawn] < 0)
        {
            _pos[pawn] = 0;
            AddToSquare(pawn, SquareOf(pawn));
            Land(pawn, ref r);
            return r;
        }
        int partner = _partner[pawn];
        int s = partner >= 0 ? steps >> 1 : steps;
        r.Distance = s;
        if (partner >= 0)
        {
            RemoveFromSquare(partner, SquareOf(partner));
            _pos[partner] += s;
            _score[seat] += s;
        }
        RemoveFromSquare(pawn, SquareOf(pawn));
        _pos[pawn] += s;
        _score[seat] += s;
        if (partner >= 0) AddToSquare(partner, SquareOf(partner));
        AddToSquare(pawn, SquareOf(pawn));
        int lead = partner >= 0 && _leader[partner] ? partner : pawn;
        Land(lead, ref r);
        return r;
    }

    /// <summary>
    /// A move from a tap or a message: carried out only when the rules allow it, so a stale or
    /// repeated tap changes nothing.
    /// </summary>
    public bool TryMove(int pawn, int steps, out MoveResult result)
    {
        if (!CanMove(pawn, steps))
        {
            result = new MoveResult { Pawn = -1, JumpedTo = -1 };
            return false;
        }
        result = Move(pawn, steps);
        return true;
    }

    /// <summary>Places a pawn on a path entry at once, without square rules (start of Timer and Skill, captures).</summary>
    public void AddInstantly(int pawn, int position)
    {
        if (_pos[pawn] >= 0) RemoveFromSquare(pawn, SquareOf(pawn));
        DissolveJoint(pawn);
        _pos[pawn] = position;
        if (position >= 0) AddToSquare(pawn, SquareOf(pawn));
    }

    /// <summary>
    /// After a whole board was placed pawn by pawn (a board taken from elsewhere): two unjoined
    /// pawns of one seat on a square where a landing joins them form the joint that landing made.
    /// </summary>
    public void RestoreJoints()
    {
        if (!_canMakeJoint) return;
        for (int a = 0; a < SquareCapacity; a++)
        {
            if (!_inPlay[a] || _pos[a] < 0 || _pos[a] == _last || _partner[a] >= 0 || _safe[SquareOf(a)]) continue;
            for (int b = a + 1; b < (SeatOf(a) + 1) * PawnsPerSeat; b++)
            {
                if (!_inPlay[b] || _pos[b] != _pos[a] || _partner[b] >= 0) continue;
                _partner[a] = b; _partner[b] = a;
                _leader[a] = true; _leader[b] = false;
                _joints++;
                break;
            }
        }
    }

    /// <summary>Sends a pawn (and its joint partner) back to base.</summary>
    public void GoToInitPosition(int pawn)
    {
        int partner = _partner[pawn];
        AddInstantly(pawn, -1);
        if (partner >= 0) AddInstantly(partner, -1);
    }

    /// <summary>A departed seat's pawns go back to their start squares.</summary>
    public void ResetSeatToStart(int seat)
    {
        for (int i = 0; i < PawnsInPlay; i++) AddInstantly(seat * PawnsPerSeat + i, 0);
    }

    private void Land(int pawn, ref MoveResult r)
    {
        int seat = SeatOf(pawn);
        int partner = _partner[pawn];
        int last = _last;
        int square = SquareOf(pawn);
        if (_pos[pawn] == last)
        {
            // Home is the end of the road: pawns there neither join nor capture, and each one counts.
            if (partner >= 0) { DissolveJoint(pawn); r.DissolvedJoint = true; }
            ArriveHome(seat, ref r);
            if (partner >= 0 && _pos[partner] == last) ArriveHome(seat, ref r);
        }
        else if (_safe[square])
        {
            if (partner >= 0) { DissolveJoint(pawn); r.DissolvedJoint = true; }
        }
        else
        {
            for (int k = _squareCount[square] - 1; k >= 0; k--)
            {
                if (k >= _squareCount[square]) continue;
                int other = _squarePawns[square * SquareCapacity + k];
                if (other == pawn || other == partner) continue;
                int otherSeat = SeatOf(other);
                if (otherSeat == seat)
                {
                    if (_canMakeJoint && _partner[pawn] < 0 && _partner[other] < 0)
                    {
                        _partner[pawn] = other; _partner[other] = pawn;
                        _leader[pawn] = true; _leader[other] = false;
                        _joints++;
                        r.FormedJoint = true;
                    }
                }
                else if (_canMakeJoint || CountOfSeat(square, otherSeat) == 1)
                {
                    _score[otherSeat] -= _pos[other];
                    AddInstantly(other, 0);
                    _canEnterHome[seat] = true;
                    r.Captured++;
                }
            }
        }
        if (r.SeatFinished) return;
        int target = Board.JumpTarget(_pos[pawn]);
        if (target >= 0 && _partner[pawn] < 0)
        {
            // The pawn really moves to the jump's square, so later captures and blocks see it there.
            RemoveFromSquare(pawn, square);
            _pos[pawn] = target;
            AddToSquare(pawn, SquareOf(pawn));
            _score[seat] = target;
            r.JumpedTo = target;
        }
    }

    private void ArriveHome(int seat, ref MoveResult r)
    {
        r.ReachedHome++;
        _score[seat] += 50;
        _finishedPawns[seat]++;
        if (Board.IsSnakes || _quick || _finishedPawns[seat] >= _pawnsInPlay)
            r.SeatFinished = true;
    }

    private int CountOfSeat(int square, int seat)
    {
        int n = 0, c = _squareCount[square];
        for (int k = 0; k < c; k++) if (SeatOf(_squarePawns[square * SquareCapacity + k]) == seat) n++;
        return n;
    }

    private void DissolveJoint(int pawn)
    {
        int partner = _partner[pawn];
        if (partner < 0) return;
        _joints--;
        _partner[partner] = -1; _leader[partner] = false;
        _partner[pawn] = -1; _leader[pawn] = false;
    }

    private void AddToSquare(int pawn, int square)
    {
        _squarePawns[square * SquareCapacity + _squareCount[square]++] = (byte)pawn;
    }

    private void RemoveFromSquare(int pawn, int square)
    {
        if (square < 0) return;
        int baseIdx = square * SquareCapacity, n = _squareCount[square];
        for (int k = 0; k < n; k++)
        {
            if (_squarePawns[baseIdx + k] != pawn) continue;
            for (int j = k + 1; j < n; j++) _squarePawns[baseIdx + j - 1] = _squarePawns[baseIdx + j];
            _squareCount[square] = n - 1;
            return;
        }
    }
}
