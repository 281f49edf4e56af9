/*
 * Runs leagues, tournaments and challenges end to end through the HTTP endpoints and checks fees,
 * entries, scores and prizes. Their matches share one order: join to get an entry and a match key,
 * start a match with that entry, report its result, then read the wallet or leaderboard. Joining
 * again while an entry is open returns the same entry, so a match must be started and reported
 * before a new one can be expected. League and tournament prizes are paid by advancing the
 * backend's clock and then calling settlement. Expected totals include 10 coins that a new player
 * holds before any deposit.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.Backend.Tests;

public sealed class CompetitionTests
{
    /// <summary>
    /// Single fails the test unless exactly one league is listed for status 1 and game 2. The
    /// element is a snapshot: is_joined and joined change with a join, so callers fetch it again
    /// afterwards.
    /// </summary>
    private static async Task<JsonElement> RunningCricketLeagueAsync(TestBackend b, TestBackend.Player p)
    {
        var list = (await b.PostAsync("api/player/getleague", p.Token, ("status", "1"), ("game", "2"), ("playerid", p.Id))).AssertOk();
        return Assert.Single(list.Json.GetProperty("leaguelist").EnumerateArray());
    }

    /// <summary>
    /// Calls settlement on the service inside the running host, so a test decides when it happens,
    /// after moving b.Clock past the end time.
    /// </summary>
    private static Task SettleAsync(TestBackend b) => b.Running.Services.GetRequiredService<Competitions.Competitions>().SettleDueAsync();

    /// <summary>
    /// Runs once for each database kind. Coins go from 10 + 100 = 110 to 100 after the first chance
    /// and 90 after the second; points go from 0 to 20 to 35.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ALeagueChargesItsFeeCountsPaidChancesAndPaysByRankOnce(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        // Statuses 0 and 3 must each list exactly one league too; the rest of the test uses the
        // one with status 1.
        foreach (var state in new[] { "0", "3" })
            Assert.Single((await b.PostAsync("api/player/getleague", p.Token, ("status", state), ("game", "2"), ("playerid", p.Id))).Json.GetProperty("leaguelist").EnumerateArray());
        var league = await RunningCricketLeagueAsync(b, p);
        var id = league.GetProperty("league_id").GetString()!;
        Assert.Equal(0, league.GetProperty("is_joined").GetInt32());
        // Three places are taken before this player joins, which is why the details below show 4.
        Assert.Equal(3, league.GetProperty("joined").GetInt64());

        Task<Reply> Join(string fee) => b.PostAsync("api/join/handleague", p.Token, ("league_id", id), ("playerid", p.Id), ("bidamount", fee));
        // The stake must match the league's fee: 5 is refused, and the balance of 100 after the
        // next call shows that only the 10 was taken.
        Assert.Equal(HttpStatusCode.BadRequest, (await Join("5")).Status);
        var joined = await Join("10");
        Assert.Equal("Coin Updated", joined.Text("notice"));
        Assert.Equal("100", joined.Text("totalcoin"));
        var key = "hand/league/" + id;
        Assert.Equal(key, joined.Text("matchkey"));
        // While the first chance's entry is open a repeat answers it and charges nothing.
        Assert.Equal(TestBackend.EntryOf(joined), TestBackend.EntryOf((await Join("10")).AssertOk()));
        // Still 110 - 10: the repeated join returned the open entry without a second fee.
        Assert.Equal(100, await b.TotalAsync(p));
        Assert.Equal(1, (await RunningCricketLeagueAsync(b, p)).GetProperty("is_joined").GetInt32());

        var details = (await b.PostAsync("api/player/getleaguedetails", p.Token, ("matchid", id), ("playerid", p.Id))).Json.GetProperty("leaguedetails")[0];
        Assert.Equal("1", details.GetProperty("status").GetString());
        Assert.Equal("3", details.GetProperty("total_chances").GetString());
        Assert.Equal("4", details.GetProperty("joined").GetString());
        var pool = (await b.PostAsync("api/player/getleaguepool", p.Token, ("matchid", id), ("playerid", p.Id))).Json.GetProperty("leaguepool");
        // Each tier is flattened to "from-to:prize", and the order of tiers counts in the
        // comparison. The 80 for rank 1 is what settlement must add at the end.
        Assert.Equal(["1-1:80", "2-3:20", "4-10:5"], pool.EnumerateArray().Select(t =>
            $"{t.GetProperty("rank_from").GetString()}-{t.GetProperty("rank_to").GetString()}:{t.GetProperty("prize_amount").GetString()}"));

        Task<Reply> Points(string points) => b.PostAsync("api/player/updateleaguepoint", p.Token, ("playerid", p.Id), ("points", points), ("league_id", id));
        // Single also demands one leaderboard row per player, however many chances have been
        // played.
        async Task<JsonElement> Me() => (await b.PostAsync("api/player/getleagueusers", p.Token, ("matchid", id), ("playerid", p.Id)))
            .Json.GetProperty("leagueleaderboard").EnumerateArray().Single(u => u.GetProperty("player_id").GetString() == p.Id);
        // Points a client sends count for nothing; the report's do, using one chance each.
        Assert.Equal("Settlement Pending", (await Points("100000")).AssertOk().Text("message"));
        Assert.Equal(0, (await Me()).GetProperty("points").GetInt64());
        (await b.StartMatchAsync("l1", key, TestBackend.EntryOf(joined))).AssertOk();
        (await b.ReportAsync("l1", key, "win", [TestBackend.Seat(p, joined, 20), TestBackend.BotSeat(5)], [0])).AssertOk();
        // After the report the same call gets a different message, but its 100000 is still not
        // added, as the total of 35 below proves.
        Assert.Equal("Points Updated", (await Points("100000")).AssertOk().Text("message"));
        Assert.Equal(HttpStatusCode.Conflict, (await Join("10")).Status);
        // With the first entry used up, join/handleague answers a conflict. The next chance is
        // bought through join/handgame, where the league id travels at the end of the status text.
        var again = await b.PostAsync("api/join/handgame", p.Token, ("playerid", p.Id), ("bidamount", "10"), ("status", "Played a Leage Match  ID#" + id));
        Assert.Equal("Coin Updated", again.Text("notice"));
        Assert.Equal("90", again.Text("totalcoin"));
        (await b.StartMatchAsync("l2", key, TestBackend.EntryOf(again))).AssertOk();
        (await b.ReportAsync("l2", key, "win", [TestBackend.Seat(p, again), TestBackend.BotSeat()], [0], leaguePoints: new[] { 15, 0 })).AssertOk();
        (await b.ReportAsync("l2", key, "win", [TestBackend.Seat(p, again), TestBackend.BotSeat()], [0], leaguePoints: new[] { 15, 0 })).AssertOk();

        var users = (await b.PostAsync("api/player/getleagueusers", p.Token, ("matchid", id), ("playerid", p.Id))).Json.GetProperty("leagueleaderboard").EnumerateArray().ToList();
        // The bot's name matters here because updateleaguepointbot takes a name in playerid, not
        // an id.
        var bot = users.First(u => u.GetProperty("is_bot").GetInt32() == 1);
        var botName = bot.GetProperty("player_name").GetString()!;
        var botPoints = bot.GetProperty("points").GetInt64();
        (await b.PostAsync("api/player/updateleaguepointbot", p.Token, ("playerid", botName), ("points", "1000"), ("league_id", id))).AssertOk();
        // A name outside the league gives 404, while the call for a real bot above succeeds. The
        // next check shows that its 1000 points were nevertheless not applied.
        Assert.Equal(HttpStatusCode.NotFound, (await b.PostAsync("api/player/updateleaguepointbot", p.Token, ("playerid", "Nobody"), ("points", "1"), ("league_id", id))).Status);
        users = (await b.PostAsync("api/player/getleagueusers", p.Token, ("matchid", id), ("playerid", p.Id))).Json.GetProperty("leagueleaderboard").EnumerateArray().ToList();
        Assert.Equal(botPoints, users.Single(u => u.GetProperty("player_name").GetString() == botName).GetProperty("points").GetInt64());
        var me = users[0];
        Assert.Equal(p.Id, me.GetProperty("player_id").GetString());
        // 20 from the first match plus 15 from the second. Match l2 was reported twice, so
        // counting the repeat would give 50 points and a third chance used.
        Assert.Equal(35, me.GetProperty("points").GetInt64());
        Assert.Equal(2, me.GetProperty("chances_used").GetInt64());
        Assert.StartsWith(b.BaseUrl + "avatars/", bot.GetProperty("pic_url").GetString());

        // Read just before settlement, so the assertion below measures the prize alone.
        var winningsBefore = (await b.WalletAsync(p)).Winnings;
        // Three days put the clock past the league's end. The player is first in the list, so
        // winnings rise by the rank 1 prize of 80; a second settlement that paid again would make
        // it 160.
        b.Clock.Advance(TimeSpan.FromDays(3));
        await SettleAsync(b);
        await SettleAsync(b);
        Assert.Equal(winningsBefore + 80, (await b.WalletAsync(p)).Winnings);
        Assert.Equal(35, (await Me()).GetProperty("points").GetInt64());
    }

    /// <summary>
    /// Coins go from 110 to 100 on joining, stay at 100 for the first match and for the one after
    /// the void, and fall to 90 when the second chance is bought.
    /// </summary>
    [Fact]
    public async Task ALudoLeagueMatchUsesThePaidChanceFirstThenChargesForTheNext()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        var league = Assert.Single((await b.PostAsync("api/player/getleague", p.Token, ("status", "1"), ("game", "1"))).Json.GetProperty("leaguelist").EnumerateArray());
        var id = league.GetProperty("league_id").GetString()!;
        // The fee is sent on each call, even where the chance is already paid; the totals below
        // show whether it was charged.
        Task<Reply> Match(TestBackend.Player who) => b.PostAsync("api/join/game", who.Token, ("bidamount", "10"), ("league_id", id));
        var stranger = await b.SignUpAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await Match(stranger)).Status);
        Assert.Equal("Not A Member", (await Match(stranger)).Text("message"));

        var joined = (await b.PostAsync("api/join/handleague", p.Token, ("league_id", id), ("bidamount", "10"))).AssertOk();
        Assert.Equal("ludo/league/" + id, joined.Text("matchkey"));
        // join/game hands back the entry that join/handleague opened, so the paid chance serves
        // the first match.
        Assert.Equal(TestBackend.EntryOf(joined), TestBackend.EntryOf((await Match(p)).AssertOk()));
        Assert.Equal(100, await b.TotalAsync(p));
        (await b.StartMatchAsync("l", joined.Text("matchkey"), TestBackend.EntryOf(joined))).AssertOk();
        (await b.ReportAsync("l", joined.Text("matchkey"), "void", [TestBackend.Seat(p, joined)], [])).AssertOk();
        // The void match gave its chance back: the next entry is free.
        var free = (await Match(p)).AssertOk();
        // The voided entry is not reopened. A new one is issued, and l2 has to be started and
        // reported with it.
        Assert.NotEqual(TestBackend.EntryOf(joined), TestBackend.EntryOf(free));
        Assert.Equal(100, await b.TotalAsync(p));
        (await b.StartMatchAsync("l2", free.Text("matchkey"), TestBackend.EntryOf(free))).AssertOk();
        (await b.ReportAsync("l2", free.Text("matchkey"), "win", [TestBackend.Seat(p, free, 30)], [0])).AssertOk();
        // The reported win used the chance up, so this join pays for the next one: 100 - 10 = 90.
        Assert.Equal("90", (await Match(p)).AssertOk().Text("totalcoin"));
    }

    /// <summary>
    /// Puts eight players in a race for a league with one spot, each sending the same join twice,
    /// to check that concurrent requests neither oversell the spot nor charge twice.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task TheLastSpotOfALeagueGoesToOnePlayer(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var output = new StringWriter();
        // The command gets the running backend's options, so the league it adds is the one the
        // HTTP calls below can join.
        await Admin.AdminCommands.RunAsync(b.Options, ["add-league", "--title", "Tiny", "--game", "2", "--fee", "5", "--spots", "1", "--chances", "1",
            "--start-hours", "1", "--hours", "5", "--pool", "1-1:10"], output);
        // The id is the second word of the command's first output line, so rewording that line
        // breaks this parse.
        var id = output.ToString().Split('\n')[0].Split(' ')[1].Trim();
        var players = new List<TestBackend.Player>();
        for (var i = 0; i < 8; i++)
        {
            players.Add(await b.SignUpAsync());
            await b.DepositAsync(players[^1], 10);
        }
        // All 16 calls run together. A player's two calls sit side by side, so reply index / 2
        // gives the player: replies 6 and 7 both belong to player 3.
        var replies = await Task.WhenAll(players.SelectMany(p => new[] { p, p }).Select(p =>
            b.PostAsync("api/join/handleague", p.Token, ("league_id", id), ("playerid", p.Id), ("bidamount", "5"))));
        // The winner's second call answers its open entry again; everyone else is refused.
        Assert.Single(replies.Select((r, i) => (r, i)).Where(x => x.r.Text("notice") == "Coin Updated").Select(x => x.i / 2).Distinct());
        // A losing call must be a clean conflict; a server error caused by the contention would
        // fail here.
        Assert.All(replies.Where(r => r.Text("notice") != "Coin Updated"), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        // Whether one or both of the winner's calls succeed, they must carry the same entry.
        Assert.Single(replies.Where(r => r.Text("notice") == "Coin Updated").Select(TestBackend.EntryOf).Distinct());
        var totals = await Task.WhenAll(players.Select(b.TotalAsync));
        // Eight players with 10 + 10 coins hold 160, and one fee of 5 leaves 155. The sum exposes
        // a charged loser or a winner who paid twice.
        Assert.Equal(8 * 20 - 5, totals.Sum());
    }

    /// <summary>
    /// The fee of 25 is paid once, 110 - 25 = 85, and covers all three rounds, so the balance stays
    /// at 85 until settlement.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ATournamentIsJoinedOnceScoredWhileLiveAndPaidOnce(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        var live = Assert.Single((await b.PostAsync("api/player/get_tournaments", p.Token, ("playerid", p.Id), ("status", "1"))).Json.GetProperty("tournamentlist").EnumerateArray());
        // Checks only that each key is present; the field name is passed as the message so a
        // failure tells which one is missing.
        foreach (var field in new[] { "id", "title", "prize1", "prize2", "prize3", "bit_amount", "start_time", "total_rounds", "joined", "no_of_player", "is_joined" })
            Assert.True(live.TryGetProperty(field, out _), field);
        Assert.True(DateTime.TryParse(live.GetProperty("start_time").GetString(), out _));
        var id = live.GetProperty("id").GetString()!;
        Task<Reply> Join() => b.PostAsync("api/join/tournament", p.Token, ("league_id", id), ("playerid", p.Id), ("bidamount", "25"), ("isbot", "0"));
        var joined = await Join();
        Assert.Equal("85", joined.Text("totalcoin"));
        var key = "ludo/tournament/" + id;
        Assert.Equal(key, joined.Text("matchkey"));
        // The second join returns the open entry, and the balance below confirms that the fee was
        // not taken again.
        Assert.Equal(TestBackend.EntryOf(joined), TestBackend.EntryOf((await Join()).AssertOk()));
        Assert.Equal(85, await b.TotalAsync(p));

        var players = (await b.PostAsync("api/player/get_tournament_player", p.Token, ("playerid", p.Id), ("league_id", id))).Json.GetProperty("playerlist");
        // The player and two bots.
        Assert.Equal(3, players.GetArrayLength());
        Assert.Equal(2, players.EnumerateArray().Count(x => x.GetProperty("is_bot").GetInt32() == 1));

        Task<Reply> Score(string score) => b.PostAsync("api/player/update_tornament_score", p.Token, ("playerid", p.Id), ("tournament_id", id), ("score", score));
        async Task<long> MyScore() => (await b.PostAsync("api/player/get_tournament_player", p.Token, ("playerid", p.Id), ("league_id", id)))
            .Json.GetProperty("playerlist").EnumerateArray().Single(x => x.GetProperty("player_id").GetString() == p.Id).GetProperty("points").GetInt64();
        // Before any match is reported, the client's score is accepted with a pending message but
        // stays at 0.
        Assert.Equal("Settlement Pending", (await Score("100000")).AssertOk().Text("message"));
        Assert.Equal(0, await MyScore());
        (await b.StartMatchAsync("t1", key, TestBackend.EntryOf(joined))).AssertOk();
        (await b.ReportAsync("t1", key, "win", [TestBackend.Seat(p, joined, 40), TestBackend.BotSeat()], [0], tournamentScore: new[] { 120, 30 })).AssertOk();
        // The score comes from the report's tournamentScore for the player's seat, 120, and not
        // from the 100000 sent here.
        Assert.Equal("User Win Status Update", (await Score("100000")).Text("notice"));
        Assert.Equal(120, await MyScore());
        // Each of the three rounds gets one entry; a fourth join is refused.
        Task<Reply> Match() => b.PostAsync("api/join/game", p.Token, ("playerid", p.Id), ("bidamount", "0"), ("tournament_id", id));
        // Round 1 was match t1. Round 2 enters through join/tournament and round 3 through
        // join/game, which shows that either call continues a paid tournament free of charge. The
        // extra Match call in each round must return the entry just opened.
        for (var round = 2; round <= 3; round++)
        {
            var next = (await (round == 2 ? Join() : Match())).AssertOk();
            Assert.Equal(TestBackend.EntryOf(next), TestBackend.EntryOf((await Match()).AssertOk()));
            Assert.Equal(85, await b.TotalAsync(p));
            (await b.StartMatchAsync("t" + round, key, TestBackend.EntryOf(next))).AssertOk();
            (await b.ReportAsync("t" + round, key, "win", [TestBackend.Seat(p, next), TestBackend.BotSeat()], [0], tournamentScore: 0)).AssertOk();
        }
        // With three entries used, both ways in refuse a fourth.
        Assert.Equal(HttpStatusCode.Conflict, (await Join()).Status);
        Assert.Equal("No Rounds Left", (await Match()).Text("message"));
        var stranger = await b.SignUpAsync();
        Assert.Equal("Not A Member", (await b.PostAsync("api/join/game", stranger.Token, ("bidamount", "0"), ("tournament_id", id))).Text("message"));

        b.Clock.Advance(TimeSpan.FromHours(4));
        // Four hours later the tournament is no longer live, so a score is refused with a conflict
        // instead of getting the earlier accepted answer.
        Assert.Equal(HttpStatusCode.Conflict, (await b.PostAsync("api/player/update_tornament_score", p.Token, ("playerid", p.Id), ("tournament_id", id), ("score", "1"))).Status);
        await SettleAsync(b);
        await SettleAsync(b);
        // 250 is the entire winnings balance, so the three match wins paid nothing themselves and
        // the second settlement added nothing.
        Assert.Equal(250, (await b.WalletAsync(p)).Winnings);
        // Once settled, the tournament is found in the list for status 2.
        Assert.Single((await b.PostAsync("api/player/get_tournaments", p.Token, ("playerid", p.Id), ("status", "2"))).Json.GetProperty("tournamentlist").EnumerateArray(),
            t => t.GetProperty("id").GetString() == id);
    }

    /// <summary>
    /// Takes one challenge through two players and an outsider. Each side has 50 + 10 = 60 coins
    /// and stakes 10.
    /// </summary>
    [Fact]
    public async Task AChallengeIsPostedAcceptedPlayedAndEnded()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var owner = await b.SignUpAsync();
        var rival = await b.SignUpAsync();
        var stranger = await b.SignUpAsync();
        await b.DepositAsync(owner, 50);
        await b.DepositAsync(rival, 50);
        // Sends an inflated win_amount of 999, so the replies reveal whether the server works out
        // the prize itself.
        Task<Reply> Create(string fee) => b.PostAsync("api/player/createchallange", owner.Token, ("game_mode", "Classic"), ("playerid", owner.Id),
            ("bidamount", fee), ("win_amount", "999"), ("roomid", ""));
        // A stake of 9 is refused as invalid, while 100 fails for lack of coins, since the owner
        // has 60.
        Assert.Equal(HttpStatusCode.BadRequest, (await Create("9")).Status);
        Assert.Equal(HttpStatusCode.PaymentRequired, (await Create("100")).Status);
        var created = await Create("10");
        Assert.Equal("Success", created.Text("message"));
        // The prize is 16 of the 20 coins staked by the two sides; the 999 from the client is
        // ignored.
        Assert.Equal("16", created.Text("win_amount"));
        var id = created.Text("id");

        // Index 0 is enough because this fresh backend holds one challenge.
        var open = (await b.PostAsync("api/player/getchallanges", rival.Token)).Json.GetProperty("contest")[0];
        // The keys staus and opoonent_id must be spelled as the reply spells them, since
        // GetProperty throws when a key is absent.
        Assert.Equal("0", open.GetProperty("staus").GetString());
        Assert.Equal(owner.Id, open.GetProperty("room_owner_id").GetString());
        Assert.Equal(16, open.GetProperty("win_amount").GetInt64());

        // Owners cannot accept their own challenge, and once the rival has accepted, the stranger
        // is refused with the same conflict.
        Assert.Equal(HttpStatusCode.Conflict, (await b.PostAsync("api/player/acceptchallange", owner.Token, ("id", id), ("playerid", owner.Id))).Status);
        Assert.Equal("Success", (await b.PostAsync("api/player/acceptchallange", rival.Token, ("id", id), ("playerid", rival.Id), ("roomid", "12345678"))).Text("message"));
        Assert.Equal(HttpStatusCode.Conflict, (await b.PostAsync("api/player/acceptchallange", stranger.Token, ("id", id), ("playerid", stranger.Id))).Status);
        var accepted = (await b.PostAsync("api/player/getchallanges", owner.Token)).Json.GetProperty("contest")[0];
        Assert.Equal("1", accepted.GetProperty("staus").GetString());
        Assert.Equal(rival.Id, accepted.GetProperty("opoonent_id").GetString());
        Assert.Equal("12345678", accepted.GetProperty("room_id").GetString());

        var joins = new List<Reply>();
        // Both sides join with the room code the rival gave on accepting. The match is then
        // started and reported under the first reply's key with both entries.
        foreach (var p in new[] { owner, rival })
            joins.Add((await b.PostAsync("api/join/game", p.Token, ("playerid", p.Id), ("bidamount", "10"), ("roomcode", "12345678"),
                ("private_code", "12345678"), ("game_name", "Timer Mode"))).AssertOk());
        var key = joins[0].Text("matchkey");
        (await b.StartMatchAsync("c", key, TestBackend.EntryOf(joins[0]), TestBackend.EntryOf(joins[1]))).AssertOk();
        (await b.ReportAsync("c", key, "win", [TestBackend.Seat(owner, joins[0]), TestBackend.Seat(rival, joins[1])], [0])).AssertOk();
        // The client claims 90 coins and a four-player win, but the answer is the challenge's own
        // prize of 16.
        var win = await b.PostAsync("api/gameplay/status", owner.Token, ("playerid", owner.Id), ("entrycoin", "10"), ("winamount", "90"), ("status", "win"), ("wintype", "fourplayerwin"));
        Assert.Equal("16", win.Text("winamount"));

        // An outsider gets 404 for a challenge that exists, while the rival can end it even after
        // losing the match.
        Assert.Equal(HttpStatusCode.NotFound, (await b.PostAsync("api/player/endchallange", stranger.Token, ("id", id), ("opponent_score", "1"), ("owner_score", "2"), ("winner_id", ""))).Status);
        Assert.Equal("Success", (await b.PostAsync("api/player/endchallange", rival.Token, ("id", id), ("opponent_score", "1"), ("owner_score", "2"), ("winner_id", ""))).Text("message"));
    }

    [Fact]
    public async Task AChallengesRoomCodeIsShownOnlyToItsTwoSides()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var owner = await b.SignUpAsync();
        var rival = await b.SignUpAsync();
        var stranger = await b.SignUpAsync();
        await b.DepositAsync(owner, 50);
        await b.DepositAsync(rival, 50);
        var id = (await b.PostAsync("api/player/createchallange", owner.Token, ("game_mode", "Classic"), ("playerid", owner.Id),
            ("bidamount", "10"), ("win_amount", ""), ("roomid", "87654321"))).AssertOk().Text("id");
        // GetRawText compares the id as it is written in the JSON, which works for an unquoted
        // number; a quoted id would keep its quotes and not match.
        async Task<string> RoomSeenBy(TestBackend.Player p) =>
            (await b.PostAsync("api/player/getchallanges", p.Token)).Json.GetProperty("contest").EnumerateArray()
            .Single(c => c.GetProperty("id").GetRawText() == id).GetProperty("room_id").GetString()!;

        // The owner already supplied 87654321 when creating the challenge, so an empty value means
        // the code is withheld, not that there is none.
        Assert.Equal("", await RoomSeenBy(stranger));
        (await b.PostAsync("api/player/acceptchallange", rival.Token, ("id", id), ("playerid", rival.Id), ("roomid", "12345678"))).AssertOk();
        // The code given on acceptance replaces the owner's for both sides, and the stranger still
        // sees an empty string.
        Assert.Equal(("12345678", "12345678", ""), (await RoomSeenBy(owner), await RoomSeenBy(rival), await RoomSeenBy(stranger)));
    }

    [Fact]
    public async Task CricketContestsListTheirFeeAndPrize()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var list = (await b.PostAsync("api/player/getcricketcontest", p.Token)).Json.GetProperty("cricketbidlist").EnumerateArray().ToList();
        // Both values are compared as JSON strings; a contest with a fee of 10 must offer a prize
        // of 18.
        Assert.Contains(list, c => c.GetProperty("entry_fee").GetString() == "10" && c.GetProperty("prize_pool").GetString() == "18");
    }
}
