/*
 * Maps the league and tournament endpoints: lists, details, prize tables, members, entry and
 * result claims. A handler identifies the caller, reads its bounded fields, lets the competitions
 * service do the work and shapes the reply. Score and point updates store nothing here: they check
 * the submitted number's range, drop it, and answer from the caller's newest entry as Settlement
 * knows it. League claims are worded by LeagueOutcome, while tournament claims share Outcome with
 * the Ludo and hand cricket endpoints.
 */
using LudoTarang.Backend.Competitions;
using LudoTarang.Backend.Money;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LudoTarang.Backend.Web;

internal static partial class Api
{
    /// <summary>
    /// Unix milliseconds from the configured clock, the unit in which competition start and end
    /// times are stored. Reading the system clock directly would let states drift from the rest of
    /// the backend when another clock is configured.
    /// </summary>
    private static long Now(Call call) => call.Get<BackendOptions>().Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A row without a PlayerId is a computer member: it gets the id BOT plus its row id, so row 7
    /// becomes BOT7, and its name and picture come from the bot columns. A real player without a
    /// photo also falls back to a bot picture, with the number raised to at least 1. Tournament
    /// callers pass withChances as false and report 0.
    /// </summary>
    private static object Member(Call call, MemberRow m, bool withChances) => new
    {
        player_id = m.PlayerId is { } p ? Reply.Text(p) : "BOT" + Reply.Text(m.Id),
        player_name = m.PlayerId is null ? m.BotName : m.Name,
        points = m.Points,
        pic_url = m.PlayerId is null || m.Photo is null ? BotPicture(call, Math.Max(1, m.BotPicture)) : Photo(call, m.Photo),
        is_bot = m.PlayerId is null ? 1 : 0,
        chances_used = withChances ? m.ChancesUsed : 0,
    };

    /// <summary>
    /// No entry at all is a 409, while an entry not yet settled is a normal reply without coin
    /// fields, so the client can tell "nothing to claim" from "ask again later". Only a settled
    /// entry carries the wallet total and prize.
    /// </summary>
    private static IResult LeagueOutcome(EntryOutcome? o) => o switch
    {
        null => throw new ApiError(409, "No Open Entry"),
        { Done: true } => Reply.Ok(new { message = "Points Updated", notice = "User Win Status Update", totalcoin = o.Wallet.Total, winamount = o.Prize }),
        _ => Reply.Ok(new { message = "Settlement Pending", notice = "Settlement Pending" }),
    };

