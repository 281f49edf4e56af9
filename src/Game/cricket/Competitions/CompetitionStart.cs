/*
 * Prepares the shared GameManager record for a two-player competition match, then pays the entry
 * through the backend. League and Tournament fill in the record, choose the join fields and hand
 * Enter a follow-up step. Enter runs that step after the reply is accepted and the match key,
 * entry ticket and balance are stored; on a refusal it passes a message to the refused callback
 * instead. The follow-up is Matchmake for Ludo and CricketStart.FindOpponent for a hand cricket
 * league.
 */
using System.Collections;
using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Rooms;

namespace LudoTarang.Game.Cricket.Competitions;

/// <summary>
/// Starts a league or tournament match: the shared record as the match screens read it, then the
/// match's entry from the backend (its own match key, so these players meet only each other), then
/// matchmaking. A refused entry says why and nothing else happens.
/// </summary>
public static class CompetitionStart
{
    /// <summary>
    /// Goes in front of the league id in the posted status field, so league 12 sends "Played a
    /// Leage Match  ID#12". The spelling and the double space are part of what the backend
    /// receives.
    /// </summary>
    public const string LeagueStatusPrefix = "Played a Leage Match  ID#";

    public static void League(Behaviour from, int game, string leagueId, int entryFee, bool firstGame, Action<string> refused)
    {
        var host = from.Host;
        var gm = GameManager.For(host);
        gm.isLeague = true;
        gm.isTournament = false;
        gm.league_id = leagueId;
        gm.isLeagefirstgame = firstGame;
        gm.payoutCoins = entryFee;
        // Zeroed so that prizes set for an earlier match do not stay in the shared record.
        gm.firstplaceprize = 0;
        gm.secondplaceprize = 0;
        gm.type = MyGameType.TwoPlayer;
        gm.requiredPlayers = 2;
        from.PlayerPrefs.SetInt("EN", entryFee);
        if (game == LeagueGames.HandCricket)
        {
            // Hand cricket posts to its own join path and carries the league id inside the status
            // text, where Ludo sends a league_id field. The return below keeps the Ludo settings
            // and the second entry request from running as well.
            gm.isHancricket = true;
            from.StartCoroutine(Enter(from, refused, CricketSettlement.JoinPath,
                [("playerid", Api.PlayerIdOf(host)), ("bidamount", I(entryFee)), ("status", LeagueStatusPrefix + leagueId)],
                () => CricketStart.FindOpponent(host)));
            return;
        }
        PlainLudo(gm);
        from.StartCoroutine(Enter(from, refused, "api/join/game",
            [("playerid", Api.PlayerIdOf(host)), ("bidamount", I(entryFee)), ("league_id", leagueId), ("seats", "2"), ("variant", "classic"), ("mode", "Classic")],
            () => Matchmake(from)));
    }

    public static void Tournament(Behaviour from, int tournamentId, int entryFee, string prizepool, Action<string> refused)
    {
        var gm = GameManager.For(from.Host);
        gm.isHancricket = false;
        gm.isLeague = false;
        gm.isTournament = true;
        gm.Tournamentid = I(tournamentId);
        gm.TournamentPrizepool = prizepool;
        gm.payoutCoins = entryFee;
        gm.firstplaceprize = 0;
        gm.secondplaceprize = 0;
        gm.type = MyGameType.TwoPlayer;
        gm.requiredPlayers = 2;
        PlainLudo(gm);
        from.StartCoroutine(Enter(from, refused, "api/join/game",
            [("playerid", Api.PlayerIdOf(from.Host)), ("bidamount", I(entryFee)), ("tournament_id", I(tournamentId)), ("seats", "2"), ("variant", "classic"), ("mode", "Classic")],
            () => Matchmake(from)));
    }

    private static void PlainLudo(GameManager gm)
    {
        gm.isSankenLadder = false;
        gm.mode = MyGameMode.Classic;
        gm.classicMode = true;
        gm.isSkillMode = false;
    }

    private static void Matchmake(Behaviour from)
    {
        if (!PanelChrome.Handover(from.Node, mm => mm.StartRandom())) Log.Warning("No room service for the competition match");
    }

    private static IEnumerator Enter(Behaviour from, Action<string> refused, string path, (string, string)[] fields, Action then)
    {
        var request = Api.ClientFor(from.Host).Post(path, fields);
        yield return request;
        if (!request.Succeeded)
        {
            refused(Refusal(request.responseCode));
            yield break;
        }
        var reply = JsonReply.Parse(request.text);
        // A successful status alone is not enough: unless the notice is exactly "Coin Updated",
        // the match does not start and the shared record gets no new key.
        if (reply["notice"] != "Coin Updated")
        {
            refused("The match could not be started. Please try again.");
            yield break;
        }
        var gm = GameManager.For(from.Host);
        // Stored before then() runs, so matchmaking begins with this entry's key and ticket in
        // place.
        gm.matchkey = reply["matchkey"];
        gm.entryticket = reply["entryticket"];
        // A totalcoin that does not read as a number leaves both the saved and the shared balance
        // as they were.
        if (JsonReply.TryInt(reply["totalcoin"], out var coins))
        {
            from.PlayerPrefs.SetInt("Coins", coins);
            gm.TotalCoins = coins;
        }
        then();
    }

    /// <summary>Why the backend refused a competition match, in words the player can act on.</summary>
    public static string Refusal(int status) => status switch
    {
        402 => "Not enough balance for another chance. Please add money.",
        409 => "You cannot play now: no chances are left, or it is not running.",
        404 => "You are not a member of this competition.",
        0 => "Could not reach the server. Check your connection and try again.",
        _ => "The match could not be started. Please try again.",
    };

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
