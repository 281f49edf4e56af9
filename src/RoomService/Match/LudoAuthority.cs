using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules;
using LudoTarang.Rules.Dice;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.RoomService.Match;

/// <summary>
/// A Ludo match played by the service on the shared rules. The service rolls every die, moves a
/// lone movable pawn itself, passes a turn in which nothing can move, plays the computer seats
/// and decides the end; a member only asks to roll or to move one of its own pawns.
///
/// Decisions where the rules were written for a device with a local player:
/// - House dice: every human seat has the local player's die (forced six, natural six only when an
///   opponent leads by 15), each with its own counters. The planner hunts the leading human seat.
/// - Computer seats take the highest-scoring pawn, the choice of the room creator's computer seats.
/// - Skill: every seat plays 12 turns; the match is decided by points when a seat that has had its
///   12 would begin another, so no seat plays more turns than another.
/// - A seat finishing (all pawns home, the first in Quick, Snakes and Ladders) wins at once; 178
///   carries its player id, a computer seat's "_BOT" id included.
/// - A departure before the first die ends the match as void (nothing was played). Later, a seat
///   that leaves or misses its third turn is out: with one seat left that seat wins, otherwise the
///   match is decided by points among the seats still in.
/// - A points tie is one outcome ("tie"): every tied seat is a winner.
/// </summary>
public sealed class LudoAuthority : IMatchAuthority
{
    public const double SeedWaitSeconds = 10;
    /// <summary>A die's roll on screen; the service's next step for that roll waits for it.</summary>
    public const double RollShowSeconds = 0.6;
    public const int MaxSeedLength = 64;

    private enum Phase { Created, Seeding, Playing, Ending, Over }

    /// <summary>Where the current turn stands.</summary>
    private enum TurnState { None, WaitRoll, Rolled, Busy }

    private enum Step { None, BotRoll, Roll, Move, Pass }

    private readonly SystemRandomSource _random;
    private readonly byte[] _secret;
    private readonly LudoMatchOptions _options;
    private readonly LudoBoardState _state;
    private readonly LudoTurn _turn;
    private readonly LudoMatchRules _rules;
    private readonly bool[] _isBot;
    private readonly string?[] _seeds;
    private readonly bool[] _out;
    private readonly int[] _missed;
    private readonly int[] _turnsTaken;
    private readonly BotPlanner?[] _planners;
    private readonly List<int> _rolls = [];
    private Phase _phase = Phase.Created;
    private bool _started;
    private DateTimeOffset _seedDeadline;
    private DateTimeOffset _now;

    private DiceStream? _stream;
    private LudoDice?[] _humanDice = [];
    private LudoDice? _botDice;
    private BotPlanner? _turnPlanner;

    private TurnState _turnState;
    private Step _step;
    private DateTimeOffset _stepDue;
    private int _stepPawn;
    private int _pendingRoll;
    private DateTimeOffset? _turnDeadline;
    private DateTimeOffset _busyUntil;
    private bool _movedThisTurn;

    private int _clockLeft;
    private DateTimeOffset _nextClockTick;
    private DateTimeOffset _endAt;

    public LudoAuthority(MatchSetup setup, Random random, byte[] secret)
    {
        if (setup.Seats.Count is not (2 or 4)) throw new ArgumentException("a Ludo match has 2 or 4 seats", nameof(setup));
        if (secret.Length != DiceStream.SecretBytes) throw new ArgumentException("the secret is 32 bytes", nameof(secret));
        Setup = setup;
        _random = new SystemRandomSource(random);
        _secret = (byte[])secret.Clone();
        _options = OptionsFor(setup);
        int seats = setup.Seats.Count;
        _isBot = setup.Seats.Select(s => s.IsBot).ToArray();
        _state = new LudoBoardState(_options);
        _turn = new LudoTurn(_state);
        // No seat is the local player here: the Skill count and the end are the service's own.
        _rules = new LudoMatchRules(_options, _isBot, -1, Math.Clamp(setup.FirstSeat, 0, seats - 1));
        _seeds = new string?[seats];
        _out = new bool[seats];
        _missed = new int[seats];
        _turnsTaken = new int[seats];
        _planners = new BotPlanner?[seats];
        for (int s = 0; s < seats; s++)
            if (!_isBot[s]) _planners[s] = new BotPlanner(_state, _isBot, s);
        Info = MatchOutputs.Info(setup, MatchGames.Ludo, _rules.currentPlayerIndex, _options.Dice.ToString(), _secret, (int)LudoMatchRules.TurnSeconds);
    }

