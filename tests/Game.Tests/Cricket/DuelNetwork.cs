using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

/// <summary>
/// A player's plan for a ball: tap this number this many seconds after the ball started on
/// its own client, or tap nothing (null).
/// </summary>
public delegate (double After, int Number)? BallPlan(int ball, IReadOnlyList<int> allowed);

/// <summary>
/// Two duels joined by a simulated room on one manual clock: each direction has its own delay,
/// calls to All are echoed back to their sender, and every call can be delivered a second time.
/// </summary>
internal sealed class DuelNetwork
{
    public const double Frame = 1.0 / 60;

    private readonly List<(double At, CricketDuel To, CricketCall Call)> _wire = [];
    private readonly Dictionary<CricketDuel, List<(double At, int Number)>> _taps = [];
    private readonly Dictionary<CricketDuel, BallPlan> _plans = [];

    public DuelNetwork(int seed = 1)
    {
        Master = new CricketDuel(isMaster: true, opponentIsBot: false, new GameRandom(seed));
        Other = new CricketDuel(isMaster: false, opponentIsBot: false, new GameRandom(seed + 1));
        foreach (var d in new[] { Master, Other })
        {
            _taps[d] = [];
            _plans[d] = (_, _) => null;
            Events[d] = [];
        }
    }

    public CricketDuel Master { get; }
    public CricketDuel Other { get; }
    public double Now { get; private set; }
    public double ToMasterDelay { get; set; } = 0.05;
    public double ToOtherDelay { get; set; } = 0.05;

    /// <summary>Seconds after which each call arrives once more; null for no repeats.</summary>
    public double? RepeatAfter { get; set; }

    public bool EchoToSender { get; set; } = true;
    public Dictionary<CricketDuel, List<DuelEvent>> Events { get; } = [];

    /// <summary>Calls as they were sent, with the time and the sender.</summary>
    public List<(double At, CricketDuel From, CricketCall Call)> Sent { get; } = [];

    /// <summary>Drop calls for which this returns true (sender, call).</summary>
    public Func<CricketDuel, CricketCall, bool> Drop { get; set; } = (_, _) => false;

    public BallPlan this[CricketDuel duel] { set => _plans[duel] = value; }

    public IEnumerable<BallResolved> Resolved(CricketDuel duel) => Events[duel].OfType<BallResolved>();

    public void Open()
    {
        Master.Open(Now);
        Other.Open(Now);
    }

    public void RunFor(double seconds)
    {
        double end = Now + seconds;
        while (Now < end) Step();
    }

    public void RunUntil(Func<bool> done, double limit = 400)
    {
        double end = Now + limit;
        while (Now < end && !done()) Step();
        if (!done()) throw new TimeoutException("The duel did not get there.");
    }

    public void RunUntilOver(double limit = 400)
    {
        double end = Now + limit;
        while (Now < end && (Master.Phase != DuelPhase.Over || Other.Phase != DuelPhase.Over)) Step();
    }

    public void Deliver(CricketDuel to, CricketCall call, double delay)
        => _wire.Add((Now + delay, to, call));

    private void Step()
    {
        Now += Frame;
        foreach (var item in _wire.Where(w => w.At <= Now).OrderBy(w => w.At).ToList())
        {
            _wire.Remove(item);
            item.To.Receive(item.Call, Now);
            Collect(item.To);
        }
        foreach (var duel in new[] { Master, Other })
        {
            foreach (var tap in _taps[duel].Where(t => t.At <= Now).ToList())
            {
                _taps[duel].Remove(tap);
                duel.Choose(tap.Number, Now);
            }
            duel.Update(Now);
            Collect(duel);
        }
    }

    private void Collect(CricketDuel duel)
    {
        var peer = duel == Master ? Other : Master;
        double delay = duel == Master ? ToOtherDelay : ToMasterDelay;
        foreach (var call in duel.TakeCalls())
        {
            Sent.Add((Now, duel, call));
            if (Drop(duel, call)) continue;
            Deliver(peer, call, delay);
            if (RepeatAfter is { } again) Deliver(peer, call, delay + again);
            if (EchoToSender && call.Target == CallTarget.All) Deliver(duel, call, 0);
        }
        foreach (var e in duel.TakeEvents())
        {
            Events[duel].Add(e);
            if (e is BallStarted started && _plans[duel](started.Ball, started.AllowedNumbers) is { } plan)
                _taps[duel].Add((Now + plan.After, plan.Number));
        }
    }
}
