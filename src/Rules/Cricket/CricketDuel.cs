using LudoTarang.Rules;

namespace LudoTarang.Rules.Cricket;

public enum DuelPhase
{
    Opening,
    BetweenBalls,
    BallRunning,
    WaitingForResult,
    InningsBreak,
    Ending,
    Over,
}

/// <summary>
/// One client's side of a duel: the rules plus the ball protocol between master and other
/// client, on a time value the caller supplies. Only the master ends a ball; its result call
/// carries both numbers, and every call names its ball, so repeats and late calls change nothing
/// and both clients apply the same balls in the same order. Against a computer opponent (or with
/// no room at all) the local client is the master and draws the opponent's numbers.
/// </summary>
public sealed class CricketDuel
{
    public const float StartDelay = 3f;
    public const float BallSeconds = 10f;
    public const float TimerAfterBall = 5f;

    private readonly IRandomSource _random;
    private readonly Dictionary<int, int> _remoteChoices = [];
    private readonly SortedDictionary<int, (int Master, int Other)> _earlyResults = [];
    private readonly List<CricketCall> _calls = [];
    private readonly List<DuelEvent> _events = [];
    private readonly List<(int Ball, int Master, int Other)> _applied = [];
    private Step _step = Step.None;
    private double _stepDue;
    private double _deadline;
    private float _restTimer = TimerAfterBall;

    public CricketDuel(bool isMaster, bool opponentIsBot, IRandomSource random)
    {
        if (opponentIsBot && !isMaster) throw new ArgumentException("A match against a computer opponent runs on its own master.");
        IsMaster = isMaster;
        OpponentIsBot = opponentIsBot;
        _random = random;
    }

    private enum Step
    {
        None,
        SendStart,
        CallNextBall,
        ChangeInnings,
        EndGame,
    }

    public bool IsMaster { get; }
    public bool OpponentIsBot { get; }
    public DuelPhase Phase { get; private set; } = DuelPhase.Opening;
    public CricketMatch? Match { get; private set; }

    /// <summary>The latest ball started here (1 for the first ball of the match).</summary>
    public int Ball { get; private set; }

    /// <summary>The latest ball applied here.</summary>
    public int ResolvedBall { get; private set; }

    /// <summary>The local player's number on the current ball; 0 until chosen.</summary>
    public int player1_score { get; private set; }

    public bool time_on => Phase == DuelPhase.BallRunning;

    /// <summary>Seconds shown on the ball timer.</summary>
    public float Timer(double now)
        => Phase == DuelPhase.BallRunning ? (float)Math.Max(0, _deadline - now) : _restTimer;

    /// <summary>Numbers the local player may still tap on this ball.</summary>
    public IReadOnlyList<int> AllowedNumbers
        => Phase == DuelPhase.BallRunning && player1_score == 0 && Match is { } m
            ? m.AllowedNumbers(CricketSide.Player1)
            : [];

    public IReadOnlyList<CricketCall> TakeCalls() => Drain(_calls);

    /// <summary>
    /// For a client that missed calls while it was away (it rejoined the room): the start and
    /// every result so far. Each is ignored where it was already applied, so resending is safe.
    /// </summary>
    public IReadOnlyList<CricketCall> CatchUpCalls()
    {
        if (!IsMaster || Match is not { } match) return [];
        var calls = new List<CricketCall> { CricketCall.Start(match.toss) with { Target = CallTarget.Others } };
        calls.AddRange(_applied.Select(a => CricketCall.ShowResult(a.Ball, a.Master, a.Other) with { Target = CallTarget.Others }));
        return calls;
    }

    public IReadOnlyList<DuelEvent> TakeEvents() => Drain(_events);

    /// <summary>The match screen opened; the master sends the start after 3 s.</summary>
    public void Open(double now)
    {
        if (Phase != DuelPhase.Opening || _step != Step.None) return;
        if (IsMaster) Schedule(Step.SendStart, now + StartDelay);
    }