    public MatchSetup Setup { get; }
    public MatchInfo Info { get; }
    public MatchResult? Result { get; private set; }
    /// <summary>The service's board; tests set up positions through it.</summary>
    internal LudoBoardState Board => _state;
    public int CurrentSeat => _rules.currentPlayerIndex;
    public IReadOnlyList<int> RollValues => _rolls;

    /// <summary>The rule options a setup stands for; "snakes" is the Classic race on the Snakes and Ladders board.</summary>
    public static LudoMatchOptions OptionsFor(MatchSetup setup) => new()
    {
        Seats = setup.Seats.Count,
        Variant = setup.Variant switch
        {
            "timer" => LudoVariant.Timer,
            "skill" => LudoVariant.Skill,
            _ => LudoVariant.Classic,
        },
        SnakesAndLadders = setup.Variant == "snakes",
        Mode = setup.Mode switch
        {
            "Master" => LudoRuleSet.Master,
            "Quick" => LudoRuleSet.Quick,
            _ => LudoRuleSet.Classic,
        },
        Dice = setup.Dice == "Fair" ? DiceMode.Fair : DiceMode.House,
        Private = MatchKey.Parse(setup.MatchKey)?.Kind == MatchKey.Private,
    };

    public DateTimeOffset? NextDue
    {
        get
        {
            DateTimeOffset? due = null;
            void Take(DateTimeOffset t) { if (due is null || t < due) due = t; }
            switch (_phase)
            {
                case Phase.Seeding:
                    Take(_seedDeadline);
                    break;
                case Phase.Playing:
                    if (_step != Step.None) Take(_stepDue);
                    else if (_turnDeadline is { } d) Take(d);
                    if (_options.Variant == LudoVariant.Timer) Take(_nextClockTick);
                    break;
                case Phase.Ending:
                    Take(_endAt);
                    break;
            }
            return due;
        }
    }

    public void Start(DateTimeOffset now, List<MatchOut> output)
    {
        if (_started) return;
        _started = true;
        if (now > _now) _now = now;
        output.Add(MatchOutputs.Typed(MatchCodes.Started, 0, Info));
        // A seat gone before the start (a refused entry) has already made the match void.
        if (Result is not null) return;
        _phase = Phase.Seeding;
        _seedDeadline = now.AddSeconds(SeedWaitSeconds);
        if (AllSeedsIn()) Begin(now, output);
    }

    public string? Apply(int seat, MatchIntent intent, DateTimeOffset now, List<MatchOut> output)
    {
        var refused = ApplyIntent(seat, intent, now, output);
        // A refused intent leaves everything as it was, the time last seen included.
        if (refused is null && now > _now) _now = now;
        return refused;
    }

    private string? ApplyIntent(int seat, MatchIntent intent, DateTimeOffset now, List<MatchOut> output)
    {
        if (seat < 0 || seat >= _isBot.Length) return "no seat";
        if (_isBot[seat]) return "computer seat";
        if (Result is not null || _phase is Phase.Over or Phase.Ending) return "match over";
        if (_out[seat]) return "seat is out";
        switch (intent.Kind)
        {
            case IntentKind.Seed:
                return ApplySeed(seat, intent.Text, now, output);
            case IntentKind.Leave:
                SeatLeft(seat, now, output);
                return null;
            case IntentKind.Roll:
            case IntentKind.Move:
                break;
            default:
                return "unknown intent";
        }
        if (_phase != Phase.Playing) return "not started";
        if (seat != CurrentSeat) return "not your turn";
        // The turn ran out before this arrived; the next tick counts it as missed.
        if (_step == Step.None && _turnDeadline is { } deadline && now >= deadline) return "time is up";
        if (intent.Kind == IntentKind.Roll)
        {
            if (_turnState == TurnState.Rolled) return "already rolled";
            if (_turnState != TurnState.WaitRoll) return "not now";
            _turnDeadline = null;
            if (now < _busyUntil)
            {
                // The last move is still walking on every screen: the roll comes when it ends.
                _turnState = TurnState.Busy;
                Schedule(Step.Roll, _busyUntil);
            }
            else
            {
                Roll(now, output);
            }
            return null;
        }
        if (_turnState != TurnState.Rolled || _pendingRoll == 0) return "no roll";
        if (intent.Value is < 0 or > 3 || !_state.InPlay(seat * LudoBoardState.PawnsPerSeat + intent.Value)) return "no such pawn";
        int pawn = seat * LudoBoardState.PawnsPerSeat + intent.Value;
        if (!_state.CanMove(pawn, _pendingRoll)) return "cannot move";
        _turnDeadline = null;
        MovePawn(pawn, now, output);
        return null;
    }

