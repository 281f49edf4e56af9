/*
 * Plays the deposit flow from the Add Cash screen to the credited wallet, with a headless client
 * on one side and a backend started for each test on the other. A tap on an amount makes the
 * client open a payment page address, which the platform only records; `PageUrl` picks it up and
 * `PayOnPageAsync` then acts as the person in the browser. The client hears of the outcome only as
 * game time is advanced, so each test pays first, advances next and checks last. Screen texts are
 * compared with the wallet the backend holds, so a message alone cannot pass for a credit.
 */
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Wallet;

namespace Game.Tests.Wallet;

public sealed class DepositTests
{
    /// <summary>
    /// Takes the newest payment address among the opened ones and throws when there is none, so it
    /// can only be called after a payment has started. A test that needs an earlier page must keep
    /// its address before starting another payment.
    /// </summary>
    private static string PageUrl(WalletClient c) => c.Platform.OpenedUrls.Last(u => u.Contains("/payment/page?", StringComparison.Ordinal));

    [Fact]
    public async Task A_deposit_paid_on_the_page_shows_success_and_the_new_balance_within_one_details_refresh()
    {
        // Locals are disposed in reverse order, so the client shuts down before the backend it
        // talks to.
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        // The space and the ampersand in the name are the point: a raw "&" would end the name
        // parameter early and start another one.
        using var c = new WalletClient(backend, player, name: "Asha & Co").OpenHome();
        Assert.Equal("₹ 10", c.TextOf("coinsText"));

        c.Tap("AddCash");
        c.Tap("BuyItem100");
        string page = PageUrl(c);
        // Every value reaches the page percent-encoded, in the page's order.
        Assert.Equal(backend.BaseUrl + "payment/page?Player_ID=" + player.Id + "&amount=100&name=Asha%20%26%20Co&email=asha%40example.in&phone=" + player.Phone, page);
        // Nothing is paid yet, so the same 2.1 seconds that bring the result further down must
        // here leave the wait open.
        c.Advance(2.1);
        Assert.True(c.Visible("WaitingWindow"));
        Assert.False(c.Visible("Paymentpopup"));

        await backend.PayOnPageAsync(page);
        c.Advance(2.1);
        Assert.Equal("Payment Successful!", c.TextOf("PYSF"));
        Assert.False(c.Visible("WaitingWindow"));
        // The balance text follows the periodic details refresh, not the success message, hence
        // the longer advance. 10 at sign-up plus 100 paid gives 110.
        c.Advance(4.1);
        Assert.Equal("₹ 110", c.TextOf("coinsText"));
        // Only the first part of the wallet takes the deposit; the last is the 10 a new player
        // starts with, and the sum is the 110 on screen.
        Assert.Equal((100L, 0L, 10L), await backend.WalletAsync(player));
        Assert.Equal(110, c.Host.Prefs.GetInt("Coins"));
        Assert.Empty(c.Crashes);
    }

