/*
 * Checks what may enter and leave a player's wallet: withdrawals, their rejection and payment, the
 * history lists and operator bonuses. Each test starts its own SQLite backend, so balances and row
 * ids begin afresh. Tests that need winnings get them from WinnerAsync, which plays paid matches
 * to the end, and then call the player API or run AdminCommands with the running backend's
 * options. Balances are read back through WalletAsync, as a player would see them.
 */
using System.Net;
using LudoTarang.Backend.Admin;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.Backend.Tests;

public sealed class WalletTests
{
    /// <summary>A player with 90 in winnings: five two-seat wins at fee 25 (prize 45) less the fees, plus the sign-up bonus.</summary>
    private static async Task<TestBackend.Player> WinnerAsync(TestBackend b, long wins = 2)
    {
        // With the default two wins, 50 is deposited to cover two fees of 25, and two prizes of 45
        // give the 90 in winnings that the tests below count on. Changing the default breaks their
        // expected numbers.
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 25 * wins);
        // The player id and the index keep each match id distinct. The player holds seat 0 against
        // one computer seat, so the winner list [0] means a win.
        for (var i = 0; i < wins; i++)
            await b.PlayAsync($"win-{p.Id}-{i}", [p], 1, [0], fee: 25);
        return p;
    }

    /// <summary>
    /// The account goes into every account field, so whichever one the method reads is filled. The
    /// bank code and bank name stay empty.
    /// </summary>
    private static Task<Reply> Withdraw(TestBackend b, TestBackend.Player p, string amount, string method = "upi", string account = "asha@upi") =>
        b.PostAsync("api/amount/withdraw", p.Token, ("playerid", p.Id), ("withdrawmethod", method), ("requestAmount", amount), ("ifsc", ""),
            ("upi_id", account), ("Paytm_ID", account), ("account_number", account), ("bank_name", ""));

    /// <summary>
    /// The cases sit on both sides of each limit: 49 and 50 around the minimum, 90 and 91 around
    /// the winnings held. Too little money gives a different status from an amount that is
    /// malformed or out of range.
    /// </summary>
    [Theory]
    [InlineData("49", HttpStatusCode.BadRequest, "")]
    [InlineData("50", HttpStatusCode.OK, "Final Amount Update")]
    [InlineData("90", HttpStatusCode.OK, "Final Amount Update")]
    [InlineData("91", HttpStatusCode.PaymentRequired, "")]
    [InlineData("abc", HttpStatusCode.BadRequest, "")]
    [InlineData("-50", HttpStatusCode.BadRequest, "")]
    public async Task WithdrawalsComeOnlyFromWinningsAboveTheMinimum(string amount, HttpStatusCode status, string notice)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await WinnerAsync(b);
        // Taken before the request so that a refusal can be shown to leave all three balances
        // alone, not just the winnings.
        var before = await b.WalletAsync(p);
        Assert.Equal(90, before.Winnings);
        var r = await Withdraw(b, p, amount);
        Assert.Equal(status, r.Status);
        // A notice is given only for the accepted cases. Asking for 50 must leave 90 - 50 = 40.
        if (notice.Length > 0)
        {
            Assert.Equal(notice, r.Text("notice"));
            Assert.Equal((90 - long.Parse(amount)).ToString(), r.Text("wincoin"));
        }
        else
            Assert.Equal(before, await b.WalletAsync(p));
    }

    /// <summary>
    /// Every case asks for 50, which the minimum and the winnings allow, so only the details
    /// decide. Paytm fails with nine digits and passes with ten; bank fails although an account
    /// number is given, as its other fields are empty.
    /// </summary>
    [Theory]
    [InlineData("paytm", "987654321", HttpStatusCode.BadRequest)]
    [InlineData("paytm", "9876543210", HttpStatusCode.OK)]
    [InlineData("upi", "", HttpStatusCode.BadRequest)]
    [InlineData("bank", "12345678901", HttpStatusCode.BadRequest)]
    [InlineData("cash", "x", HttpStatusCode.BadRequest)]
    public async Task EachMethodNeedsItsDetails(string method, string account, HttpStatusCode expected)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await WinnerAsync(b);
        Assert.Equal(expected, (await Withdraw(b, p, "50", method, account)).Status);
    }

    [Fact]
    public async Task OnePendingRequestAtATimeAndARejectionReturnsTheMoney()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await WinnerAsync(b);
        // Sent together to make the requests race. One takes 50 and leaves 40; the other four must
        // hear that a request is pending, although 40 would not have covered them either.
        var replies = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Withdraw(b, p, "50")));
        Assert.Single(replies, r => r.Text("notice") == "Final Amount Update");
        Assert.Equal(4, replies.Count(r => r.Text("notice") == "Already Requested"));
        Assert.Equal(40, (await b.WalletAsync(p)).Winnings);

        var list = (await b.PostAsync("api/player/wthhistory", p.Token, ("playerid", p.Id))).Json.GetProperty("gamedata");
        var item = Assert.Single(list.EnumerateArray());
        Assert.Equal(0, item.GetProperty("status").GetInt64());
        Assert.Equal("asha@upi", item.GetProperty("account_number").GetString());

        // The database is new and holds a single withdrawal, so the highest id is the one just
        // made.
        var id = await b.Running.Services.GetRequiredService<Storage.Database>().ReadAsync(c =>
            Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT MAX(id) FROM withdrawals"));
        var output = new StringWriter();
        // The commands return 0 when done and 1 when refused. Rejecting puts the 50 back, from 40
        // to 90; the second rejection must fail and leave 90, so the money is returned only once.
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["withdrawal-reject", "--id", id.ToString()], output));
        Assert.Equal(90, (await b.WalletAsync(p)).Winnings);
        Assert.Equal(1, await AdminCommands.RunAsync(b.Options, ["withdrawal-reject", "--id", id.ToString()], output));
        Assert.Equal(90, (await b.WalletAsync(p)).Winnings);

        // This history gives the status as text, while the list read earlier gives it as a number.
        var text = await b.PostAsync("api/payment/history", p.Token, ("playerid", p.Id));
        Assert.Equal("Player Withdraw & Transaction History", text.Text("notice"));
        Assert.Equal("2", text.Json.GetProperty("withdrawhistory")[0].GetProperty("status").GetString());
        Assert.Equal("Success", text.Json.GetProperty("transactionhistory")[0].GetProperty("status").GetString());

        (await Withdraw(b, p, "60")).AssertOk();
        // Ids run in sequence and nothing else writes withdrawals here, so the new request has the
        // next one. The 60 leaves the winnings when requested, so marking it paid keeps them at 90
        // - 60 = 30.
        var paidId = id + 1;
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["withdrawal-paid", "--id", paidId.ToString()], output));
        Assert.Equal(30, (await b.WalletAsync(p)).Winnings);
        Assert.Equal("ledger ok", (await LedgerLines(b)).Last());
    }

    /// <summary>
    /// Trimming drops the carriage return that Windows line ends leave after the split, and empty
    /// entries go, so Last is the final line of the report.
    /// </summary>
    private static async Task<string[]> LedgerLines(TestBackend b)
    {
        var output = new StringWriter();
        await AdminCommands.RunAsync(b.Options, ["ledger-check"], output);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// With nothing recorded, the payment history answers with a notice, while the three list calls
    /// must still return an array, of length 0.
    /// </summary>
    [Fact]
    public async Task HistoryOfANewPlayerIsEmpty()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        Assert.Equal("No Any History Found", (await b.PostAsync("api/payment/history", p.Token, ("playerid", p.Id))).Text("notice"));
        foreach (var path in new[] { "api/player/gamehistory", "api/player/trxhistory", "api/player/wthhistory" })
            Assert.Equal(0, (await b.PostAsync(path, p.Token, ("playerid", p.Id))).Json.GetProperty("gamedata").GetArrayLength());
    }

    // A free match's row is kept as the device sent it; a row that names money is the settlement's to write, so a
    // device's own (a second row for a paid match, or one made up) is answered alike and not kept.
    [Fact]
    public async Task GameHistoryKeepsWhatAFreeMatchSentAndNoAmountADeviceNames()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        (await b.PostAsync("api/player/playerhistory", p.Token, ("playerid", p.Id), ("status", "loss"), ("bid_amount", "0"),
            ("Win_amount", "0"), ("loss_amount", "0"), ("game_name", "HandCricket"), ("seat_limit", "2"), ("isOpponentBot", "0"),
            ("oppo1", "Aarav"), ("oppo2", ""), ("oppo3", ""))).AssertOk();
        // Three rows that name money: a lost fee, a win without a fee, and a win with one. Each
        // gets the normal reply, so only the list read afterwards shows that none was kept.
        foreach (var (fee, win, loss) in new[] { ("10", "0", "10"), ("0", "500", "0"), ("10", "18", "0") })
            Assert.Equal("History Added", (await b.PostAsync("api/player/playerhistory", p.Token, ("playerid", p.Id), ("status", "win"), ("bid_amount", fee),
                ("Win_amount", win), ("loss_amount", loss), ("game_name", "Ludo Claasic"), ("seat_limit", "2"))).AssertOk().Text("message"));
        var item = Assert.Single((await b.PostAsync("api/player/gamehistory", p.Token, ("playerid", p.Id))).Json.GetProperty("gamedata").EnumerateArray());
        // Compares names and order exactly, so adding, renaming or moving a field in the reply
        // fails here. Opponent names are sent but are not part of it.
        Assert.Equal(["game_name", "seat_limit", "bid_amount", "status", "Win_amount", "loss_amount", "playtime"], item.EnumerateObject().Select(x => x.Name));
        Assert.Equal(("HandCricket", "loss", "0"), (item.GetProperty("game_name").GetString(), item.GetProperty("status").GetString(), item.GetProperty("Win_amount").GetString()));
    }

    [Fact]
    public async Task TheOperatorBonusGoesToTheBonusAccount()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // The sign-up bonus of 10 plus 25 makes 35. The negative amount is refused with 1 and
        // changes nothing, and the deposit and winnings accounts stay at 0.
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["credit-bonus", "--player", p.Id, "--amount", "25"], TextWriter.Null));
        Assert.Equal(1, await AdminCommands.RunAsync(b.Options, ["credit-bonus", "--player", p.Id, "--amount", "-5"], TextWriter.Null));
        Assert.Equal((0L, 0L, 35L), await b.WalletAsync(p));
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["ban", "--player", p.Id], TextWriter.Null));
        // The backend's clock moves only when told to, so the test itself lets three seconds pass
        // between the ban and the check that the player's token is refused.
        b.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PostAsync("api/player/details", p.Token)).Status);
        Assert.Equal("User Banned", (await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", p.Phone))).Text("message"));
    }
}
