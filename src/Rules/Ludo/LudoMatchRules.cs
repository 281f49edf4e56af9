namespace LudoTarang.Rules.Ludo;

public enum SkipOutcome { Counted, LocalPlayerLost, EndByPoints, NotCounted }

/// <summary>The match decided by points: the winner and what the local player's device shows.</summary>
public readonly record struct PointsOutcome(
    int WinnerSeat, bool LocalWins, string? Title,
    int first, int second, int thrirdMaxValue, int fourthMaxValue, int StandingRows);

/// <summary>
/// Match-level rules: seat order, passing the turn, missed turns, the Timer clock, the Skill turn
/// limit, the finisher (recorded once) and the end by points.
/// </summary>
public sealed class LudoMatchRules
{
    public const int MissedTurnsToLose = 3;
    public const int SkillTurnLimit = 12;
    public const int TimerSeconds = 480;
    public const float TurnSeconds = 20f;
    public const float LowTimeFill = 0.35f;
    /// <summary>Seconds from the Timer clock's zero to the end by points.</summary>
    public const float ClockEndDelay = 4f;
    /// <summary>The room's master sends its clock when it is a multiple of this.</summary>
    public const int ClockSyncEvery = 5;
    /// <summary>Classic: rounds in which no seat moved before the match is decided by points.</summary>
    public const int StallRounds = 10;
    private int _turnsWithoutMove;

    private readonly bool[] _active;
    private readonly bool[] _finished;
    private readonly bool[] _isBot;
    private readonly int[] _skips;
    private readonly List<int> _playersFinished = new(4);

    public LudoMatchRules(LudoMatchOptions options, bool[] isBotSeat, int localSeat, int firstPlayer = 0)
    {
        Options = options;
        SeatCount = options.Seats;
        myIndex = localSeat;
        _isBot = isBotSeat;
        _active = new bool[SeatCount];
        Array.Fill(_active, true);
        _finished = new bool[SeatCount];
        _skips = new int[SeatCount];
        ActivePlayersInRoom = SeatCount;
        currentPlayerIndex = firstPlayer;
    }

    public LudoMatchOptions Options { get; }
    public int SeatCount { get; }
    public int myIndex { get; }
    public int currentPlayerIndex { get; private set; }
    public int ActivePlayersInRoom { get; private set; }
    public int myturncount { get; private set; }
    public int totalTurnCount => SkillTurnLimit;
    public int Timer2 { get; private set; } = TimerSeconds;
    public bool FinishedGamee { get; private set; }
    public bool IsOver { get; private set; }
    public IReadOnlyList<int> playersFinished => _playersFinished;
    public bool IsActive(int seat) => _active[seat];
    public bool IsFinished(int seat) => _finished[seat];
    public int SkipsCount(int seat) => _skips[seat];
    public bool IsSkill => Options.Variant == LudoVariant.Skill;
    public bool IsTimer => Options.Variant == LudoVariant.Timer;

    /// <summary>
    /// Seat order: ascending by id with the culture-aware comparison, as a bubble sort of adjacent
    /// swaps, so every device arrives at the same order.
    /// </summary>
    public static void SortSeatIds(IList<string> ids)
    {
        for (int pass = 0; pass < ids.Count; pass++)
            for (int i = 0; i + 1 < ids.Count; i++)
                if (string.Compare(ids[i], ids[i + 1], StringComparison.CurrentCulture) > 0)
                    (ids[i], ids[i + 1]) = (ids[i + 1], ids[i]);
    }

    /// <summary>The first active seat after <paramref name="i"/>; the seat stays if none is active.</summary>
    public int NextActiveSeat(int i)
    {
        for (int k = 1; k <= SeatCount; k++)
        {
            int s = (i + k) % SeatCount;
            if (_active[s]) return s;
        }
        return currentPlayerIndex;
    }

    /// <summary>Passes the turn from the current seat; false once the match is over.</summary>
    public bool SendFinishTurn()
    {
        if (IsOver || ActivePlayersInRoom < 2) return false;
        currentPlayerIndex = NextActiveSeat(currentPlayerIndex);
        return true;
    }

    /// <summary>
    /// A turn ends. Master and Quick can lock every pawn of every seat in front of its home stretch
    /// for good; a match with neither a running clock nor a turn limit (Classic, and Timer in local
    /// play) is then decided by points once no seat has moved for <see cref="StallRounds"/> rounds.
    /// True when that has happened.
    /// </summary>
    public bool TurnEnded(bool moved)
    {
        _turnsWithoutMove = moved ? 0 : _turnsWithoutMove + 1;
        // Only a locked home stretch can jam a board for good; open boards always move again.
        return Options.Variant != LudoVariant.Skill && !Options.ClockRuns && Options.MasterOrQuick
            && _turnsWithoutMove >= StallRounds * Math.Max(1, ActivePlayersInRoom);
    }

    /// <summary>
    /// A turn message from another device: obeyed only for the current, active seat.
    /// </summary>
    public bool OnTurnMessage(int seat)
    {
        if (IsOver || seat < 0 || seat >= SeatCount || !_active[seat] || seat != currentPlayerIndex) return false;
        currentPlayerIndex = NextActiveSeat(seat);
        return true;
    }