    private string? ApplySeed(int seat, string? text, DateTimeOffset now, List<MatchOut> output)
    {
        if (_phase == Phase.Created) return "not started";
        if (_phase != Phase.Seeding) return "seeds closed";
        if (_seeds[seat] is not null) return "seed already sent";
        if (text is null) return "no seed";
        if (text.Length > MaxSeedLength) return "seed too long";
        _seeds[seat] = text;
        if (AllSeedsIn()) Begin(now, output);
        return null;
    }

    private bool AllSeedsIn()
    {
        for (int s = 0; s < _seeds.Length; s++)
            if (!_isBot[s] && !_out[s] && _seeds[s] is null) return false;
        return true;
    }

    public void Tick(DateTimeOffset now, List<MatchOut> output)
    {
        if (now > _now) _now = now;
        // Each due step runs at its own time, so a late tick replays the schedule as it was meant.
        while (NextDue is { } due && due <= now)
        {
            switch (_phase)
            {
                case Phase.Seeding:
                    Begin(due, output);
                    break;
                case Phase.Ending:
                    EndByPoints("clock");
                    break;
                case Phase.Playing when _options.Variant == LudoVariant.Timer && _nextClockTick <= due:
                    ClockTick(output);
                    break;
                case Phase.Playing when _step != Step.None:
                    RunStep(due, output);
                    break;
                case Phase.Playing:
                    MissTurn(due, output);
                    break;
            }
        }
    }

    private void Begin(DateTimeOffset now, List<MatchOut> output)
    {
        var seeds = _seeds.Select(s => s ?? "").ToArray();
        output.Add(MatchOutputs.Typed(MatchCodes.Begin, 0, seeds));
        _stream = new DiceStream(_secret, Setup.Room, seeds);
        if (_options.Dice == DiceMode.House)
        {
            var house = new StreamRandom(_stream);
            _humanDice = new LudoDice?[_isBot.Length];
            for (int s = 0; s < _isBot.Length; s++)
                if (!_isBot[s]) _humanDice[s] = new LudoDice(house, DiceMode.House);
            _botDice = new LudoDice(house, DiceMode.House);
        }
        _phase = Phase.Playing;
        _busyUntil = now;
        if (_options.Variant == LudoVariant.Timer)
        {
            _clockLeft = LudoMatchRules.TimerSeconds;
            _nextClockTick = now.AddSeconds(1);
        }
        BeginTurn(now, output);
    }

    private void BeginTurn(DateTimeOffset now, List<MatchOut> output)
    {
        int seat = CurrentSeat;
        if (_options.Variant == LudoVariant.Skill && _turnsTaken[seat] >= LudoMatchRules.SkillTurnLimit)
        {
            EndByPoints("turns");
            return;
        }
        _turnsTaken[seat]++;
        _turn.BeginTurn();
        _movedThisTurn = false;
        _pendingRoll = 0;
        _turnState = TurnState.WaitRoll;
        var ready = Later(now, _busyUntil);
        if (_isBot[seat])
        {
            _turnPlanner = PlannerFor(seat);
            _turnPlanner.GetSteps();
            _turnDeadline = null;
            Schedule(Step.BotRoll, ready.AddSeconds(_random.Seconds(BotThinkTimes.RollMin, BotThinkTimes.RollMax)));
        }
        else
        {
            _step = Step.None;
            _turnDeadline = ready.AddSeconds(LudoMatchRules.TurnSeconds);
        }
    }

    /// <summary>Computer seats hunt the human seat with the most points (the first in seat order among equals).</summary>
    private BotPlanner PlannerFor(int botSeat)
    {
        int target = -1;
        for (int s = 0; s < _isBot.Length; s++)
        {
            if (_isBot[s] || _out[s]) continue;
            if (target < 0 || _state.Score(s) > _state.Score(target)) target = s;
        }
        if (target < 0) target = Array.IndexOf(_isBot, false);
        return _planners[target]!;
    }

    private void RunStep(DateTimeOffset now, List<MatchOut> output)
    {
        var step = _step;
        _step = Step.None;
        switch (step)
        {
            case Step.BotRoll:
            case Step.Roll:
                Roll(now, output);
                break;
            case Step.Move:
                MovePawn(_stepPawn, now, output);
                break;
            case Step.Pass:
                PassTurn(now, output);
                break;
        }
    }

