/*
 * Maps the endpoints for entering Ludo and hand cricket matches, claiming their results, listing
 * contests and running player challenges. Joins pick a route from the fields sent: a league or
 * tournament match goes to the competitions service, and the rest get a MatchKey and go to Play;
 * both end in Entered. Result claims check their fields and answer through Outcome from the
 * caller's newest entry, except the "player" win type, which goes to Payments. Challenges have
 * their own service and are mapped at the end of MapPlay.
 */
using System.Globalization;
using Dapper;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LudoTarang.Backend.Web;

internal static partial class Api
{
    /// <summary>
    /// Compared ordinally as a prefix, so the spelling and the double space must stay exactly as
    /// the client sends them. What follows is the league id: a status ending in ID#12 means league
    /// 12.
    /// </summary>
    private const string LeagueMatchStatus = "Played a Leage Match  ID#";

    /// <summary>
    /// The shared reply of the join endpoints: the wallet total after the entry, plus the match key
    /// and entry ticket that belong to it.
    /// </summary>
    private static IResult Entered(Joined j) =>
        Reply.Ok(new { notice = "Coin Updated", totalcoin = j.Wallet.Total, matchkey = j.MatchKey, entryticket = j.Ticket });

    /// <summary>A claim pays nothing: it answers what the room service's report settled, or that it has not come yet.</summary>
    private static IResult Outcome(EntryOutcome? o) => o switch
    {
        null => throw new ApiError(409, "No Open Entry"),
        { Done: true } => Reply.Ok(new { notice = "User Win Status Update", totalcoin = o.Wallet.Total, winamount = o.Prize }),
        _ => Reply.Ok(new { message = "Settlement Pending", notice = "Settlement Pending" }),
    };

    /// <summary>The Ludo key a join names: a private code, or a contest (two-seat Classic when the fields are absent).</summary>
    private static MatchKey LudoKey(Call call, long fee)
    {
        var seats = call.IntOr("seats", 2, 2, 4);
        // The range check lets 3 through as it lies between 2 and 4, so it is refused separately.
        if (seats == 3)
            throw new ApiError(400, "seats must be 2 or 4");
        var code = call.Text("private_code", 40, required: false);
        // A private code settles the key by itself together with seats and fee. Variant and mode
        // are not read in that case, so wrong values there raise no error.
        if (code.Length > 0)
            return MatchKey.IsCode(code) ? MatchKey.PrivateLudo(code, (int)seats, fee) : throw new ApiError(400, "private_code is not valid");
        var variant = call.Text("variant", 10, required: false);
        if (variant.Length == 0)
            variant = "classic";
        var mode = call.Text("mode", 10, required: false);
        if (mode.Length == 0)
            mode = "Classic";
        if (!MatchKey.Variants.Contains(variant))
            throw new ApiError(400, "variant is not valid");
        if (!MatchKey.Modes.Contains(mode))
            throw new ApiError(400, "mode is not valid");
        return MatchKey.Ludo(variant, mode, (int)seats, fee);
    }

