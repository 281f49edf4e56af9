using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Cricket.Competitions;

/// <summary>Game numbers of the league requests, fixed by the backend.</summary>
public static class LeagueGames
{
    public const int Ludo = 1;
    public const int HandCricket = 2;
}

/// <summary>League states of the list request.</summary>
public static class LeagueStates
{
    public const int Upcoming = 0, Ongoing = 1, Finished = 3;
}

/// <summary>One row of the league list, with every label the row shows.</summary>
public sealed record LeagueRow(
    string LeagueId, string Title, string Prizepool, string EntryFee, string FirstPrize, string FirstPrizePercent, string MatchLabel,
    int Fill, string SpotsLeft, string Spots, bool Joined, int Status, int EntryFeeValue);

/// <summary>One prize tier of a league's pool.</summary>
public sealed record PoolRow(string Rank, string Prize);

/// <summary>One member of a league's leaderboard.</summary>
public sealed record LeagueMemberRow(int Position, string PlayerId, string Name, string Points, string PictureUrl, bool IsBot, int ChancesUsed)
{
    public string PositionText => "#" + Position.ToString(CultureInfo.InvariantCulture);
    public bool TopThree => Position <= 3;
}

/// <summary>One tournament row; <see cref="StartsIn"/> is the server's count of seconds to the start (null when it did not send one).</summary>
public sealed record TournamentRow(
    int Id, string Title, string Prize, string Fee, string FirstPrize, string Rounds, string StartTime, int? StartsIn,
    int Fill, string SpotsLeft, string Spots, bool Joined, int EntryFee, string Prize1, string Prize2, string Prize3, string TotalRounds, int Players);

/// <summary>One row of the overall leaderboard.</summary>
public sealed record LeaderboardRow(string Rank, string Name, string Wincoin, string? PhotoUrl);

/// <summary>The league, tournament and leaderboard replies, read through their text as every reply is.</summary>
public static class CompetitionRows
{
    public static string Rupees(string amount) => "₹ " + amount;

    /// <summary>The league list, skipping finished leagues the player did not join; a row whose numbers cannot be read is left out.</summary>
    public static List<LeagueRow> Leagues(JsonReply reply)
    {
        var rows = new List<LeagueRow>();
        foreach (var e in reply.Node("leaguelist").Items())
        {
            if (!JsonReply.TryInt(e["is_joined"], out var isJoined) || !JsonReply.TryInt(e["status"], out var status)) continue;
            if (isJoined == 0 && status == LeagueStates.Finished) continue;
            Log.Info("status" + e["status"]);
            if (!JsonReply.TryInt(e["joined"], out var joined) || !JsonReply.TryInt(e["total_spots"], out var spots)) continue;
            JsonReply.TryInt(e["entry_fee"], out var fee);
            int fill = LeagueFill(joined, spots);
            Log.Info("join%" + fill.ToString(CultureInfo.InvariantCulture));
            rows.Add(new LeagueRow(e["league_id"], e["title"], Rupees(e["prizepool"]), Rupees(e["entry_fee"]), Rupees(e["firstprize"]),
                e["firstprize"] + " %", " League Match", fill, (spots - joined).ToString(CultureInfo.InvariantCulture) + " Spots Left",
                spots.ToString(CultureInfo.InvariantCulture) + " Spots", isJoined >= 1, status, fee));
        }
        return rows;
    }

    /// <summary>Joined share of the spots, rounded up; 0 when nobody joined.</summary>
    public static int LeagueFill(int joined, int totalSpots)
        => joined == 0 || totalSpots <= 0 ? 0 : Math.Clamp((int)Math.Ceiling(joined * 100.0 / totalSpots), 0, 100);

    /// <summary>Joined share of the spots, the fraction cut off.</summary>
    public static int TournamentFill(int joined, int players)
        => players <= 0 ? 0 : Math.Clamp(joined * 100 / players, 0, 100);

    public static List<PoolRow> Pool(JsonReply reply)
        => reply.Node("leaguepool").Items().Select(e => new PoolRow(
            e["rank_from"] == e["rank_to"] ? "Rank " + e["rank_from"] : "Rank " + e["rank_from"] + " To " + e["rank_to"],
            Rupees(e["prize_amount"]))).ToList();

