using System.Collections;
using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>
/// Sends a hand cricket match's backend calls (<see cref="CricketSettlement"/> says which) and
/// stores what their replies say. The screen hands in how to run a call, so a reply that comes
/// after the screen closed is dropped.
/// </summary>
public sealed class CricketSettler
{
    private readonly BackendClient _backend;
    private readonly KeyValueStore _prefs;
    private readonly GameManager _gm;
    private readonly Action<IEnumerator> _run;
    private bool _prizeCredited;

    public CricketSettler(BackendClient backend, KeyValueStore prefs, GameManager gm, Action<IEnumerator> run)
    {
        _backend = backend;
        _prefs = prefs;
        _gm = gm;
        _run = run;
    }

    /// <summary>Everything the calls read, from the stored keys, the shared record and the match's runs.</summary>
    public CricketSettlementInput Input(string opponentName, int myRuns, int opponentRuns) => new()
    {
        PlayerId = _prefs.GetString("PID"),
        EntryFee = _prefs.GetInt("EN"),
        payoutCoins = _gm.payoutCoins,
        firstplaceprize = _gm.firstplaceprize,
        league_id = _gm.league_id ?? "",
        isLeague = _gm.isLeague,
        isLeagefirstgame = _gm.isLeagefirstgame,
        OpponentId = _gm.opponentsIDs[0],
        OpponentName = opponentName,
        Name2 = _gm.Name2,
        Name3 = _gm.Name3,
        p1_final_score = myRuns,
        p2_final_score = opponentRuns,
    };

    /// <summary>The entry fee when the screen opens; a held entry paid before matchmaking, a practice match has none.</summary>
    public void JoinFees(string opponentName)
    {
        if (_gm.isLeague && _gm.isLeagefirstgame || _gm.HoldsEntry || _gm.isPractice) return;
        if (CricketSettlement.JoinFees(Input(opponentName, 0, 0)) is { } call) _run(Charge(call));
    }

    /// <summary>The calls at the end; the plan says whether the result window offers the leaderboard.</summary>
    public CricketSettlementPlan Settle(CricketSettlementInput input, CricketResult result)
    {
        // Nobody checked a practice match: nothing to claim and no history of money.
        if (_gm.isPractice) return new CricketSettlementPlan(false, [], null);
        var plan = CricketSettlement.Outcome(input, result);
        // A paid match's history row is the backend's, written when it settles the service's report at what it paid,
        // so none goes from here: not a guess, and nothing lost when the claim is answered before the report.
        bool ownHistory = !_gm.HoldsEntry;
        var later = ownHistory ? plan.Calls.Where(c => c.When == CallCondition.AfterPrizeClaimAccepted).Select(c => c.Call).FirstOrDefault() : null;
        foreach (var planned in plan.Calls.Where(c => c.When == CallCondition.AtOnce))
        {
            var call = planned.Call;
            if (call.Path == CricketSettlement.HistoryPath && !ownHistory) continue;
            _run(call.Path switch
            {
                CricketSettlement.PrizePath => WinAmount(call, later, input),
                CricketSettlement.HistoryPath => LeaveHistory(call, plan.HistoryWinAmount ?? 0),
                _ => UpdatePoints(call),
            });
        }
        return plan;
    }

    public WebRequest Post(FormCall call) => _backend.Post(call.Path, call.Fields.Select(f => (f.Key, f.Value)).ToArray());

    private IEnumerator Charge(FormCall call)
    {
        var request = Post(call);
        yield return request;
        if (!request.Succeeded) yield break;
        var reply = JsonReply.Parse(request.text);
        // The reply may carry an entry ticket, a credential: the notice and balance are what is logged.
        Log.Info("notice=" + reply["notice"] + " totalcoin=" + reply["totalcoin"]);
        if (reply["notice"] != CricketSettlement.EntryChargedNotice) yield break;
        Log.Info("Entry Charged !");
        // A prize reply that came back first carries the newer balance.
        if (!_prizeCredited) StoreCoins(reply);
    }

    private IEnumerator WinAmount(FormCall call, FormCall? history, CricketSettlementInput input)
    {
        Log.Info("total win--->" + input.firstplaceprize);
        Log.Info("winamount-->" + call["winamount"]);
        Log.Info("entrycoin-->" + input.payoutCoins);
        var request = Post(call);
        yield return request;
        if (!request.Succeeded)
        {
            Log.Warning("The prize claim was not answered; the balance stays as it was");
            yield break;
        }
        Log.Info("Win Called" + request.text);
        var reply = JsonReply.Parse(request.text);
        if (reply["notice"] != CricketSettlement.PrizeAcceptedNotice) yield break;
        Log.Info("Won Amount added !");
        if (!StoreCoins(reply)) yield break;
        _prizeCredited = true;
        if (history == null) yield break;
        int win = CricketSettlement.WinAmountOf(input.firstplaceprize, input.payoutCoins);
        // The backend answers what it paid (a tie shares the prize): the history says that, not this device's sum.
        if (JsonReply.TryInt(reply["winamount"], out int paid) && paid >= 0)
        {
            history = history.With("Win_amount", paid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            win = Math.Max(0, paid - input.payoutCoins);
        }
        _run(LeaveHistory(history, win));
    }

    private IEnumerator LeaveHistory(FormCall call, int win)
    {
        Log.Info("Sending the match history");
        Log.Info("Leave Win Amount=" + win);
        _gm.Historycalled = true;
        _prefs.SetInt("WINAMT", win);
        yield return Post(call);
    }

    private IEnumerator UpdatePoints(FormCall call)
    {
        Log.Info("LeagueID:#" + call["league_id"]);
        Log.Info((call.Path == CricketSettlement.BotPointsPath ? "PointsBot:#" : "Points:#") + call["points"]);
        yield return Post(call);
    }

    /// <summary>Stores "totalcoin"; false (and nothing stored) when it is not a whole number.</summary>
    private bool StoreCoins(JsonReply reply)
    {
        if (!JsonReply.TryInt(reply["totalcoin"], out int coins)) return false;
        _prefs.SetInt("Coins", coins);
        _gm.TotalCoins = coins;
        return true;
    }
}