    private void Roll(DateTimeOffset now, List<MatchOut> output)
    {
        int seat = CurrentSeat;
        int value = NextDie(seat);
        _rolls.Add(value);
        output.Add(MatchOutputs.Payload(MatchCodes.DiceRoll, seat, MatchOutputs.Text(value, seat)));
        _pendingRoll = value;
        var shown = now.AddSeconds(RollShowSeconds);
        var decision = _turn.AfterRoll(seat, value);
        switch (decision.Step)
        {
            case TurnStep.ThirdSix:
            case TurnStep.NoMove:
                _turnState = TurnState.Busy;
                Schedule(Step.Pass, shown.AddSeconds(BotThinkTimes.NoMove));
                break;
            case TurnStep.AutoMove:
                _turnState = TurnState.Busy;
                _stepPawn = decision.Pawn;
                Schedule(Step.Move, shown);
                break;
            default:
                _turnState = TurnState.Rolled;
                if (_isBot[seat])
                {
                    _stepPawn = _turn.ChooseBotPawn(BotChoice.BestScore, null, _random);
                    Schedule(Step.Move, shown.AddSeconds(_random.Seconds(BotThinkTimes.ChooseMin, BotThinkTimes.ChooseMax)));
                }
                else
                {
                    _turnDeadline = shown.AddSeconds(LudoMatchRules.TurnSeconds);
                }
                break;
        }
    }

    private int NextDie(int seat)
    {
        if (_options.Dice == DiceMode.Fair) return _stream!.Roll(_rolls.Count);
        if (_isBot[seat]) return _botDice!.RollBotUsable(_state, seat, _turnPlanner!.Plan, followPlans: true);
        int best = 0;
        for (int s = 0; s < _isBot.Length; s++)
            if (s != seat && !_out[s] && _state.Score(s) > best) best = _state.Score(s);
        return _humanDice[seat]!.RollDice(_state.Score(seat), best);
    }

    private void MovePawn(int pawn, DateTimeOffset now, List<MatchOut> output)
    {
        int seat = CurrentSeat;
        int steps = _pendingRoll;
        output.Add(MatchOutputs.Payload(MatchCodes.PawnMove, seat, MatchOutputs.Text(pawn & 3, seat, steps)));
        var result = _state.Move(pawn, steps);
        _pendingRoll = 0;
        _movedThisTurn = true;
        double walk = result.Distance == 0 ? BotThinkTimes.LeaveBaseSeconds : result.Distance * BotThinkTimes.StepSeconds;
        if (_options.SnakesAndLadders) walk += BotThinkTimes.SnakeOrLadderCheck;
        _busyUntil = now.AddSeconds(walk);
        if (result.SeatFinished)
        {
            Finish(seat, output);
            return;
        }
        if (result.Captured > 0 && _isBot[seat]) _turnPlanner?.GetSteps();
        if (_turn.AfterMove(result))
        {
            _turnState = TurnState.WaitRoll;
            if (_isBot[seat])
            {
                Schedule(Step.BotRoll, _busyUntil.AddSeconds(_random.Seconds(BotThinkTimes.RollMin, BotThinkTimes.RollMax)));
            }
            else
            {
                _step = Step.None;
                _turnDeadline = _busyUntil.AddSeconds(LudoMatchRules.TurnSeconds);
            }
            return;
        }
        _turnState = TurnState.Busy;
        Schedule(Step.Pass, _busyUntil.AddSeconds(BotThinkTimes.PassAfterMove));
    }

    private void PassTurn(DateTimeOffset now, List<MatchOut> output)
    {
        int seat = CurrentSeat;
        output.Add(MatchOutputs.Payload(MatchCodes.NextPlayerTurn, seat, seat));
        _pendingRoll = 0;
        if (_rules.TurnEnded(_movedThisTurn))
        {
            EndByPoints("turns");
            return;
        }
        _rules.SendFinishTurn();
        BeginTurn(now, output);
    }

    private void MissTurn(DateTimeOffset now, List<MatchOut> output)
    {
        int seat = CurrentSeat;
        _turnDeadline = null;
        int count = ++_missed[seat];
        output.Add(MatchOutputs.Typed(MatchCodes.Missed, seat, MatchOutputs.Text(seat, count)));
        if (count >= LudoMatchRules.MissedTurnsToLose)
        {
            TakeOut(seat);
            EndByPoints("missed");
            return;
        }
        PassTurn(now, output);
    }

    private void ClockTick(List<MatchOut> output)
    {
        var tick = _nextClockTick;
        _nextClockTick = tick.AddSeconds(1);
        _clockLeft--;
        if (_clockLeft % LudoMatchRules.ClockSyncEvery == 0)
            output.Add(MatchOutputs.Typed(MatchCodes.Clock, 0, _clockLeft));
        if (_clockLeft > 0) return;
        // The clock is out: nothing more moves, and the points decide a little later.
        _phase = Phase.Ending;
        _step = Step.None;
        _turnDeadline = null;
        _endAt = tick.AddSeconds(LudoMatchRules.ClockEndDelay);
    }