    private static void MapCompetitions(IEndpointRouteBuilder app)
    {
        Post(app, "api/player/getleague", async call =>
        {
            var me = call.Self();
            var status = call.Int("status", 0, 3);
            var game = call.Int("game", 0, 100);
            var comp = call.Get<Competitions.Competitions>();
            var joined = await comp.JoinedLeaguesAsync(me);
            // Read once and used for both the filter and the status field. Two readings could
            // straddle a league's start or end and return a row whose status differs from the one
            // requested.
            var now = Now(call);
            var rows = (await comp.LeaguesAsync(game)).Where(l => Competitions.Competitions.LeagueState(l, now) == status);
            return Reply.Ok(new
            {
                leaguelist = rows.Select(l => new
                {
                    league_id = Reply.Text(l.Id),
                    title = l.Title,
                    prizepool = Reply.Text(l.Prizepool),
                    entry_fee = Reply.Text(l.EntryFee),
                    firstprize = Reply.Text(l.Firstprize),
                    joined = l.Joined,
                    total_spots = l.TotalSpots,
                    is_joined = joined.Contains(l.Id) ? 1 : 0,
                    status = Competitions.Competitions.LeagueState(l, now),
                    start_time = Competitions.Competitions.LocalTime(l.StartAt),
                    end_time = Competitions.Competitions.LocalTime(l.EndAt),
                }),
            });
        });

        Post(app, "api/join/handleague", async call =>
        {
            var me = call.Self();
            return Entered(await call.Get<Competitions.Competitions>().JoinLeagueAsync(me, call.Id("league_id"), call.Int("bidamount", 0, 100_000)));
        });

        Post(app, "api/player/getleaguedetails", async call =>
        {
            call.Self();
            var l = await call.Get<Competitions.Competitions>().LeagueAsync(call.Id("matchid"));
            var now = Now(call);
            return Reply.Ok(new
            {
                leaguedetails = new[]
                {
                    new
                    {
                        league_id = Reply.Text(l.Id),
                        title = l.Title,
                        start_time = Competitions.Competitions.LocalTime(l.StartAt),
                        end_time = Competitions.Competitions.LocalTime(l.EndAt),
                        result_time = Competitions.Competitions.LocalTime(l.ResultAt),
                        total_spots = Reply.Text(l.TotalSpots),
                        joined = Reply.Text(l.Joined),
                        entry_fee = Reply.Text(l.EntryFee),
                        prizepool = Reply.Text(l.Prizepool),
                        total_chances = Reply.Text(l.TotalChances),
                        status = Reply.Text(Competitions.Competitions.LeagueState(l, now)),
                    },
                },
            });
        });

        Post(app, "api/player/getleaguepool", async call =>
        {
            call.Self();
            var comp = call.Get<Competitions.Competitions>();
            var id = call.Id("matchid");
            // The loaded league is dropped, so this call can affect the reply only by throwing. It
            // runs before the prize table is read.
            await comp.LeagueAsync(id);
            return Reply.Ok(new
            {
                leaguepool = (await comp.PoolAsync(id)).Select(t => new
                {
                    rank_from = Reply.Text(t.RankFrom),
                    rank_to = Reply.Text(t.RankTo),
                    prize_amount = Reply.Text(t.PrizeAmount),
                }),
            });
        });

        Post(app, "api/player/getleagueusers", async call =>
        {
            call.Self();
            var comp = call.Get<Competitions.Competitions>();
            var id = call.Id("matchid");
            await comp.LeagueAsync(id);
            return Reply.Ok(new { leagueleaderboard = (await comp.LeagueMembersAsync(id)).Select(m => Member(call, m, true)) });
        });

        // League points count only from the room service's reports; these answer what the caller's last match came to.
        Post(app, "api/player/updateleaguepoint", async call =>
        {
            var me = call.Self();
            var league = call.Id("league_id");
            // Only the range check matters here; the number is not passed on and cannot change the
            // points or the prize.
            call.Int("points", 0, 100_000);
            await call.Get<Competitions.Competitions>().LeagueAsync(league);
            return LeagueOutcome(await call.Get<Settlement>().NewestAsync(me, Games.League, league));
        });

        Post(app, "api/player/updateleaguepointbot", async call =>
        {
            // Uses PlayerId directly instead of Self, because in this request the playerid field
            // carries the bot's name. Zero means no signed-in player.
            if (call.PlayerId == 0)
                throw new ApiError(401, "Unauthorized");
            // Quotation marks are stripped before the lookup, so a name sent as "Aarav" with its
            // quotes matches the plain name.
            var name = call.Text("playerid", 40).Replace("\"", "");
            var league = call.Id("league_id");
            call.Int("points", 0, 100_000);
            var comp = call.Get<Competitions.Competitions>();
            // Both the caller and the named bot are checked against this league before anything is
            // answered. The outcome below is still the caller's own entry, not the bot's.
            await comp.CheckMemberAsync(call.PlayerId, league);
            await comp.CheckBotAsync(name, league);
            return LeagueOutcome(await call.Get<Settlement>().NewestAsync(call.PlayerId, Games.League, league));
        });

        Post(app, "api/player/get_tournaments", async call =>
        {
            var me = call.Self();
            // Tournaments accept states 0 to 2, where the league list accepts 0 to 3.
            var status = call.Int("status", 0, 2);
            var comp = call.Get<Competitions.Competitions>();
            var joined = await comp.JoinedTournamentsAsync(me);
            var now = Now(call);
            var rows = (await comp.TournamentsAsync()).Where(t => Competitions.Competitions.TournamentState(t, now) == status);
            // starts_in is in whole seconds, rounded up by adding 999 before the division: 1,500
            // ms to go gives 2, and 1 ms gives 1, so the countdown does not reach zero before the
            // start. A start already past would be negative and is held at 0.
            return Reply.Ok(new
            {
                tournamentlist = rows.Select(t => new
                {
                    id = Reply.Text(t.Id),
                    title = t.Title,
                    prize1 = Reply.Text(t.Prize1),
                    prize2 = Reply.Text(t.Prize2),
                    prize3 = Reply.Text(t.Prize3),
                    bit_amount = Reply.Text(t.EntryFee),
                    start_time = Competitions.Competitions.LocalTime(t.StartAt),
                    // The client counts down from this, not from its own idea of the server's local time.
                    starts_in = Reply.Text(Math.Max(0, (t.StartAt - now + 999) / 1000)),
                    total_rounds = Reply.Text(t.TotalRounds),
                    joined = Reply.Text(t.Joined),
                    no_of_player = Reply.Text(t.NoOfPlayer),
                    is_joined = joined.Contains(t.Id) ? 1 : 0,
                }),
            });
        });

        Post(app, "api/player/get_tournament_player", async call =>
        {
            call.Self();
            // The tournament's id arrives in the league_id field here, as it does when joining a
            // tournament.
            var id = call.Id("league_id");
            var members = await call.Get<Competitions.Competitions>().TournamentMembersAsync(id);
            return Reply.Ok(new { playerlist = members.Select(m => Member(call, m, false)) });
        });

        Post(app, "api/join/tournament", async call =>
        {
            var me = call.Self();
            // The field may be absent or "0"; another value is refused before the join, so this
            // endpoint enters only the caller.
            if (call.Text("isbot", 1, required: false) is not ("" or "0"))
                throw new ApiError(400, "isbot must be 0");
            return Entered(await call.Get<Competitions.Competitions>().JoinTournamentAsync(me, call.Id("league_id"), call.Int("bidamount", 0, 100_000)));
        });

        Post(app, "api/player/update_tornament_score", async call =>
        {
            var me = call.Self();
            // Either field name is accepted, and tournament_id wins when both are sent.
            var id = call.Has("tournament_id") ? call.Id("tournament_id") : call.Id("league_id");
            call.Int("score", 0, 100_000);
            // Membership is checked first, so a caller outside the tournament is stopped here and
            // does not reach the entry lookup.
            await call.Get<Competitions.Competitions>().CheckTournamentMemberAsync(me, id);
            return Outcome(await call.Get<Settlement>().NewestAsync(me, Games.Tournament, id));
        });
    }
}