    private static void MapPlay(IEndpointRouteBuilder app)
    {
        Post(app, "api/join/game", async call =>
        {
            var me = call.Self();
            // Range-checked for league and tournament matches too, though only the Ludo route
            // below uses the amount.
            var fee = call.Int("bidamount", 0, 100_000);
            var room = call.Text("roomcode", 40, required: false);
            var gameName = call.Text("game_name", 40, required: false);
            var competitions = call.Get<Competitions.Competitions>();
            // A league id takes precedence over a tournament id, and both over a Ludo key. Text
            // only tests whether the field was sent; Id then reads its value.
            if (call.Text("league_id", 20, required: false).Length > 0)
                return Entered(await competitions.LeagueMatchAsync(me, call.Id("league_id")));
            if (call.Text("tournament_id", 20, required: false).Length > 0)
                return Entered(await competitions.TournamentMatchAsync(me, call.Id("tournament_id")));
            var key = LudoKey(call, fee);
            return Entered(await call.Get<Play>().JoinAsync(me, key, gameName, room));
        });

        Post(app, "api/join/handgame", async call =>
        {
            var me = call.Self();
            var fee = call.Int("bidamount", 0, 100_000);
            var status = call.Text("status", 60, required: false);
            var room = call.Text("roomcode", 40, required: false);
            if (status.StartsWith(LeagueMatchStatus, StringComparison.Ordinal))
            {
                // NumberStyles.None takes digits only, so a sign, a space or an empty remainder
                // gives a 400 and does not fall through to an ordinary hand cricket join.
                if (!long.TryParse(status[LeagueMatchStatus.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var league))
                    throw new ApiError(400, "status is not valid");
                return Entered(await call.Get<Competitions.Competitions>().LeagueMatchAsync(me, league));
            }
            return Entered(await call.Get<Play>().JoinAsync(me, MatchKey.Hand(fee), "HandCricket", room));
        });

        Post(app, "api/gameplay/status", async call =>
        {
            var me = call.Self();
            var winType = call.Text("wintype", 20);
            if (call.Text("status", 10) != "win")
                throw new ApiError(400, "status is not valid");
            // This type is handled apart from the others: its amount must be at least 1 and is
            // passed to Payments.ReportAsync, whose wallet total is returned. It does not look at
            // match entries.
            if (winType == "player")
            {
                var amount = call.Whole("winamount", 1, 10_000_000);
                var w = await call.Get<Payments>().ReportAsync(me, amount);
                return Reply.Ok(new { notice = "User Win Status Update", totalcoin = w.Total });
            }
            if (winType is not ("twoplayerwin" or "fourplayerwin" or "Private"))
                throw new ApiError(400, "wintype is not valid");
            // For the match win types both amounts are checked for range and then dropped. The
            // prize in the reply comes from the settled entry.
            call.Int("entrycoin", 0, 100_000);
            call.Whole("winamount", 0, 10_000_000);
            // The accepted win types lead to the same lookup, the caller's newest Ludo entry, so
            // wintype does not select which match is answered.
            return Outcome(await call.Get<Settlement>().NewestAsync(me, Games.Ludo));
        });

        Post(app, "api/gameplay/handstatus", async call =>
        {
            var me = call.Self();
            if (call.Text("status", 10) != "win")
                throw new ApiError(400, "status is not valid");
            call.Int("entrycoin", 0, 100_000);
            call.Whole("winamount", 0, 10_000_000);
            // Hand cricket accepts only the two-player win type, and its lookup is limited to hand
            // entries, so a newer Ludo entry is not returned here.
            if (call.Text("wintype", 20) != "twoplayerwin")
                throw new ApiError(400, "wintype is not valid");
            return Outcome(await call.Get<Settlement>().NewestAsync(me, Games.Hand));
        });

        Post(app, "api/player/getludocontest", async call =>
        {
            var type = call.Text("type", 3, required: false);
            // Null means no filter. Since other values are refused, the query below has just two
            // forms, and the number itself travels as a parameter.
            long? gameType = type switch
            {
                "" or "ALL" => null,
                "1" => 1,
                "3" => 3,
                _ => throw new ApiError(400, "type must be ALL, 1 or 3"),
            };
            // Dapper fills a value tuple by column position, not by name, so the SELECT list and
            // the tuple must keep the same order. Sorting by id last keeps contests with equal
            // type and fee in a stable order.
            var rows = await call.Get<Database>().ReadAsync(c => c.QueryAsync<(long EntryFee, long FirstPrize, long SecondPrize, long GameType)>(
                "SELECT entry_fee, first_prize, second_prize, game_type FROM ludo_contests" + (gameType is null ? "" : " WHERE game_type = @gameType") + " ORDER BY game_type, entry_fee, id",
                new { gameType }));
            return Reply.Ok(new
            {
                ludobidlist = rows.Select(r => new
                {
                    entry_fee = Reply.Text(r.EntryFee),
                    first_prize = Reply.Text(r.FirstPrize),
                    second_prize = Reply.Text(r.SecondPrize),
                    game_type = Reply.Text(r.GameType),
                }),
            });
        });

        Post(app, "api/player/getcricketcontest", async call =>
        {
            var rows = await call.Get<Database>().ReadAsync(c => c.QueryAsync<(long Id, long EntryFee, long PrizePool)>(
                "SELECT id, entry_fee, prize_pool FROM cricket_contests ORDER BY entry_fee, id"));
            return Reply.Ok(new
            {
                cricketbidlist = rows.Select(r => new { id = r.Id, entry_fee = Reply.Text(r.EntryFee), prize_pool = Reply.Text(r.PrizePool) }),
            });
        });

        MapChallenges(app);
    }

    private static void MapChallenges(IEndpointRouteBuilder app)
    {
        Post(app, "api/player/createchallange", async call =>
        {
            var me = call.Self();
            var mode = call.Text("game_mode", 40);
            // Challenges need a fee of at least 10, while the join endpoints accept 0.
            var fee = call.Int("bidamount", 10, 100_000);
            var room = call.Text("roomid", 40, required: false);
            var (id, win) = await call.Get<Challenges>().CreateAsync(me, mode, fee, room);
            return Reply.Ok(new { message = "Success", id, win_amount = win });
        });

        Post(app, "api/player/getchallanges", async call =>
        {
            var me = call.Self();
            var rows = await call.Get<Challenges>().ListAsync();
            // The property names shape the reply's keys, so correcting a spelling such as
            // opoonent_id or staus would break clients reading them. Until someone accepts,
            // OpponentId is null and matches no caller, so only the owner sees room_id.
            return Reply.Ok(new
            {
                contest = rows.Select(r => new
                {
                    id = r.Id,
                    room_owner_id = Reply.Text(r.OwnerId),
                    opoonent_id = r.OpponentId is { } o ? Reply.Text(o) : "",
                    game_mode = r.GameMode,
                    entry_fee = r.EntryFee,
                    win_amount = r.WinAmount,
                    staus = Reply.Text(r.Status),
                    // The private room's code is for the challenge's two sides only.
                    room_id = r.OwnerId == me || r.OpponentId == me ? r.RoomId : "",
                }),
            });
        });

        Post(app, "api/player/acceptchallange", async call =>
        {
            var me = call.Self();
            var id = call.Id("id");
            // The room code may be left out when accepting and supplied later through
            // challangeroom, where it is required.
            var room = call.Text("roomid", 40, required: false);
            await call.Get<Challenges>().AcceptAsync(me, id, room);
            return Reply.Ok(new { message = "Success" });
        });

        Post(app, "api/player/challangeroom", async call =>
        {
            var me = call.Self();
            var id = call.Id("id");
            var room = call.Text("roomid", 40);
            await call.Get<Challenges>().SetRoomAsync(me, id, room);
            return Reply.Ok(new { message = "Success" });
        });

        Post(app, "api/player/endchallange", async call =>
        {
            var me = call.Self();
            var id = call.Id("id");
            // Scores and winner are optional and passed on as text, unparsed. EndAsync also
            // receives the caller's id, so it knows which side is reporting.
            var owner = call.Text("owner_score", 10, required: false);
            var opponent = call.Text("opponent_score", 10, required: false);
            var winner = call.Text("winner_id", 20, required: false);
            await call.Get<Challenges>().EndAsync(me, id, owner, opponent, winner);
            return Reply.Ok(new { message = "Success" });
        });
    }
}