    public void SeatLeft(int seat, DateTimeOffset now, List<MatchOut> output)
    {
        if (now > _now) _now = now;
        if (seat < 0 || seat >= _isBot.Length || _isBot[seat] || _out[seat] || Result is not null) return;
        TakeOut(seat);
        if (_rolls.Count == 0)
        {
            Decide(new MatchResult { Outcome = "void", Reason = "void" }, []);
            return;
        }
        EndByPoints("left");
    }

    private void TakeOut(int seat)
    {
        _out[seat] = true;
        _rules.SetPlayerDisconnected(seat);
        if (_phase is Phase.Playing or Phase.Ending) _state.ResetSeatToStart(seat);
    }

    private void Finish(int seat, List<MatchOut> output)
    {
        _rules.SetFinishGame(seat);
        output.Add(MatchOutputs.Payload(MatchCodes.FinishedGame, seat, Setup.Seats[seat].PlayerId));
        var points = Points();
        var order = new List<int> { seat };
        order.AddRange(Standings(points).Where(s => s != seat));
        Decide(new MatchResult { Outcome = "win", Winners = [seat], Reason = "finished" }, order);
    }

    /// <summary>The seats still in are ranked by points; every seat with the highest points wins.</summary>
    private void EndByPoints(string reason)
    {
        var points = Points();
        var order = Standings(points);
        var inPlay = order.Where(s => !_out[s]).ToArray();
        if (inPlay.Length == 0)
        {
            Decide(new MatchResult { Outcome = "void", Reason = "void" }, order);
            return;
        }
        int high = points[inPlay[0]];
        var winners = inPlay.Where(s => points[s] == high).Order().ToArray();
        Decide(new MatchResult { Outcome = winners.Length > 1 ? "tie" : "win", Winners = winners, Reason = reason }, order);
    }

    /// <summary>Points first among the seats still in, then the seats that are out; seat order among equals.</summary>
    private List<int> Standings(int[] points)
    {
        var ranked = LudoMatchRules.StandingsOrder(points);
        return ranked.Where(s => !_out[s]).Concat(ranked.Where(s => _out[s])).ToList();
    }

    private void Decide(MatchResult result, IReadOnlyList<int> order)
    {
        _phase = Phase.Over;
        _step = Step.None;
        _turnDeadline = null;
        _turnState = TurnState.None;
        result.Points = Points();
        result.Order = order.ToArray();
        result.Secret = Convert.ToHexStringLower(_secret);
        result.Seeds = _seeds.Select(s => s ?? "").ToArray();
        result.Rolls = _rolls.Count;
        result.Prizes = new long[_isBot.Length];
        Result = result;
    }

    public void Announce(bool settled, long[] prizes, List<MatchOut> output)
    {
        if (Result is not { } result) return;
        result.Settled = settled;
        result.Prizes = prizes.Length == _isBot.Length ? (long[])prizes.Clone() : new long[_isBot.Length];
        output.Add(MatchOutputs.Typed(MatchCodes.Result, 0, result));
    }

    public MatchState Snapshot()
    {
        var pawns = new int[_isBot.Length * LudoBoardState.PawnsPerSeat];
        for (int p = 0; p < pawns.Length; p++) pawns[p] = _state.Position(p);
        int turnLeft = (int)LudoMatchRules.TurnSeconds;
        if (_turnDeadline is { } d)
            turnLeft = (int)Math.Clamp(Math.Ceiling((d - _now).TotalSeconds), 0, LudoMatchRules.TurnSeconds);
        return new MatchState
        {
            Info = Info,
            Pawns = pawns,
            Points = Points(),
            CurrentSeat = CurrentSeat,
            PendingRoll = _pendingRoll,
            Missed = (int[])_missed.Clone(),
            ClockSeconds = _options.Variant == LudoVariant.Timer ? (_phase is Phase.Created or Phase.Seeding ? LudoMatchRules.TimerSeconds : _clockLeft) : 0,
            TurnSecondsLeft = turnLeft,
            Rolls = _rolls.Count,
            CanEnterHome = Enumerable.Range(0, _isBot.Length).Select(_state.CanEnterHome).ToArray(),
            Result = Result,
            RollValues = _rolls.ToArray(),
        };
    }

    private int[] Points()
    {
        var points = new int[_isBot.Length];
        for (int s = 0; s < points.Length; s++) points[s] = _state.Score(s);
        return points;
    }

    private void Schedule(Step step, DateTimeOffset due)
    {
        _step = step;
        _stepDue = due;
    }

    private static DateTimeOffset Later(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;
}
