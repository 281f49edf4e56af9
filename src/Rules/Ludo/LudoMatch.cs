using LudoTarang.Rules;

namespace LudoTarang.Rules.Ludo;

/// <summary>
/// The rule objects of one match wired together, for the screen controllers to hold: the board,
/// the dice, the current turn, the planner, the match rules and a turn timer per seat.
/// </summary>
public sealed class LudoMatch
{
    private readonly IRandomSource _random;

    /// <param name="isBotSeat">Per seat (seat order): a computer opponent.</param>
    /// <param name="botsFollowPlans">House dice: computer seats roll the planner's values (online rooms); false rolls them fairly (offline).</param>
    public LudoMatch(LudoMatchOptions options, bool[] isBotSeat, int localSeat, IRandomSource random, int firstPlayer = 0, bool botsFollowPlans = false)
    {
        if (isBotSeat.Length != options.Seats) throw new ArgumentException("one flag per seat", nameof(isBotSeat));
        Options = options;
        _random = random;
        LocalSeat = localSeat;
        IsBotSeat = isBotSeat;
        BotsFollowPlans = botsFollowPlans;
        State = new LudoBoardState(options);
        Dice = new LudoDice(random, options.Dice);
        Turn = new LudoTurn(State);
        Planner = new BotPlanner(State, isBotSeat, localSeat);
        Rules = new LudoMatchRules(options, isBotSeat, localSeat, firstPlayer);
        Timers = new LudoTurnTimer[options.Seats];
        for (int s = 0; s < Timers.Length; s++) Timers[s] = new LudoTurnTimer();
        Choice = botsFollowPlans ? BotChoice.PlannedFirst : BotChoice.BestScore;
    }

    public LudoMatchOptions Options { get; }
    public int LocalSeat { get; }
    public bool[] IsBotSeat { get; }
    public bool BotsFollowPlans { get; }
    public LudoBoardState State { get; }
    public LudoDice Dice { get; }
    public LudoTurn Turn { get; }
    public BotPlanner Planner { get; }
    public LudoMatchRules Rules { get; }
    public LudoTurnTimer[] Timers { get; }
    public BotChoice Choice { get; set; }

    public int CurrentSeat => Rules.currentPlayerIndex;
    public bool IsMyTurn => CurrentSeat == LocalSeat;
    public int ScreenSeat(int seat) => LudoSeats.ScreenSeat(seat, LocalSeat, Options.Seats, Options.SecondPlayerOnDiagonal);

    /// <summary>
    /// Starts the current seat's turn; false when the Skill limit ends the match by points.
    /// A computer seat's plan is made here.
    /// </summary>
    public bool BeginTurn()
    {
        if (!Rules.BeginTurn()) return false;
        Turn.BeginTurn();
        if (IsBotSeat[CurrentSeat]) Planner.GetSteps();
        Timers[CurrentSeat].ResetTimer();
        return true;
    }

    /// <summary>The current seat's roll: the local player's die, or a computer seat's planned or fair value.</summary>
    public int Roll()
    {
        int seat = CurrentSeat;
        if (IsBotSeat[seat]) return Dice.RollBotUsable(State, seat, Planner.Plan, BotsFollowPlans);
        return Dice.RollDice(State.Score(seat), BestOpponentScore(seat));
    }

    /// <summary>A computer seat's pick after <see cref="LudoTurn.AfterRoll"/> returned <see cref="TurnStep.Choose"/>.</summary>
    public int ChooseBotPawn() => Turn.ChooseBotPawn(Choice, Planner.Plan, _random);

    /// <summary>
    /// Moves a pawn of the current seat by the last roll if the rules allow it; returns whether the
    /// seat rolls again through <paramref name="rollAgain"/>. A finished seat is recorded.
    /// </summary>
    public bool TryMove(int pawn, out MoveResult result, out bool rollAgain)
    {
        rollAgain = false;
        if (Rules.IsOver || LudoBoardState.SeatOf(pawn) != CurrentSeat || !State.TryMove(pawn, Turn.steps, out result))
        {
            result = new MoveResult { Pawn = -1, JumpedTo = -1 };
            return false;
        }
        if (result.SeatFinished) Rules.SetFinishGame(CurrentSeat);
        else if (result.Captured > 0 && IsBotSeat[CurrentSeat]) Planner.GetSteps();
        rollAgain = Turn.AfterMove(result);
        // Each move is good for one roll only: a repeated tap before the next roll moves nothing.
        Turn.steps = 0;
        return true;
    }

    /// <summary>Points of every seat, in seat order.</summary>
    public int[] Points()
    {
        var p = new int[Options.Seats];
        for (int s = 0; s < p.Length; s++) p[s] = State.Score(s);
        return p;
    }

    public PointsOutcome DecideByPoints() => Rules.DecideByPoints(Points());

    private int BestOpponentScore(int seat)
    {
        int best = 0;
        for (int s = 0; s < Options.Seats; s++)
            if (s != seat && State.Score(s) > best) best = State.Score(s);
        return best;
    }
}