    [Fact]
    public async Task A_payment_cancelled_on_the_page_shows_failure_and_credits_nothing()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("AddCash");
        c.Type("Amount", "250");
        c.Tap("Paynow");
        // With `pay: false` the payment ends on the page without money, which must reach the
        // client as a failure and not as an endless wait.
        await backend.PayOnPageAsync(PageUrl(c), pay: false);
        c.Advance(2.1);
        Assert.Equal("Payment Failed!", c.TextOf("PYSF"));
        c.Advance(4.1);
        Assert.Equal("₹ 10", c.TextOf("coinsText"));
        Assert.Equal((0L, 0L, 10L), await backend.WalletAsync(player));
    }

    [Fact]
    public async Task Stopping_the_wait_or_closing_the_window_loses_nothing_the_page_confirms_later()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        string page;
        using (var c = new WalletClient(backend, player).OpenHome())
        {
            c.Tap("AddCash");
            c.Tap("BuyItem50");
            // Kept now because `PageUrl` returns the newest page, and another payment is started
            // below.
            page = PageUrl(c);
            c.Advance(2.1);
            c.Tap("CancelWaiting");
            Assert.False(c.Controller<WebView>().Waiting);
            Assert.Contains("Stopped waiting", c.TextOf("StatusText"));
            // A second payment may start at once; the window closes with it in progress.
            c.Tap("BuyItem200");
            Assert.True(c.Controller<WebView>().Waiting);
        }
        // The first payment is completed while no client is running, so only the backend can carry
        // it over to the next one.
        await backend.PayOnPageAsync(page);
        using var next = new WalletClient(backend, player).OpenHome();
        next.Advance(4.1);
        // 10 + 50 = 60: the payment whose wait was stopped counts, the 200 that was never paid
        // does not.
        Assert.Equal("₹ 60", next.TextOf("coinsText"));
        next.Tap("WalletChip");
        next.Tap("HistoryButton");
        next.Tap("DepositsTab");
        // Row texts are read by position, child 2 for the state and child 3 for the amount, so
        // reordering a row's children breaks these checks.
        Assert.Equal("₹50", TargetFinder.TextOf(next.Find("DepositItem").Children[3]));
        Assert.Equal("Success", TargetFinder.TextOf(next.Find("DepositItem").Children[2]));
        Assert.Equal((50L, 0L, 10L), await backend.WalletAsync(player));
    }

    [Fact]
    public async Task The_backend_unreachable_mid_payment_keeps_waiting_and_the_outcome_still_arrives()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("AddCash");
        c.Tap("BuyItem500");
        string page = PageUrl(c);
        // The stop comes after the page was opened, so the failure hits the wait and not the start
        // of the payment.
        await backend.StopBackendAsync();
        c.Advance(2.1);
        Assert.Contains("Cannot reach the server", c.TextOf("WaitingText"));
        Assert.False(c.Visible("Paymentpopup"));
        await backend.StartBackendAgainAsync();
        // The address was taken before the stop and is used unchanged, so this relies on the
        // backend coming back at the same address with the player still stored.
        await backend.PayOnPageAsync(page);
        c.Advance(2.1);
        Assert.Equal("Payment Successful!", c.TextOf("PYSF"));
        Assert.Equal((500L, 0L, 10L), await backend.WalletAsync(player));
    }

    [Fact]
    public async Task The_backend_unreachable_before_the_page_opens_opens_nothing()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("AddCash");
        // Stopped only after the window is open, so that the tap on the amount is the first step
        // to meet the failure.
        await backend.StopBackendAsync();
        c.Tap("BuyItem100");
        Assert.DoesNotContain(c.Platform.OpenedUrls, u => u.Contains("/payment/page", StringComparison.Ordinal));
        Assert.Equal("Cannot reach the server. Please try again.", c.TextOf("StatusText"));
        Assert.False(c.Controller<WebView>().Waiting);
    }

    [Fact]
    public async Task A_payment_page_that_never_opens_is_pointed_out_and_can_be_left()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        // A page address nobody answers at: the browser shows its error and no payment is ever opened.
        c.Host.Config.PaymentPageURL = "http://127.0.0.1:9/payment/page";
        c.Tap("AddCash");
        c.Tap("BuyItem100");
        c.Advance(10);
        Assert.StartsWith("Complete the payment of ₹ 100", c.TextOf("WaitingText"));
        // 10 + 22 = 32 seconds in all: the hint must replace the first text somewhere between the
        // two checks, and the exact moment is left open.
        c.Advance(22);
        Assert.StartsWith("The payment page has not opened yet.", c.TextOf("WaitingText"));
        c.Tap("CancelWaiting");
        Assert.False(c.Visible("WaitingWindow"));
        Assert.False(c.Visible("Paymentpopup"));
        Assert.Equal((0L, 0L, 10L), await backend.WalletAsync(player));
    }

    /// <summary>
    /// "000" is a whole number below 1 and so gets the minimum message, while "1e3" fails on its
    /// form. 100001 is the first amount over the limit; 999999999999 does not fit in 32 bits and
    /// must still be reported as too large, not as badly written.
    /// </summary>
    [Theory]
    [InlineData("", "Please fill amount")]
    [InlineData("0", "Minimum Deposit Balance is 1")]
    [InlineData("-5", "Minimum Deposit Balance is 1")]
    [InlineData("000", "Minimum Deposit Balance is 1")]
    [InlineData("1.5", "Please enter the amount in whole rupees")]
    [InlineData("abc", "Please enter the amount in whole rupees")]
    [InlineData("1e3", "Please enter the amount in whole rupees")]
    [InlineData("100001", "Maximum Deposit Balance is 100000")]
    [InlineData("999999999999", "Maximum Deposit Balance is 100000")]
    public async Task Bad_amounts_are_refused_and_open_nothing(string typed, string message)
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("AddCash");
        c.Type("Amount", typed);
        c.Tap("Paynow");
        Assert.Equal(message, c.TextOf("StatusText"));
        // `PageUrl` would throw here, as it expects a page to exist, so the list is searched
        // directly.
        Assert.DoesNotContain(c.Platform.OpenedUrls, u => u.Contains("/payment/page", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Amount_1_opens_the_page_and_a_result_code_alone_never_shows_success()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("AddCash");
        // The smallest accepted amount, typed with spaces around it that must not reach the
        // address: it ends up as "amount=1".
        c.Type("Amount", " 1 ");
        c.Tap("Paynow");
        Assert.EndsWith("&amount=1&name=Asha&email=asha%40example.in&phone=" + player.Phone, PageUrl(c));
        var view = c.Controller<WebView>();

        // "P" before the page confirmed anything: the backend does not acknowledge it.
        view.Check("P");
        c.Settle();
        Assert.Equal(WebView.NotConfirmed, c.TextOf("PYSF"));
        // A second "P" has nothing in progress to report, so it sends nothing and shows nothing new.
        view.PYSF.text = "";
        // The text was blanked just before, so anything this call wrote to it would show up in the
        // check below.
        view.Check("P");
        c.Settle();
        Assert.Equal("", view.PYSF.text);

        // The refused code must not spoil the payment itself: once the page confirms it, success
        // is shown, and `amt` is back at "0".
        await backend.PayOnPageAsync(PageUrl(c));
        c.Advance(2.1);
        Assert.Equal("Payment Successful!", c.TextOf("PYSF"));
        Assert.Equal("0", view.amt);
        Assert.Equal((1L, 0L, 10L), await backend.WalletAsync(player));
    }

    [Theory]
    [InlineData("upi://pay?pa=ludo@upi&am=10", true)]
    [InlineData("", false)]
    [InlineData("https://example.com/pay", false)]
    [InlineData("UPI://pay", false)]
    public async Task Only_upi_links_open_through_the_platform(string url, bool opened)
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("AddCash");
        c.Controller<WebView>().OnOpenUPIPayment(url);
        Assert.Equal(opened, c.Platform.OpenedUrls.Contains(url));
    }
}
