/*
 * Checks that coins are charged, paid and credited exactly once, including under parallel requests
 * and across a restart. The usual path is a deposit, a join that takes the fee and returns a match
 * key and entry, a match start, and a result report that pays the prize. The player's own win
 * claim comes on top and only reads the outcome: it is pending until the report and never moves
 * money. Join and Claim post the player's requests, and AssertLedgerBalancesAsync compares the
 * stored books at the end of several tests.
 */
using System.Net;
using LudoTarang.Backend.Admin;
using LudoTarang.Backend.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.Backend.Tests;

public sealed class LedgerTests
{
    private static Task<Reply> Join(TestBackend b, TestBackend.Player p, long fee, string room = "") =>
        b.PostAsync("api/join/game", p.Token, ("playerid", p.Id), ("bidamount", fee.ToString()), ("roomcode", room), ("game_name", "Classic Mode"));

    /// <summary>
    /// The net argument is only what the player says was won. Callers pass 8 for a fee of 10 and
    /// prize of 18, or an absurd 100,000, and the server must answer from its own table.
    /// </summary>
    private static Task<Reply> Claim(TestBackend b, TestBackend.Player p, long entry, long net, string winType = "twoplayerwin") =>
        b.PostAsync("api/gameplay/status", p.Token, ("playerid", p.Id), ("entrycoin", entry.ToString()), ("winamount", net.ToString()),
            ("status", "win"), ("wintype", winType));

    /// <summary>
    /// Resolves the Database from the running server, so the check reads the same storage the
    /// requests wrote to. An empty list means no mismatch was found.
    /// </summary>
    private static async Task AssertLedgerBalancesAsync(TestBackend b) =>
        Assert.Empty(await LedgerCheck.FindMismatchesAsync(b.Running.Services.GetRequiredService<Database>()));

    /// <summary>Every Ludo contest key of fee 10: the four variants, three modes and two table sizes.</summary>
    private static IEnumerable<(int Seats, string Variant, string Mode)> FeeTenKeys() =>
        from seats in new[] { 2, 4 }
        from variant in new[] { "classic", "timer", "skill", "snakes" }
        from mode in new[] { "Classic", "Master", "Quick" }
        select (seats, variant, mode);

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task TwentyFourParallelFeesOfTenAgainstOneHundredTwentyLetExactlyTwelveThrough(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 110);
        Assert.Equal(120, await b.TotalAsync(p));

        // The 24 keys all differ, so no join counts as a repeat of another and each one tries to
        // take its own fee of 10 from the same wallet at once.
        var replies = await Task.WhenAll(FeeTenKeys().Select(k => b.JoinLudoAsync(p, 10, k.Seats, variant: k.Variant, mode: k.Mode)));