    /// <summary>Every frame: due steps run, and the master ends a ball whose time ran out.</summary>
    public void Update(double now)
    {
        if (Phase == DuelPhase.Over) return;

        if (Phase == DuelPhase.BallRunning && now >= _deadline)
        {
            _restTimer = TimerAfterBall;
            if (IsMaster) ResolveAsMaster(now);
            else Phase = DuelPhase.WaitingForResult;
        }

        if (_step != Step.None && now >= _stepDue)
        {
            var step = _step;
            _step = Step.None;
            RunStep(step, now);
        }
    }

    /// <summary>
    /// The local player taps a number. Counts once per ball, only while this client's ball time
    /// runs and only for a number not yet used twice this innings.
    /// </summary>
    public bool Choose(int number, double now)
    {
        if (Phase != DuelPhase.BallRunning || now >= _deadline || player1_score != 0) return false;
        if (Match is not { } match || !match.IsAllowed(CricketSide.Player1, number)) return false;
        player1_score = number;
        // The master's number travels in its result call; sending it earlier would show it to the other side.
        if (!IsMaster) _calls.Add(CricketCall.Choice(Ball, number));
        return true;
    }

    /// <summary>Applies a remote call by name; malformed calls are ignored.</summary>
    public void Receive(CricketCall call, double now) => Receive(call.Method, call.Args, now);

    public void Receive(string method, IReadOnlyList<int> args, double now)
    {
        switch (method)
        {
            case CricketCall.StartGameForAll when args.Count == 1:
                StartGameForAll(args[0], now);
                break;
            case CricketCall.RPC_NextBall when args.Count == 1:
                RPC_NextBall(args[0], now);
                break;
            case CricketCall.RPC_ShowResult when args.Count == 3:
                RPC_ShowResult(args[0], args[1], args[2], now);
                break;
            case CricketCall.ReceiveData when args.Count == 2:
                ReceiveData(args[0], args[1], now);
                break;
        }
    }

    /// <param name="toss">From the master's side: 1 the master bats first, 2 the other client does.</param>
    public void StartGameForAll(int toss, double now)
    {
        if (Phase != DuelPhase.Opening || toss is not (1 or 2)) return;
        int localToss = IsMaster ? toss : 3 - toss;
        Match = new CricketMatch(localToss);
        Phase = DuelPhase.BetweenBalls;
        _restTimer = BallSeconds;
        _events.Add(new PlayStarted(localToss, Match.BannerText));
        Schedule(Step.CallNextBall, now + StartDelay);
    }

    public void RPC_NextBall(int ball, double now)
    {
        if (Match is not { } match || ball != Ball + 1 || ball != ResolvedBall + 1) return;
        if (Phase == DuelPhase.InningsBreak) ChangeInnings(now, scheduleNext: false);
        if (Phase != DuelPhase.BetweenBalls || !match.CanPlayBall) return;

        Ball = ball;
        player1_score = 0;
        _deadline = now + BallSeconds;
        Phase = DuelPhase.BallRunning;
        if (_step == Step.CallNextBall) _step = Step.None;
        _events.Add(new BallStarted(ball, match.AllowedNumbers(CricketSide.Player1)));
    }

    /// <summary>The other client's choice; only the master keeps it, and only while the ball runs there.</summary>
    public void ReceiveData(int ball, int number, double now)
    {
        if (!IsMaster || OpponentIsBot || Match is not { } match) return;
        if (Phase != DuelPhase.BallRunning || ball != Ball || now >= _deadline) return;
        if (_remoteChoices.ContainsKey(ball) || !match.IsAllowed(CricketSide.Player2, number)) return;
        _remoteChoices[ball] = number;
    }

    /// <summary>The master's resolution of a ball, applied in ball order whatever order the calls arrive in.</summary>
    public void RPC_ShowResult(int ball, int masterNumber, int otherNumber, double now)
    {
        if (Match is null || Phase is DuelPhase.Over or DuelPhase.Ending || ball <= ResolvedBall) return;
        if (ball > ResolvedBall + 1)
        {
            _earlyResults.TryAdd(ball, (masterNumber, otherNumber));
            return;
        }

        Apply(ball, masterNumber, otherNumber, now);
        while (Phase is not (DuelPhase.Over or DuelPhase.Ending)
            && _earlyResults.Remove(ResolvedBall + 1, out var next))
        {
            Apply(ResolvedBall + 1, next.Master, next.Other, now);
        }
    }