    public static List<LeagueMemberRow> Members(JsonReply reply)
    {
        var rows = new List<LeagueMemberRow>();
        int a = 0;
        foreach (var e in reply.Node("leagueleaderboard").Items())
        {
            a++;
            JsonReply.TryInt(e["chances_used"], out var used);
            rows.Add(new LeagueMemberRow(a, e["player_id"], e["player_name"], e["points"], e["pic_url"], e["is_bot"] == "1", used));
        }
        return rows;
    }

    /// <summary>The tournament list; an entry whose numbers cannot be read yields no row, the next is still read.</summary>
    public static List<TournamentRow> Tournaments(JsonReply reply)
    {
        var rows = new List<TournamentRow>();
        foreach (var e in reply.Node("tournamentlist").Items())
        {
            if (!JsonReply.TryInt(e["id"], out var id) || !JsonReply.TryInt(e["prize1"], out var p1) || !JsonReply.TryInt(e["prize2"], out var p2)
                || !JsonReply.TryInt(e["prize3"], out var p3) || !JsonReply.TryInt(e["bit_amount"], out var fee)
                || !JsonReply.TryInt(e["joined"], out var joined) || !JsonReply.TryInt(e["no_of_player"], out var players))
            {
                Log.Warning("Tournament row skipped: a number could not be read");
                continue;
            }
            int? startsIn = JsonReply.TryInt(e["starts_in"], out var s) ? s : null;
            rows.Add(new TournamentRow(id, "# " + e["title"], Rupees((p1 + p2 + p3).ToString(CultureInfo.InvariantCulture)), Rupees(e["bit_amount"]),
                "1st: " + e["prize1"], e["total_rounds"] + " Rounds", e["start_time"], startsIn, TournamentFill(joined, players),
                (players - joined).ToString(CultureInfo.InvariantCulture) + " Spots Left", players.ToString(CultureInfo.InvariantCulture) + " Spots",
                e["is_joined"] is not ("0" or ""), fee, e["prize1"], e["prize2"], e["prize3"], e["total_rounds"], joined));
        }
        return rows;
    }

    public static List<LeaderboardRow> Leaderboard(JsonReply reply)
    {
        var rows = new List<LeaderboardRow>();
        int i = 0;
        foreach (var e in reply.Node("leaderboard").Items())
        {
            string photo = e["photo"];
            rows.Add(new LeaderboardRow((++i).ToString(CultureInfo.InvariantCulture), e["username"], e["wincoin"],
                photo is "" or "null" ? null : photo));
        }
        return rows;
    }

    /// <summary>
    /// The countdown text: "Started" when no time is left, else the whole days, hours, minutes and
    /// seconds that are above 0, each as at least two digits ("0 secs" when all are 0).
    /// </summary>
    public static string Countdown(TimeSpan left)
    {
        if (left <= TimeSpan.Zero) return "Started";
        var sb = new System.Text.StringBuilder();
        if (left.Days > 0) sb.Append(string.Format(CultureInfo.InvariantCulture, "{0:D2} days ", left.Days));
        if (left.Hours > 0) sb.Append(string.Format(CultureInfo.InvariantCulture, "{0:D2} hours ", left.Hours));
        if (left.Minutes > 0) sb.Append(string.Format(CultureInfo.InvariantCulture, "{0:D2} min ", left.Minutes));
        if (left.Seconds > 0) sb.Append(string.Format(CultureInfo.InvariantCulture, "{0:D2} secs", left.Seconds));
        var text = sb.ToString().Trim();
        return text.Length == 0 ? "0 secs" : text;
    }

    /// <summary>Downloads a member's picture and hands it on, or hands on nothing (after logging) when there is none or it fails.</summary>
    public static System.Collections.IEnumerator LoadPicture(GameHost host, string url, Action<Picture?> callback)
    {
        if (string.IsNullOrEmpty(url) || url == "null")
        {
            callback(null);
            yield break;
        }
        var request = Api.ClientFor(host).DownloadPicture(url);
        yield return request;
        if (!request.Succeeded) Log.Error("Picture failed: " + request.error);
        callback(request.Succeeded ? request.picture : null);
    }

    /// <summary>The server's start time text as a date and time; null when it cannot be read.</summary>
    public static DateTime? ParseTime(string text)
        => DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
}
