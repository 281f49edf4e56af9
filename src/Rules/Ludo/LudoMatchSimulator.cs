using LudoTarang.Rules;

namespace LudoTarang.Rules.Ludo;

public enum LudoMatchEnd
{
    /// <summary>A seat brought its pawns home (one pawn in Quick, Snakes and Ladders).</summary>
    Finished,
    /// <summary>Timer: the 8-minute clock ran out.</summary>
    Clock,
    /// <summary>Skill: the local player's 13th turn would begin.</summary>
    TurnLimit,
    /// <summary>Nobody could finish within <see cref="LudoMatchSimulator.MaxTurns"/> turns (a locked home stretch can jam a board).</summary>
    TurnCap,
}

public readonly record struct LudoMatchSummary(int Winner, LudoMatchEnd End, int Turns, int Rolls, int Moves, float GameSeconds);

/// <summary>
/// Plays whole matches without drawing or waiting: every seat rolls and chooses as a computer
/// seat does, and game time is counted from the computer think times. One instance plays many
/// matches in a row without allocating in its turn loop.
/// </summary>
public sealed class LudoMatchSimulator
{
    public const int MaxTurns = 4000;
    private readonly IRandomSource _random;
    private readonly LudoBoardState _state;
    private readonly LudoTurn _turn;
    private readonly BotPlanner _planner;
    private readonly bool[] _isBot;
    private readonly BotChoice[] _choice;
    private readonly int[] _points = new int[LudoBoardState.MaxSeats];

    public LudoMatchSimulator(LudoMatchOptions options, IRandomSource random, int localSeat = 0)
    {
        Options = options;
        _random = random;
        LocalSeat = localSeat;
        _state = new LudoBoardState(options);
        _turn = new LudoTurn(_state);
        _isBot = new bool[options.Seats];
        for (int s = 0; s < options.Seats; s++) _isBot[s] = s != localSeat;
        _planner = new BotPlanner(_state, _isBot, localSeat);
        _choice = new BotChoice[options.Seats];
    }

    public LudoMatchOptions Options { get; }
    /// <summary>The seat played as "the local player": its die follows the house rule, the planner hunts it, Skill counts its turns.</summary>
    public int LocalSeat { get; }
    /// <summary>House dice only: computer seats roll their plan (as in an online room) instead of fairly.</summary>
    public bool FollowPlans { get; set; }
    public LudoBoardState State => _state;
    public LudoMatchRules? Rules { get; private set; }
    public int Points(int seat) => _points[seat];
    public void SetChoice(int seat, BotChoice choice) => _choice[seat] = choice;

    public int[] PointsCopy() => _points.AsSpan(0, Options.Seats).ToArray();

    public LudoMatchSummary Play()
    {
        _state.Reset();
        var dice = new LudoDice(_random, Options.Dice);
        var rules = new LudoMatchRules(Options, _isBot, LocalSeat);
        Rules = rules;
        var plan = _planner.Plan;
        plan.Clear();
        Array.Clear(plan.IntelBotmove);
        bool planning = FollowPlans && Options.Dice == DiceMode.House || Array.IndexOf(_choice, BotChoice.PlannedFirst) >= 0;
        bool timer = Options.Variant == LudoVariant.Timer;
        float time = 0;
        int turns = 0, rolls = 0, moves = 0;
        LudoMatchEnd end = LudoMatchEnd.TurnCap;
        int winner = -1;
        while (true)
        {
            if (!rules.BeginTurn()) { end = LudoMatchEnd.TurnLimit; break; }
            if (++turns > MaxTurns) { end = LudoMatchEnd.TurnCap; break; }
            int seat = rules.currentPlayerIndex;
            bool bot = _isBot[seat];
            _turn.BeginTurn();
            if (planning && bot) _planner.GetSteps();
            if (timer) time += _random.Range(BotThinkTimes.RollMin, BotThinkTimes.RollMax);
            bool finished = false;
            while (true)
            {
                int v = bot ? dice.RollBotUsable(_state, seat, plan, FollowPlans)
                    : Options.Dice == DiceMode.Fair ? dice.RollFair() : dice.RollDice(_state.Score(seat), BestOpponent(seat));
                rolls++;
                var d = _turn.AfterRoll(seat, v);
                if (d.Step is TurnStep.ThirdSix or TurnStep.NoMove)
                {
                    time += BotThinkTimes.NoMove;
                    break;
                }
                int pawn = d.Pawn;
                if (d.Step == TurnStep.Choose)
                {
                    pawn = _turn.ChooseBotPawn(_choice[seat], plan, _random);
                    if (timer) time += _random.Range(BotThinkTimes.ChooseMin, BotThinkTimes.ChooseMax);
                }
                var r = _state.Move(pawn, v);
                moves++;
                time += r.Distance == 0 ? BotThinkTimes.LeaveBaseSeconds : r.Distance * BotThinkTimes.StepSeconds;
                if (r.SeatFinished)
                {
                    rules.SetFinishGame(seat);
                    winner = seat;
                    finished = true;
                    break;
                }
                if (r.Captured > 0 && planning && bot) _planner.GetSteps();
                if (!_turn.AfterMove(r))
                {
                    time += BotThinkTimes.PassAfterMove;
                    break;
                }
                if (timer)
                {
                    if (time >= LudoMatchRules.TimerSeconds) break;
                    time += _random.Range(BotThinkTimes.RollMin, BotThinkTimes.RollMax);
                }
            }
            if (finished) { end = LudoMatchEnd.Finished; break; }
            if (timer && time >= LudoMatchRules.TimerSeconds) { end = LudoMatchEnd.Clock; break; }
            rules.SendFinishTurn();
        }
        for (int s = 0; s < Options.Seats; s++) _points[s] = _state.Score(s);
        if (winner < 0) winner = rules.DecideByPoints(_points.AsSpan(0, Options.Seats)).WinnerSeat;
        return new LudoMatchSummary(winner, end, turns, rolls, moves, timer ? Math.Min(time, LudoMatchRules.TimerSeconds) : time);
    }

    private int BestOpponent(int seat)
    {
        int best = int.MinValue;
        for (int s = 0; s < Options.Seats; s++)
            if (s != seat && _state.Score(s) > best) best = _state.Score(s);
        return best == int.MinValue ? 0 : best;
    }
}