    /// <summary>The opponent left the room: the match ends at once with the totals as they stand.</summary>
    public void OpponentLeft(double now)
    {
        if (Phase == DuelPhase.Over) return;
        Match ??= new CricketMatch(1);
        EndGame();
    }

    private void ResolveAsMaster(double now)
    {
        var match = Match!;
        int mine = match.Sanitise(CricketSide.Player1, player1_score);
        int theirs = OpponentIsBot
            ? CricketBot.BoTRun(match, _random)
            : match.Sanitise(CricketSide.Player2, _remoteChoices.GetValueOrDefault(Ball));
        _remoteChoices.Remove(Ball);
        _calls.Add(CricketCall.ShowResult(Ball, mine, theirs));
        RPC_ShowResult(Ball, mine, theirs, now);
    }

    private void Apply(int ball, int masterNumber, int otherNumber, double now)
    {
        var match = Match!;
        if (ball > Ball)
        {
            // The result overtook this client's own start of the ball.
            if (Phase == DuelPhase.InningsBreak) ChangeInnings(now, scheduleNext: false);
            Ball = ball;
            _events.Add(new BallStarted(ball, match.AllowedNumbers(CricketSide.Player1)));
        }

        if (!match.CanPlayBall) return;
        int p1 = IsMaster ? masterNumber : otherNumber;
        int p2 = IsMaster ? otherNumber : masterNumber;
        var outcome = match.PlayBall(p1, p2);
        ResolvedBall = ball;
        _applied.Add((ball, masterNumber, otherNumber));
        _restTimer = TimerAfterBall;
        _events.Add(new BallResolved(ball, outcome));

        switch (outcome.Next)
        {
            case CricketNextStep.NextBall:
                Phase = DuelPhase.BetweenBalls;
                Schedule(Step.CallNextBall, now + outcome.NextDelaySeconds);
                break;
            case CricketNextStep.ChangeInnings:
                Phase = DuelPhase.InningsBreak;
                Schedule(Step.ChangeInnings, now + outcome.NextDelaySeconds);
                break;
            default:
                Phase = DuelPhase.Ending;
                Schedule(Step.EndGame, now + outcome.NextDelaySeconds);
                break;
        }
    }

    private void RunStep(Step step, double now)
    {
        switch (step)
        {
            case Step.SendStart when Phase == DuelPhase.Opening:
                int toss = _random.Range(1, 3);
                _calls.Add(CricketCall.Start(toss));
                StartGameForAll(toss, now);
                break;
            case Step.CallNextBall when Phase == DuelPhase.BetweenBalls:
                int ball = ResolvedBall + 1;
                _calls.Add(CricketCall.NextBall(ball));
                RPC_NextBall(ball, now);
                break;
            case Step.ChangeInnings when Phase == DuelPhase.InningsBreak:
                ChangeInnings(now, scheduleNext: true);
                break;
            case Step.EndGame when Phase == DuelPhase.Ending:
                EndGame();
                break;
        }
    }

    private void ChangeInnings(double now, bool scheduleNext)
    {
        var match = Match!;
        match.SwitchRoles();
        Phase = DuelPhase.BetweenBalls;
        _step = Step.None;
        _events.Add(new InningsChanged(match.BannerText));
        if (scheduleNext) Schedule(Step.CallNextBall, now + CricketMatch.NextBallDelay);
    }

    private void EndGame()
    {
        var match = Match!;
        var result = match.End();
        Phase = DuelPhase.Over;
        _step = Step.None;
        _earlyResults.Clear();
        _remoteChoices.Clear();
        _events.Add(new MatchEnded(result, match.p1_final_score, match.p2_final_score));
    }

    private void Schedule(Step step, double due)
    {
        _step = step;
        _stepDue = due;
    }

    private static IReadOnlyList<T> Drain<T>(List<T> list)
    {
        var copy = list.ToArray();
        list.Clear();
        return copy;
    }
}