        Assert.Equal(12, replies.Count(r => r.Text("notice") == "Coin Updated"));
        Assert.Equal(12, replies.Count(r => r.Status == HttpStatusCode.PaymentRequired));
        // Deposit 110 and bonus 10 are both used up: five fees take 2 of bonus and 8 of deposit,
        // then seven take 10 of deposit, which makes 12 fees and leaves 0.
        Assert.Equal(0, await b.TotalAsync(p));
        Assert.Equal(12, (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata").GetProperty("GamePlayed").GetInt64());
        await AssertLedgerBalancesAsync(b);
    }

    [Fact]
    public async Task FeesTakeBonusUpToItsShareThenDepositThenWinnings()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 20);
        // The tuple is deposit, winnings, bonus. The signup bonus of 10 sits apart from the 20
        // paid in.
        Assert.Equal((20L, 0L, 10L), await b.WalletAsync(p));
        var join = (await Join(b, p, 10)).AssertOk();
        // Bonus covers at most a fifth of a fee: 2 of the 10 come from bonus and 8 from deposit.
        Assert.Equal((12L, 0L, 8L), await b.WalletAsync(p));
        (await b.StartMatchAsync("m1", join.Text("matchkey"), TestBackend.EntryOf(join))).AssertOk();
        (await b.ReportAsync("m1", join.Text("matchkey"), "win", [TestBackend.Seat(p, join), TestBackend.BotSeat()], [0])).AssertOk();
        Assert.Equal((12L, 18L, 8L), await b.WalletAsync(p));
        (await Join(b, p, 25)).AssertOk();
        // A fee of 25 takes 5 of bonus, the last 12 of deposit and then 8 of winnings, so 18
        // winnings become 10.
        Assert.Equal((0L, 10L, 3L), await b.WalletAsync(p));
        (await b.JoinLudoAsync(p, 10, variant: "timer")).AssertOk();
        // With no deposit left, the fee takes 2 of bonus and 8 of winnings. The 3 coins that
        // remain cannot pay another 10, and the refused join must leave them untouched.
        Assert.Equal((0L, 2L, 1L), await b.WalletAsync(p));
        Assert.Equal(HttpStatusCode.PaymentRequired, (await b.JoinLudoAsync(p, 10, variant: "skill")).Status);
        Assert.Equal((0L, 2L, 1L), await b.WalletAsync(p));
        await AssertLedgerBalancesAsync(b);
    }

    [Theory]
    [InlineData(10, 2, 18)]
    [InlineData(10, 4, 26)]
    [InlineData(25, 2, 45)]
    [InlineData(100, 4, 260)]
    public async Task ThePrizeComesFromTheTableForTheRoomsSeatsWhateverTheClaimSays(long fee, int seats, long prize)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 400);
        var join = (await b.JoinLudoAsync(p, fee, seats)).AssertOk();
        // Read after the fee was taken, so the later difference is exactly the prize.
        var before = await b.TotalAsync(p);
        // Claiming before the match is reported succeeds but pays nothing. The sum and the win
        // type sent are wrong on purpose for the two-seat rows, yet must not influence the prize.
        var claim = (await Claim(b, p, fee, 100_000, "fourplayerwin")).AssertOk();
        Assert.Equal("Settlement Pending", claim.Text("message"));
        Assert.Equal(before, await b.TotalAsync(p));

        var key = join.Text("matchkey");
        (await b.StartMatchAsync("m", key, TestBackend.EntryOf(join))).AssertOk();
        // Seat 0 is the player and bots fill the rest, so a four-seat room gets three bots.
        object[] seatList = [TestBackend.Seat(p, join), .. Enumerable.Range(1, seats - 1).Select(_ => TestBackend.BotSeat())];
        var report = (await b.ReportAsync("m", key, "win", seatList, [0])).AssertOk();
        Assert.Equal(prize, report.Json.GetProperty("prizes")[0].GetInt64());
        var settled = (await Claim(b, p, fee, 100_000, "fourplayerwin")).AssertOk();
        Assert.Equal("User Win Status Update", settled.Text("notice"));
        Assert.Equal(prize.ToString(), settled.Text("winamount"));
        // The total has risen by one prize after both the report and the second claim, so the
        // claim did not pay again.
        Assert.Equal(before + prize, await b.TotalAsync(p));
    }

    [Fact]
    public async Task AClaimNeedsAnEntryOfThatPlayerAndGame()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        await b.DepositAsync(other, 100);
        (await Join(b, other, 10)).AssertOk();
        // Only the other player has an entry, so this claim is refused. The next one comes from
        // that player but for the hand game, which a Ludo entry does not cover.
        Assert.Equal(HttpStatusCode.Conflict, (await Claim(b, p, 10, 8)).Status);
        var hand = await b.PostAsync("api/gameplay/handstatus", other.Token, ("playerid", other.Id), ("entrycoin", "10"),
            ("winamount", "8"), ("status", "win"), ("wintype", "twoplayerwin"));
        Assert.Equal(HttpStatusCode.Conflict, hand.Status);
        Assert.Equal(10, await b.TotalAsync(p));
    }

    [Fact]
    public async Task AHandCricketMatchPaysTheCricketContestPrize()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        var join = await b.PostAsync("api/join/handgame", p.Token, ("playerid", p.Id), ("bidamount", "20"), ("status", "Played Head to Head"));
        Assert.Equal("Coin Updated", join.Text("notice"));
        // Bonus 10 plus deposit 100 less the fee of 20 leaves 90; the prize of 36 then brings it
        // to 126.
        Assert.Equal("90", join.Text("totalcoin"));
        Assert.Equal("hand/20", join.Text("matchkey"));
        Task<Reply> Win() => b.PostAsync("api/gameplay/handstatus", p.Token, ("playerid", p.Id), ("entrycoin", "20"),
            ("winamount", "16"), ("status", "win"), ("wintype", "twoplayerwin"));
        Assert.Equal("Settlement Pending", (await Win()).Text("message"));
        (await b.StartMatchAsync("h1", "hand/20", TestBackend.EntryOf(join))).AssertOk();
        (await b.ReportAsync("h1", "hand/20", "win", [TestBackend.Seat(p, join), TestBackend.BotSeat()], [0])).AssertOk();
        var win = await Win();
        Assert.Equal("User Win Status Update", win.Text("notice"));
        Assert.Equal("126", win.Text("totalcoin"));
        Assert.Equal("36", win.Text("winamount"));
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ARepeatedJoinForTheSameKeyChargesOnceAndAnswersTheSameEntry(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        // Twenty parallel joins with the same room and fee must share one entry, so the total
        // falls only once, from 110 to 100.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Join(b, p, 10, "ROOM1234")));
        Assert.All(replies, r => Assert.Equal("Coin Updated", r.Text("notice")));
        Assert.Single(replies.Select(TestBackend.EntryOf).Distinct());
        Assert.Equal(100, await b.TotalAsync(p));
        await AssertLedgerBalancesAsync(b);
    }

    [Fact]
    public async Task ADepositIsCreditedOnceByThePageAndReportedOnce()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        Task<Reply> Report(string amount) => b.PostAsync("api/gameplay/status", p.Token, ("playerid", p.Id), ("winamount", amount),
            ("status", "win"), ("wintype", "player"));

        Assert.Equal(HttpStatusCode.Conflict, (await Report("100")).Status);
        // An unpaid order credits nothing and cannot be reported, yet it stays in the history as
        // Failed.
        await b.DepositAsync(p, 100, pay: false);
        Assert.Equal(HttpStatusCode.Conflict, (await Report("100")).Status);
        Assert.Equal(10, await b.TotalAsync(p));

        await b.DepositAsync(p, 100);
        // The page has already credited the 100, so the report only acknowledges it: the total is
        // 110 and not 210. One deposit can be acknowledged once, hence the 409 on the next try.
        var first = await Report("100");
        Assert.Equal("User Win Status Update", first.Text("notice"));
        Assert.Equal("110", first.Text("totalcoin"));
        Assert.Equal(HttpStatusCode.Conflict, (await Report("100")).Status);
        Assert.Equal(110, await b.TotalAsync(p));

        var trx = await b.PostAsync("api/player/trxhistory", p.Token, ("playerid", p.Id));
        // The history lists the newest first, so the paid order precedes the failed one.
        Assert.Equal(["100:Success", "100:Failed"], trx.Json.GetProperty("gamedata").EnumerateArray()
            .Select(e => e.GetProperty("amount").GetString() + ":" + e.GetProperty("status").GetString()));
        await AssertLedgerBalancesAsync(b);
    }

    [Fact]
    public async Task ConfirmingAPaymentTwiceCreditsOnce()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // The name arrives as A&B after URL decoding and must be HTML-encoded when the page shows
        // it.
        var page = await b.Http.GetStringAsync($"{b.BaseUrl}payment/page?Player_ID={p.Id}&amount=40&name=A%26B&email=&phone=");
        Assert.Contains("A&amp;B", page);
        var order = System.Text.RegularExpressions.Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        // Four confirmations of the same order run together, and only one may credit: 10 + 40 =
        // 50.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
            b.Http.PostAsync(b.BaseUrl + "payment/confirm", new FormUrlEncodedContent([new("order_id", order), new("action", "pay")]))));
        Assert.Equal(50, await b.TotalAsync(p));
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ARestartLosesNothingThatWasAcknowledged(string kind)
    {
        // Disposed by hand further down instead of with await using, because the same storage is
        // opened again within the test.
        var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync("Kiran");
        await b.DepositAsync(p, 60);
        var join = (await Join(b, p, 10)).AssertOk();
        (await b.StartMatchAsync("m1", join.Text("matchkey"), TestBackend.EntryOf(join))).AssertOk();
        object[] seats = [TestBackend.Seat(p, join), TestBackend.BotSeat()];
        (await b.ReportAsync("m1", join.Text("matchkey"), "win", seats, [0])).AssertOk();
        (await b.PostAsync("api/player/playerhistory", p.Token, ("playerid", p.Id), ("status", "win"), ("bid_amount", "10"),
            ("Win_amount", "18"), ("loss_amount", "10"), ("seat_limit", "2"), ("game_name", "Ludo Claasic"))).AssertOk();
        var before = await b.WalletAsync(p);
        var options = b.Options;
        // Must be set before DisposeAsync, which would otherwise not be asked to keep the data the
        // second server opens through the same options.
        b.KeepData = true;
        await b.DisposeAsync();

        await using var again = await TestBackend.StartAsync(options);
        Assert.Equal(before, await again.WalletAsync(p));
        var games = await again.PostAsync("api/player/gamehistory", p.Token, ("playerid", p.Id));
        Assert.Equal("Ludo Claasic", Assert.Single(games.Json.GetProperty("gamedata").EnumerateArray()).GetProperty("game_name").GetString());
        Assert.Equal("18", (await Claim(again, p, 10, 8)).Text("winamount"));
        // Repeating the report for a settled match returns the same prizes, and the next line
        // shows that the 18 is not paid a second time.
        Assert.Equal("[18,0]", (await again.ReportAsync("m1", join.Text("matchkey"), "win", seats, [0])).AssertOk().Json.GetProperty("prizes").GetRawText());
        Assert.Equal(before, await again.WalletAsync(p));
        // Integer division gives 1 for 30 to 59 bots, so adding a second set of 30 at restart
        // would give 2 and fail.
        Assert.Equal(1, (await again.PostAsync("api/player/getbots", null)).Json.GetProperty("bots").GetArrayLength() / 30);
        await AssertLedgerBalancesAsync(again);
    }
}
