using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo;

/// <summary>The backend a match reports to: the game's client unless a host names another (tests).</summary>
public sealed class LudoBackend
{
    public LudoBackend(BackendClient client) { Client = client; }
    public BackendClient Client { get; }

    public static BackendClient ClientFor(GameHost host)
        => host.HasService<LudoBackend>() ? host.Service<LudoBackend>(() => throw new InvalidOperationException()).Client : Api.ClientFor(host);
}

/// <summary>The form fields of a match's history reports, in the order they are sent.</summary>
public static class LudoSettlement
{
    public const string HistoryPath = "api/player/playerhistory";

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string SeatLimit(GameManager gm) => gm.type switch
    {
        MyGameType.TwoPlayer => "2",
        MyGameType.FourPlayer => "4",
        _ => "",
    };

    public static string HistoryGameName(GameManager gm)
        => gm.classicMode ? "Ludo Claasic" : gm.isSkillMode ? "Ludo Skill" : "Ludo Timer";

    /// <summary>The history of a finished match; the finish window sends it with its own status and amount.</summary>
    public static (string, string)[] History(KeyValueStore prefs, GameManager gm, string status, string winamt)
    {
        var f = new List<(string, string)> { ("playerid", prefs.GetString("PID")) };
        if (gm.isLeague)
        {
            f.Add(("status", "Played Ludo League"));
            f.Add(("bid_amount", "0"));
            f.Add(("Win_amount", "0"));
            f.Add(("loss_amount", "0"));
        }
        else
        {
            string en = I(prefs.GetInt("EN"));
            f.Add(("status", status));
            f.Add(("bid_amount", en));
            f.Add(("Win_amount", winamt));
            f.Add(("loss_amount", en));
        }
        f.Add(("seat_limit", SeatLimit(gm)));
        f.Add(("oppo1", gm.Name1));
        f.Add(("oppo2", gm.Name2));
        f.Add(("oppo3", gm.Name3));
        f.Add(("game_name", HistoryGameName(gm)));
        return f.ToArray();
    }

    /// <summary>The leaving player's history. Nothing fills the bot-id slots, so the opponents' names stand in.</summary>
    public static (string, string)[] LeaveHistory(KeyValueStore prefs, GameManager gm, string roomCode)
    {
        string en = I(prefs.GetInt("EN"));
        string o2 = gm.type == MyGameType.TwoPlayer ? "NA" : gm.Name2;
        string o3 = gm.type == MyGameType.TwoPlayer ? "NA" : gm.Name3;
        return
        [
            ("playerid", prefs.GetString("PID")),
            ("status", "loss"),
            ("bid_amount", en),
            ("Win_amount", I(prefs.GetInt("WINAMT"))),
            ("loss_amount", en),
            ("seat_limit", SeatLimit(gm)),
            ("roomcode", roomCode),
            ("game_name", gm.isSankenLadder ? "Sanke and Ladder" : "Ludo"),
            ("oppo1", gm.Name1),
            ("oppo2", o2),
            ("oppo3", o3),
        ];
    }
}
