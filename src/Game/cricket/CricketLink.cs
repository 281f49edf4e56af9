using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>
/// The match screen's line to the other client. Send goes to the other client only: calls meant
/// for everyone have already been applied on the sending side. Events are raised on the main thread.
/// </summary>
public interface ICricketLink
{
    bool IsMaster { get; }
    bool OpponentIsBot { get; }
    void Send(string method, int[] args);
    event Action<string, int[]> Received;
    event Action OpponentLeft;
}

/// <summary>A link that can tell the round-trip time shown in the match screen's ping text.</summary>
public interface ICricketPing
{
    int RoundTripMs { get; }
}

/// <summary>
/// A link that can tell when the opponent is back after a drop-out (it rejoined the room); the
/// master then replays the match so far, which the other client applies where it missed it.
/// </summary>
public interface ICricketRejoin
{
    event Action OpponentReturned;
}

/// <summary>A link whose room can be lost under the match (the service no longer holds it, or the connection gave up): the reason.</summary>
public interface ICricketRoomLoss
{
    event Action<string> RoomLost;

    /// <summary>True when the connection to the room drops, false once the room is rejoined.</summary>
    event Action<bool> Away;
}

/// <summary>A link to a match the room service plays: the service's end is the match's result.</summary>
public interface ICricketAuthority
{
    /// <summary>Raised once, on the main thread, when the service ends the match (at once for a subscriber that comes later).</summary>
    event Action<CricketServiceResult> Ended;
}

/// <summary>The service's end of a match, from the local player's side.</summary>
/// <param name="Outcome">"win", "tie" or "void" (a match that can never finish; every entry is refunded).</param>
/// <param name="Settled">The backend has settled the entries; otherwise settlement is pending.</param>
public sealed record CricketServiceResult(CricketResult Result, string Outcome, int MyRuns, int OpponentRuns, bool Settled, string Reason)
{
    public bool IsVoid => Outcome == "void";

    public static CricketServiceResult From(RoomService.Protocol.MatchResult r, int seat)
    {
        int other = 1 - seat;
        int Runs(int s) => s >= 0 && s < r.Points.Length ? r.Points[s] : 0;
        var result = r.Outcome switch
        {
            "win" => r.Winners.Contains(seat) ? CricketResult.Win : CricketResult.Loss,
            _ => CricketResult.Tie,
        };
        return new CricketServiceResult(result, r.Outcome, Runs(seat), Runs(other), r.Settled, r.Reason);
    }
}

/// <summary>Against the computer, or with no room at all: the local client is its own master and nobody listens.</summary>
public sealed class BotCricketLink : ICricketLink
{
    public bool IsMaster => true;
    public bool OpponentIsBot => true;
    public void Send(string method, int[] args) { }

    public event Action<string, int[]>? Received { add { } remove { } }
    public event Action? OpponentLeft { add { } remove { } }
}

/// <summary>
/// Two links joined in memory, each delivering on its own host's frames after a delay in that
/// host's game time; every call can be delivered a second time, as a room may after a blip.
/// </summary>
public sealed class LoopbackCricketLink : ICricketLink, ICricketPing, ICricketRejoin
{
    private readonly List<(double Due, string Method, int[] Args)> _inbox = [];
    private GameHost? _host;

    internal LoopbackCricketLink(bool isMaster) { IsMaster = isMaster; }

    public bool IsMaster { get; }
    public bool OpponentIsBot => false;
    public LoopbackCricketLink Peer { get; internal set; } = null!;

    /// <summary>Seconds a call takes to reach the peer.</summary>
    public double Delay { get; set; }

    /// <summary>When set, every call reaches the peer once more this many seconds after the first.</summary>
    public double? DuplicateAfter { get; set; }

    /// <summary>Calls sent so far, in order.</summary>
    public List<(string Method, int[] Args)> Sent { get; } = [];

    public int RoundTripMs => (int)Math.Round((Delay + Peer.Delay) * 1000);

    /// <summary>While true, this side is cut off: what it sends and what is sent to it is lost.</summary>
    public bool Offline { get; private set; }

    public event Action<string, int[]>? Received;
    public event Action? OpponentLeft;
    public event Action? OpponentReturned;

    /// <summary>Deliveries happen at the end of this host's frames.</summary>
    public void Attach(GameHost host)
    {
        if (_host == host) return;
        if (_host != null) _host.FrameEnded -= Deliver;
        _host = host;
        host.FrameEnded += Deliver;
    }

    public void Send(string method, int[] args)
    {
        Sent.Add((method, args));
        if (Offline || Peer.Offline) return;
        Peer.Enqueue(method, args, Delay);
        if (DuplicateAfter is { } again) Peer.Enqueue(method, args, Delay + again);
    }

    /// <summary>This side leaves the room; the peer is told after the usual delay.</summary>
    public void Leave() => Peer.Enqueue(Left, [], Delay);

    /// <summary>Cuts this side off; calls in flight to it are lost too.</summary>
    public void Drop()
    {
        Offline = true;
        _inbox.Clear();
    }

    /// <summary>This side is back in the room; the peer hears of it after the usual delay.</summary>
    public void Rejoin()
    {
        Offline = false;
        Peer.Enqueue(Returned, [], Delay);
    }

    private const string Left = "\u0001left";
    private const string Returned = "\u0001returned";

    private void Enqueue(string method, int[] args, double delay)
        => _inbox.Add(((_host?.Time.time ?? 0) + delay, method, (int[])args.Clone()));

    private void Deliver()
    {
        if (_host is not { } host || _inbox.Count == 0) return;
        double now = host.Time.time;
        var due = _inbox.Where(m => m.Due <= now + 1e-9).OrderBy(m => m.Due).ToList();
        foreach (var m in due)
        {
            _inbox.Remove(m);
            if (m.Method == Left) OpponentLeft?.Invoke();
            else if (m.Method == Returned) OpponentReturned?.Invoke();
            else Received?.Invoke(m.Method, m.Args);
        }
    }
}

public static class LoopbackCricketLinks
{
    /// <summary>The first link is the room's master.</summary>
    public static (LoopbackCricketLink Master, LoopbackCricketLink Other) CreatePair(
        double delay = 0, double? duplicateAfter = null)
    {
        var a = new LoopbackCricketLink(isMaster: true) { Delay = delay, DuplicateAfter = duplicateAfter };
        var b = new LoopbackCricketLink(isMaster: false) { Delay = delay, DuplicateAfter = duplicateAfter };
        a.Peer = b;
        b.Peer = a;
        return (a, b);
    }
}

/// <summary>
/// The link the next "HandCricket" scene plays over, one slot per host. The room flow sets it
/// before loading the scene; the screen takes it when it opens and plays the computer without one.
/// </summary>
public sealed class CricketSession
{
    public static CricketSession For(GameHost host) => host.Service(() => new CricketSession());

    public ICricketLink? Link { get; set; }

    /// <summary>The link set for this screen, cleared from the slot so a later screen does not reuse it.</summary>
    public ICricketLink Take()
    {
        var link = Link ?? new BotCricketLink();
        Link = null;
        return link;
    }
}
