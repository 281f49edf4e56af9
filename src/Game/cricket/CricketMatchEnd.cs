using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>A result for the result window: whose word it is, and whether the settlement calls go with it.</summary>
public readonly record struct CricketShownResult(CricketResult Result, int MyRuns, int OpponentRuns, bool IsVoid, bool FromService, bool Pending, bool Settle);

/// <summary>
/// Which result the window shows and when the match is settled. When the room service plays the
/// match its result is the one shown and settled, whenever it comes: before the last ball is off
/// the screen, or after the window already showed the local duel's count. Settled once.
/// </summary>
public sealed class CricketMatchEnd
{
    private readonly bool _serviceDecides;
    private bool _settled;

    public CricketMatchEnd(bool serviceDecides) { _serviceDecides = serviceDecides; }

    /// <summary>The window is up (or the match ended without one).</summary>
    public bool Ended { get; private set; }

    /// <summary>The service's result of this match, once it sent it.</summary>
    public CricketServiceResult? ServiceResult { get; private set; }

    /// <summary>The service's result came; what to show now, or null while the window is not up yet.</summary>
    public CricketShownResult? OnService(CricketServiceResult result)
    {
        ServiceResult = result;
        return Ended ? Shown(result) : null;
    }

    /// <summary>The duel ended here: the window opens with the service's result if it has come, else the duel's own.</summary>
    public CricketShownResult OnDuelEnded(MatchEnded ended)
    {
        Ended = true;
        if (ServiceResult is { } service) return Shown(service);
        return new CricketShownResult(ended.Result, ended.p1_final_score, ended.p2_final_score, false, false, false, Settle: !_serviceDecides);
    }

    /// <summary>The match ended without a result to show (the service voided it): nothing more is shown or settled.</summary>
    public void Abandon() => Ended = _settled = true;

    /// <summary>True the first time only: the settlement calls go now.</summary>
    public bool TakeSettlement(CricketShownResult shown)
    {
        if (!shown.Settle || _settled) return false;
        _settled = true;
        return true;
    }

    private static CricketShownResult Shown(CricketServiceResult r)
        => new(r.Result, r.MyRuns, r.OpponentRuns, r.IsVoid, true, !r.Settled, Settle: true);
}
