using System.Net;
using LudoTarang.Backend.Admin;
using LudoTarang.Backend.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.Backend.Tests;

public sealed class LedgerTests
{
    private static Task<Reply> Join(TestBackend b, TestBackend.Player p, long fee, string room = "") =>
        b.PostAsync("api/join/game", p.Token, ("playerid", p.Id), ("bidamount", fee.ToString()), ("roomcode", room), ("game_name", "Classic Mode"));

    private static Task<Reply> Claim(TestBackend b, TestBackend.Player p, long entry, long net, string winType = "twoplayerwin") =>
        b.PostAsync("api/gameplay/status", p.Token, ("playerid", p.Id), ("entrycoin", entry.ToString()), ("winamount", net.ToString()),
            ("status", "win"), ("wintype", winType));

    private static async Task AssertLedgerBalancesAsync(TestBackend b) =>
        Assert.Empty(await LedgerCheck.FindMismatchesAsync(b.Running.Services.GetRequiredService<Database>()));

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task HundredParallelFeesOfTenAgainstFiveHundredLetExactlyFiftyThrough(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 490);
        Assert.Equal(500, await b.TotalAsync(p));

        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => Join(b, p, 10)));

        Assert.Equal(50, replies.Count(r => r.Text("notice") == "Coin Updated"));
        Assert.Equal(50, replies.Count(r => r.Status == HttpStatusCode.PaymentRequired));
        Assert.Equal(0, await b.TotalAsync(p));
        Assert.Equal(50, (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata").GetProperty("GamePlayed").GetInt64());
        await AssertLedgerBalancesAsync(b);
    }

    [Fact]
    public async Task FeesTakeBonusUpToItsShareThenDepositThenWinnings()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 20);
        Assert.Equal((20L, 0L, 10L), await b.WalletAsync(p));
        (await Join(b, p, 10)).AssertOk();
        Assert.Equal((12L, 0L, 8L), await b.WalletAsync(p));
        (await Claim(b, p, 10, 8)).AssertOk();
        Assert.Equal((12L, 18L, 8L), await b.WalletAsync(p));
        (await Join(b, p, 25)).AssertOk();
        Assert.Equal((0L, 10L, 3L), await b.WalletAsync(p));
        (await Join(b, p, 10)).AssertOk();
        Assert.Equal((0L, 2L, 1L), await b.WalletAsync(p));
        Assert.Equal(HttpStatusCode.PaymentRequired, (await Join(b, p, 10)).Status);
        Assert.Equal((0L, 2L, 1L), await b.WalletAsync(p));
        await AssertLedgerBalancesAsync(b);
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task AWinClaimSettlesItsEntryOnceAtTheTablePrize(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        (await Join(b, p, 10)).AssertOk();
        var total = await b.TotalAsync(p);

        var racing = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Claim(b, p, 10, 500)));
        var first = Assert.Single(racing, r => r.Status == HttpStatusCode.OK);
        Assert.All(racing.Where(r => r != first), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        Assert.Equal("User Win Status Update", first.Text("notice"));
        Assert.Equal("18", first.Text("winamount"));
        Assert.Equal((total + 18).ToString(), first.Text("totalcoin"));

        var again = await Claim(b, p, 10, 8);
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.NotEqual("User Win Status Update", again.Text("notice"));
        Assert.Equal(total + 18, await b.TotalAsync(p));
        await AssertLedgerBalancesAsync(b);
    }

    [Theory]
    [InlineData(10, 8, "twoplayerwin", 18)]
    [InlineData(10, 2, "twoplayerwin", 12)]
    [InlineData(10, 16, "fourplayerwin", 26)]
    [InlineData(15, 100, "twoplayerwin", 24)]
    [InlineData(15, 100, "Private", 24)]
    [InlineData(0, 50, "twoplayerwin", 0)]
    public async Task ThePrizeComesFromTheTableAndNeverExceedsTheClaim(long fee, long net, string winType, long paid)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        (await Join(b, p, fee)).AssertOk();
        var before = await b.TotalAsync(p);
        var r = (await Claim(b, p, fee, net, winType)).AssertOk();
        Assert.Equal(paid.ToString(), r.Text("winamount"));
        Assert.Equal(before + paid, await b.TotalAsync(p));
    }

    [Fact]
    public async Task AClaimNeedsAnOpenEntryOfThatPlayerAndGame()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        await b.DepositAsync(other, 100);
        (await Join(b, other, 10)).AssertOk();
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
        Assert.Equal("90", join.Text("totalcoin"));
        var win = await b.PostAsync("api/gameplay/handstatus", p.Token, ("playerid", p.Id), ("entrycoin", "20"),
            ("winamount", "16"), ("status", "win"), ("wintype", "twoplayerwin"));
        Assert.Equal("User Win Status Update", win.Text("notice"));
        Assert.Equal("126", win.Text("totalcoin"));
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ARepeatedJoinForTheSameRoomChargesOnce(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Join(b, p, 10, "ROOM1234")));
        Assert.All(replies, r => Assert.Equal("Coin Updated", r.Text("notice")));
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
        await b.DepositAsync(p, 100, pay: false);
        Assert.Equal(HttpStatusCode.Conflict, (await Report("100")).Status);
        Assert.Equal(10, await b.TotalAsync(p));

        await b.DepositAsync(p, 100);
        var first = await Report("100");
        Assert.Equal("User Win Status Update", first.Text("notice"));
        Assert.Equal("110", first.Text("totalcoin"));
        Assert.Equal(HttpStatusCode.Conflict, (await Report("100")).Status);
        Assert.Equal(110, await b.TotalAsync(p));

        var trx = await b.PostAsync("api/player/trxhistory", p.Token, ("playerid", p.Id));
        Assert.Equal(["100:Success", "100:Failed"], trx.Json.GetProperty("gamedata").EnumerateArray()
            .Select(e => e.GetProperty("amount").GetString() + ":" + e.GetProperty("status").GetString()));
        await AssertLedgerBalancesAsync(b);
    }

    [Fact]
    public async Task ConfirmingAPaymentTwiceCreditsOnce()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var page = await b.Http.GetStringAsync($"{b.BaseUrl}payment/page?Player_ID={p.Id}&amount=40&name=A%26B&email=&phone=");
        Assert.Contains("A&amp;B", page);
        var order = System.Text.RegularExpressions.Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
            b.Http.PostAsync(b.BaseUrl + "payment/confirm", new FormUrlEncodedContent([new("order_id", order), new("action", "pay")]))));
        Assert.Equal(50, await b.TotalAsync(p));
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ARestartLosesNothingThatWasAcknowledged(string kind)
    {
        var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync("Kiran");
        await b.DepositAsync(p, 60);
        (await Join(b, p, 10)).AssertOk();
        (await Claim(b, p, 10, 8)).AssertOk();
        (await b.PostAsync("api/player/playerhistory", p.Token, ("playerid", p.Id), ("status", "win"), ("bid_amount", "10"),
            ("Win_amount", "18"), ("loss_amount", "10"), ("seat_limit", "2"), ("game_name", "Ludo Claasic"))).AssertOk();
        var before = await b.WalletAsync(p);
        var options = b.Options;
        b.KeepData = true;
        await b.DisposeAsync();

        await using var again = await TestBackend.StartAsync(options);
        Assert.Equal(before, await again.WalletAsync(p));
        var games = await again.PostAsync("api/player/gamehistory", p.Token, ("playerid", p.Id));
        Assert.Equal("Ludo Claasic", Assert.Single(games.Json.GetProperty("gamedata").EnumerateArray()).GetProperty("game_name").GetString());
        Assert.Equal(HttpStatusCode.Conflict, (await Claim(again, p, 10, 8)).Status);
        Assert.Equal(1, (await again.PostAsync("api/player/getbots", null)).Json.GetProperty("bots").GetArrayLength() / 30);
        await AssertLedgerBalancesAsync(again);
    }
}