    /// <summary>
    /// The current seat's turn begins. False when it is the local player's turn in Skill and the
    /// limit is reached: the match then ends by points.
    /// </summary>
    public bool BeginTurn()
    {
        if (IsOver) return false;
        if (currentPlayerIndex != myIndex) return true;
        if (IsSkill && myturncount == SkillTurnLimit) return false;
        myturncount++;
        return true;
    }

    /// <summary>"n / 12".</summary>
    public string TurnCounterText => $"{myturncount} / {SkillTurnLimit}";

    /// <summary>Minutes and seconds, two digits each, joined by " : ".</summary>
    public static string ClockText(int seconds) => $"{seconds / 60:00} : {seconds % 60:00}";
    public string TimerText => ClockText(Timer2);

    /// <summary>One second of the Timer clock; true when it reaches 0 (the match ends by points).</summary>
    public bool ClockTick()
    {
        if (!Options.ClockRuns || IsOver || Timer2 <= 0) return false;
        Timer2--;
        return Timer2 == 0;
    }

    /// <summary>The master's clock value arriving from the room.</summary>
    public void SynClock(int value) => Timer2 = Math.Max(0, value);

    /// <summary>A seat's turn timer ran out. Computer seats never count, nor does anyone in local play.</summary>
    public SkipOutcome CountSkips(int seat)
    {
        if (_isBot[seat] || IsOver || Options.Local) return SkipOutcome.NotCounted;
        _skips[seat]++;
        if (_skips[seat] < MissedTurnsToLose) return SkipOutcome.Counted;
        return seat == myIndex ? SkipOutcome.LocalPlayerLost : SkipOutcome.EndByPoints;
    }

    /// <summary>Records a finisher; only the first of a match counts. True when recorded.</summary>
    public bool SetFinishGame(int seat)
    {
        if (FinishedGamee) return false;
        FinishedGamee = true;
        _playersFinished.Add(seat);
        _finished[seat] = true;
        _active[seat] = false;
        ActivePlayersInRoom--;
        IsOver = true;
        return true;
    }

    /// <summary>A seat's player left: it takes no more turns.</summary>
    public void SetPlayerDisconnected(int seat)
    {
        if (!_active[seat]) return;
        _active[seat] = false;
        ActivePlayersInRoom--;
        if (seat == currentPlayerIndex) currentPlayerIndex = NextActiveSeat(seat);
    }

    /// <summary>
    /// With at most one seat left playing and the local player not finished, the local player is
    /// recorded as finisher (the opponent of a two-seat match left). True when the match ended so.
    /// </summary>
    public bool CheckPlayersIfShouldFinishGame()
    {
        if (IsOver || ActivePlayersInRoom > 1 || _finished[myIndex]) return false;
        SetFinishGame(myIndex);
        return true;
    }

    /// <summary>Takes the master's turn and missed-turn counts after messages were lost.</summary>
    public void SyncFrom(int current, ReadOnlySpan<int> skips)
    {
        if (current >= 0 && current < SeatCount && _active[current]) currentPlayerIndex = current;
        for (int s = 0; s < SeatCount && s < skips.Length; s++) _skips[s] = Math.Clamp(skips[s], 0, MissedTurnsToLose - 1);
    }

    /// <summary>The local player lost by missed turns.</summary>
    public void LostGame() => IsOver = true;

    /// <summary>Seats ranked for the standings: points highest first, seat order among equals.</summary>
    public static int[] StandingsOrder(ReadOnlySpan<int> points)
    {
        var order = new int[points.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int i = 1; i < order.Length; i++)
            for (int j = i; j > 0 && points[order[j]] > points[order[j - 1]]; j--)
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
        return order;
    }

    /// <summary>
    /// Decides the match by points (points in seat order). The winner is the first seat with the
    /// highest points; every tied local player takes the winning branch.
    /// </summary>
    public PointsOutcome DecideByPoints(ReadOnlySpan<int> points)
    {
        Span<int> sorted = stackalloc int[4];
        int high = int.MinValue, winner = 0;
        for (int s = 0; s < SeatCount; s++)
            if (points[s] > high) { high = points[s]; winner = s; }
        for (int s = 0; s < 4; s++) sorted[s] = s < SeatCount ? points[s] : 0;
        sorted.Sort();
        sorted.Reverse();
        int mine = points[myIndex];
        bool four = SeatCount > 2 && !Options.Private;
        int rows = four ? 4 : 2;
        bool localWins = mine == high;
        string? title = null;
        if (localWins && Options.Private) title = "You Win this Match!";
        else if (localWins && four) title = "You win this Match";
        else if (four && mine == sorted[1]) title = "You Loss";
        var outcome = new PointsOutcome(winner, localWins, title, sorted[0], sorted[1], sorted[2], sorted[3], rows);
        // On a tie every top-scoring device credits its own player; the finisher is the first tied seat.
        SetFinishGame(winner);
        IsOver = true;
        return outcome;
    }
}
