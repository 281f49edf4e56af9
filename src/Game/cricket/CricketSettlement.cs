using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>One backend form POST: its path and its fields in the order they are sent.</summary>
public sealed record FormCall(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public string? this[string field]
        => Fields.FirstOrDefault(f => f.Key == field) is { Key: not null } hit ? hit.Value : null;

    public IEnumerable<string> FieldNames => Fields.Select(f => f.Key);

    /// <summary>The same call with one field's value replaced, in its place.</summary>
    public FormCall With(string field, string value)
        => this with { Fields = Fields.Select(f => f.Key == field ? new KeyValuePair<string, string>(field, value) : f).ToList() };
}

public enum CallCondition
{
    /// <summary>Sent as soon as the match ends.</summary>
    AtOnce,

    /// <summary>Sent only when the prize claim's "notice" is <see cref="CricketSettlement.PrizeAcceptedNotice"/>.</summary>
    AfterPrizeClaimAccepted,
}

public sealed record PlannedCall(FormCall Call, CallCondition When);

/// <param name="HistoryWinAmount">Stored under "WINAMT" when the history report starts.</param>
public sealed record CricketSettlementPlan(
    bool ShowLeaderBoardButton,
    IReadOnlyList<PlannedCall> Calls,
    int? HistoryWinAmount);

/// <summary>Everything the settlement reads, taken from the stored keys and the shared record.</summary>
public sealed record CricketSettlementInput
{
    /// <summary>Stored "PID"; empty when missing.</summary>
    public string PlayerId { get; init; } = "";

    /// <summary>Stored "EN"; 0 when missing.</summary>
    public int EntryFee { get; init; }

    public int payoutCoins { get; init; }
    public int firstplaceprize { get; init; }
    public string league_id { get; init; } = "";
    public bool isLeague { get; init; }
    public bool isLeagefirstgame { get; init; }
    public string? OpponentId { get; init; }

    /// <summary>The opponent's name as the match screen shows it (<c>opponentsNames[0]</c>).</summary>
    public string OpponentName { get; init; } = "";

    public string Name2 { get; init; } = "";
    public string Name3 { get; init; } = "";
    public int p1_final_score { get; init; }
    public int p2_final_score { get; init; }

    public bool OpponentIsBot => CricketBot.IsBotId(OpponentId);
}

/// <summary>The backend calls of a hand cricket match, as data; the controller sends them.</summary>
public static class CricketSettlement
{
    public const string JoinPath = "api/join/handgame";
    public const string PrizePath = "api/gameplay/handstatus";
    public const string HistoryPath = "api/player/playerhistory";
    public const string PointsPath = "api/player/updateleaguepoint";
    public const string BotPointsPath = "api/player/updateleaguepointbot";
    public const string LeagueUsersPath = "api/player/getleagueusers";

    public const string EntryChargedNotice = "Coin Updated";
    public const string PrizeAcceptedNotice = "User Win Status Update";
    public const string HeadToHeadStatus = "Played Head to Head";
    public const string LeagueStatusPrefix = "Played a Leage Match  ID#";

    /// <summary>The entry fee charge when the screen opens; none for a league's first match, already paid by joining.</summary>
    public static FormCall? JoinFees(CricketSettlementInput m)
    {
        if (m.isLeague && m.isLeagefirstgame) return null;
        return new FormCall(JoinPath,
        [
            new("playerid", m.PlayerId),
            new("bidamount", Text(m.EntryFee)),
            new("status", m.isLeague ? LeagueStatusPrefix + m.league_id : HeadToHeadStatus),
        ]);
    }

    /// <summary>The calls at the end of the match; a tie claims the prize exactly like a win.</summary>
    public static CricketSettlementPlan Outcome(CricketSettlementInput m, CricketResult result)
    {
        if (m.isLeague)
        {
            var points = new List<PlannedCall> { new(UpdatePoints(m), CallCondition.AtOnce) };
            if (m.OpponentIsBot) points.Add(new(UpdatePointsBot(m), CallCondition.AtOnce));
            return new CricketSettlementPlan(true, points, null);
        }

        if (result == CricketResult.Loss)
            return new CricketSettlementPlan(false, [new(LeaveHistory(m, 0, false), CallCondition.AtOnce)], 0);

        int winAmount = WinAmountOf(m.firstplaceprize, m.payoutCoins);
        return new CricketSettlementPlan(false,
        [
            new(WinAmount(m, winAmount), CallCondition.AtOnce),
            new(LeaveHistory(m, winAmount, true), CallCondition.AfterPrizeClaimAccepted),
        ], winAmount);
    }

    /// <summary>
    /// A league's prize pool as the backend gave it ("1500", "₹ 1500", "1500.50"), in whole rupees;
    /// null when it is no amount (it is still shown, just not stored).
    /// </summary>
    public static int? PoolAmount(string? pool)
    {
        string digits = (pool ?? "").Replace("₹", "", StringComparison.Ordinal).Trim();
        if (JsonReply.TryInt(digits, out int whole)) return whole;
        return float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            && f is < int.MaxValue and > int.MinValue ? (int)f : null;
    }

    /// <summary>The amount claimed: the prize less the entry, as a size.</summary>
    public static int WinAmountOf(int win, int payoutCoins) => Math.Abs(win - payoutCoins);

    private static FormCall WinAmount(CricketSettlementInput m, int winAmount) => new(PrizePath,
    [
        new("playerid", m.PlayerId),
        new("entrycoin", Text(m.payoutCoins)),
        new("winamount", Text(winAmount)),
        new("status", "win"),
        new("wintype", "twoplayerwin"),
    ]);

    private static FormCall LeaveHistory(CricketSettlementInput m, int win, bool a)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("playerid", m.PlayerId),
            new("status", a ? "win" : "loss"),
            new("bid_amount", Text(m.EntryFee)),
            new("Win_amount", Text(win != 0 ? win + m.EntryFee : 0)),
            new("game_name", "HandCricket"),
            new("loss_amount", Text(win != 0 ? 0 : m.EntryFee)),
            new("seat_limit", "2"),
        };
        if (m.OpponentIsBot) fields.Add(new("isOpponentBot", "0"));
        fields.Add(new("oppo1", m.OpponentName));
        fields.Add(new("oppo2", m.Name2));
        fields.Add(new("oppo3", m.Name3));
        return new FormCall(HistoryPath, fields);
    }

    private static FormCall UpdatePoints(CricketSettlementInput m) => new(PointsPath,
    [
        new("playerid", m.PlayerId),
        new("points", Text(m.p1_final_score)),
        new("league_id", m.league_id),
    ]);

    // The league's computer player is known to the backend by its display name.
    private static FormCall UpdatePointsBot(CricketSettlementInput m) => new(BotPointsPath,
    [
        new("playerid", m.OpponentName),
        new("points", Text(m.p2_final_score)),
        new("league_id", m.league_id),
    ]);

    /// <summary>The result window's league leaderboard request.</summary>
    public static FormCall LeagueprizeRank(string leagueId, string playerId) => new(LeagueUsersPath,
    [
        new("matchid", leagueId),
        new("playerid", playerId),
    ]);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
