using System.Collections;
using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo;

/// <summary>One row of the finish window as the match knows it, not as its labels show it.</summary>
public readonly record struct LudoStanding(int Seat, string Name, int Points, bool Mine);

/// <summary>
/// The settlement calls a match still makes from this device: the fee and the prize claim of a
/// match this device decides, the history reports, a challenge's end and league points. Online
/// the room service reports the match and the backend pays on its word, so only the histories go.
/// The screen hands in how to run a call, so a reply that comes after the screen closed is dropped.
/// </summary>
public sealed class LudoSettler
{
    private readonly BackendClient _backend;
    private readonly KeyValueStore _prefs;
    private readonly GameManager _gm;
    private readonly Action<IEnumerator> _run;

    public LudoSettler(BackendClient backend, KeyValueStore prefs, GameManager gm, Action<IEnumerator> run)
    {
        _backend = backend;
        _prefs = prefs;
        _gm = gm;
        _run = run;
    }

    /// <summary>The backend accepted the prize claim ("User Win Status Update").</summary>
    public bool WonApicalled { get; private set; }

    public static string WintypeOf(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => "twoplayerwin",
        MyGameType.FourPlayer => "fourplayerwin",
        _ => "Private",
    };

    public void JoinFees(string roomCode)
        => Post(LudoSettlement.JoinPath, LudoSettlement.JoinFees(_prefs, _gm, roomCode), reply =>
        {
            if (reply["notice"] != "Coin Updated") return;
            _prefs.SetInt("Coins", JsonReply.ToInt(reply["totalcoin"]));
            Log.Info("Entry Charged !");
        });

    /// <summary>The win's history at once, then the prize claim; the balance is the claim's answer.</summary>
    public void WinAmount(int win, string wintype)
    {
        WonApicalled = false;
        History("win", win.ToString(CultureInfo.InvariantCulture));
        Post(LudoSettlement.WinPath, LudoSettlement.WinAmount(_prefs, _gm, win, wintype), reply =>
        {
            if (reply["notice"] != "User Win Status Update") { Log.Warning("The win report was answered \"" + reply["notice"] + "\"; the balance stays as it was"); return; }
            _prefs.SetInt("Coins", JsonReply.ToInt(reply["totalcoin"]));
            WonApicalled = true;
        }, onFail: () => Log.Warning("The win report was not answered; the balance stays as it was"));
    }

    public void History(string status, string winamt)
    {
        _gm.Historycalled = true;
        Post(LudoSettlement.HistoryPath, LudoSettlement.History(_prefs, _gm, status, winamt), null);
    }

    public void LeaveHistory(string roomCode)
    {
        _gm.Historycalled = true;
        _prefs.SetInt("WINAMT", 0);
        Post(LudoSettlement.HistoryPath, LudoSettlement.LeaveHistory(_prefs, _gm, roomCode), null);
    }

    public void EndChallenge(bool master, int myscore, int opponentScore, string winnerId)
        => Post(LudoSettlement.EndChallengePath, LudoSettlement.EndChallenge(_gm, master, myscore, opponentScore, winnerId), null);

    /// <summary>Each seat's points to its league; a computer seat is known to the backend by its name.</summary>
    public void LeaguePoints(IEnumerable<LudoStanding> standings)
    {
        foreach (var s in standings)
        {
            string points = s.Points.ToString(CultureInfo.InvariantCulture);
            if (s.Mine) Post(LudoSettlement.LeaguePointPath, LudoSettlement.LeaguePoints(_prefs.GetString("PID"), points, _gm.league_id), null);
            else Post(LudoSettlement.LeaguePointBotPath, LudoSettlement.LeaguePoints(s.Name, points, _gm.league_id), null);
        }
    }

    // Each call logs its failure and the match goes on.
    private void Post(string path, (string, string)[] fields, Action<JsonReply>? onReply, Action? onFail = null)
        => _run(Call(path, fields, onReply, onFail));

    private IEnumerator Call(string path, (string, string)[] fields, Action<JsonReply>? onReply, Action? onFail)
    {
        var r = _backend.Post(path, fields);
        yield return r;
        if (!r.Succeeded) { onFail?.Invoke(); yield break; }
        try { onReply?.Invoke(JsonReply.Parse(r.text)); }
        catch (FormatException e) { Log.Warning($"Reply of {path} not used: {e.Message}"); }
    }
}
