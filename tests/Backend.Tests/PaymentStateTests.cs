/*
 * Checks how the backend reports a payment to a client that polls for it, and that the wallet
 * changes just once when the payment is confirmed. The client first takes a cursor, the last_id of
 * a state call without further fields, and then asks for the state of a payment of a given amount
 * made after that cursor. The answers seen are none, pending, paid and failed. Wallets compare as
 * deposit, winnings and the 10 from sign-up.
 */
using System.Net;
using LudoTarang.Backend.Admin;

namespace LudoTarang.Backend.Tests;

/// <summary>The path a desktop client polls while its player is on the payment page.</summary>
public sealed class PaymentStateTests
{
    /// <summary>
    /// The playerid always goes along, and the tests add a cursor and an amount as needed.
    /// </summary>
    private static Task<Reply> State(TestBackend b, TestBackend.Player p, params (string, string)[] fields) =>
        b.PostAsync("api/payment/state", p.Token, [("playerid", p.Id), .. fields]);

    /// <summary>
    /// Must be read before the payment page is opened. A cursor taken later lies past the payment,
    /// and the state then answers "none".
    /// </summary>
    private static async Task<string> Cursor(TestBackend b, TestBackend.Player p) => (await State(b, p)).Text("last_id");

    /// <summary>
    /// Goes through the life of a payment in order, with the wallet read along the way, so that a
    /// credit given too early or twice shows up at the step that caused it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task TheStateFollowsThePageAndOnlyTheConfirmationCredits(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        var cursor = await Cursor(b, p);
        Assert.Equal("none", (await State(b, p, ("after", cursor), ("amount", "100"))).Text("state"));

        // Loading the page is what creates the payment. No button is pressed, so it stays pending
        // and the wallet below is unchanged.
        await b.Http.GetStringAsync($"{b.BaseUrl}payment/page?Player_ID={p.Id}&amount=100&name=T&email=&phone=");
        Assert.Equal("pending", (await State(b, p, ("after", cursor), ("amount", "100"))).Text("state"));
        // Another amount, or a cursor past the payment, is another payment.
        Assert.Equal("none", (await State(b, p, ("after", cursor), ("amount", "99"))).Text("state"));
        Assert.Equal("none", (await State(b, p, ("after", await Cursor(b, p)), ("amount", "100"))).Text("state"));
        Assert.Equal((0L, 0L, 10L), await b.WalletAsync(p));

        // The page opened twice (a reload): the one paid decides, and it was credited once.
        var second = await Cursor(b, p);
        // Makes a second payment of the same amount and pays it, while the first stays open. Both
        // lie after the old cursor, and the answer must be "paid" and not the "pending" of the
        // older one.
        await b.DepositAsync(p, 100);
        var paid = await State(b, p, ("after", cursor), ("amount", "100"));
        Assert.Equal("paid", paid.Text("state"));
        Assert.StartsWith("LT", paid.Text("order_id"));
        Assert.Equal((100L, 0L, 10L), await b.WalletAsync(p));
        // The ids grow, so the paid one is newer than the page opened first. Comparing them as
        // numbers avoids the text order, in which 10 comes before 9.
        Assert.True(long.Parse(paid.Text("last_id")) > long.Parse(second));

        var before = await Cursor(b, p);
        // With pay set to false the payment ends as failed, and the wallet keeps the 100 from
        // before.
        await b.DepositAsync(p, 40, pay: false);
        Assert.Equal("failed", (await State(b, p, ("after", before), ("amount", "40"))).Text("state"));
        Assert.Equal((100L, 0L, 10L), await b.WalletAsync(p));
    }

    /// <summary>
    /// No state call is made here, which shows that the credit does not depend on a client polling.
    /// </summary>
    [Fact]
    public async Task APaymentNobodyWaitedForIsStillCreditedOnceAndInTheDepositHistory()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 75);
        var rows = (await b.PostAsync("api/player/trxhistory", p.Token, ("playerid", p.Id))).Json.GetProperty("gamedata");
        var row = Assert.Single(rows.EnumerateArray());
        Assert.Equal(("Success", "75"), (row.GetProperty("status").GetString(), row.GetProperty("amount").GetString()));
        Assert.Equal(75, (await b.WalletAsync(p)).Deposit);
        // A late report acknowledges it and creates nothing; a second one is refused.
        (await b.PostAsync("api/gameplay/status", p.Token, ("playerid", p.Id), ("winamount", "75"), ("status", "win"), ("wintype", "player"))).AssertOk();
        // The same report again gets a conflict, as the one payment has already been acknowledged.
        // The wallet is still at 75 after both.
        Assert.Equal(HttpStatusCode.Conflict, (await b.PostAsync("api/gameplay/status", p.Token, ("playerid", p.Id), ("winamount", "75"), ("status", "win"), ("wintype", "player"))).Status);
        Assert.Equal((75L, 0L, 10L), await b.WalletAsync(p));
    }

    /// <summary>
    /// Each row has one bad field: a negative or non-numeric cursor, or an amount that is zero,
    /// fractional or empty. An empty amount is refused, although leaving the field out is accepted,
    /// as Cursor does.
    /// </summary>
    [Theory]
    [InlineData("after", "-1", "amount", "10")]
    [InlineData("after", "x", "amount", "10")]
    [InlineData("after", "0", "amount", "0")]
    [InlineData("after", "0", "amount", "1.5")]
    [InlineData("after", "0", "amount", "")]
    public async Task BadCursorsAndAmountsAreRefused(string f1, string v1, string f2, string v2)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await State(b, p, (f1, v1), (f2, v2))).Status);
    }

    /// <summary>
    /// The other player pays exactly the amount asked about, after the cursor, so nothing but the
    /// owner can make the answer "none". Naming another player's id is forbidden, and a call
    /// without a session is unauthorized.
    /// </summary>
    [Fact]
    public async Task AnotherPlayersPaymentsAreNotTold()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var q = await b.SignUpAsync("Ravi");
        var cursor = await Cursor(b, p);
        await b.DepositAsync(q, 100);
        Assert.Equal("none", (await State(b, p, ("after", cursor), ("amount", "100"))).Text("state"));
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PostAsync("api/payment/state", p.Token, ("playerid", q.Id))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.PostAsync("api/payment/state", null)).Status);
    }

    [Fact]
    public async Task TheOperatorPrizeGoesToWinningsAndTheTextsAreTheRealOnes()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // The command runs inside the test with the backend's own options, so it works on the same
        // data as the running server. It returns 0 when done and 1 when refused.
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["credit-winnings", "--player", p.Id, "--amount", "60"], TextWriter.Null));
        Assert.Equal(1, await AdminCommands.RunAsync(b.Options, ["credit-winnings", "--player", p.Id, "--amount", "0"], TextWriter.Null));
        // The 60 lands in winnings and not in the deposit, and the refused amount of 0 changed
        // nothing.
        Assert.Equal((0L, 60L, 10L), await b.WalletAsync(p));
        // The player id in the address belongs to nobody, and the text pages are served all the
        // same.
        var terms = await b.Http.GetStringAsync(b.BaseUrl + "terms-conditions.php?player_id=X");
        Assert.StartsWith("Terms and Conditions", terms);
        Assert.Contains("Only winnings can be withdrawn", terms);
        Assert.Contains("We never sell your data", await b.Http.GetStringAsync(b.BaseUrl + "privacy-policy.php?player_id=X"));
        Assert.Contains("<p>Every paid match is decided by our servers", await b.Http.GetStringAsync(b.BaseUrl + "about-us"));
    }
}
