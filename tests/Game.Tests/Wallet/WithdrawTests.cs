/*
 * Drives the client's two withdrawal forms, the one with mode tabs and the one for a bank on
 * record, against a running backend. A test signs up its own player, credits winnings and walks
 * from the home scene to the withdrawal screen, mostly through OpenAsync. Those that submit then
 * compare the message on screen with what the backend holds, the history rows and usually the
 * wallet, because the screen alone cannot show whether a request was sent.
 */
using Game.Tests.Support;
using LudoTarang.Game;
using LudoTarang.Game.Wallet;

namespace Game.Tests.Wallet;

public sealed class WithdrawTests
{
    /// <summary>A player with 60 in winnings (an operator prize) and the client on the withdrawal screen.</summary>
    private static async Task<(LiveServices, LiveServices.Player, WalletClient)> OpenAsync()
    {
        var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        // With 60 in winnings and a minimum of 50, amounts of 50 to 60 pass both limits, while 49
        // and 61 each break one.
        await backend.AdminAsync("credit-winnings", "--player", player.Id, "--amount", "60");
        var c = new WalletClient(backend, player).OpenHome();
        c.Advance(4.1);
        c.Tap("WalletChip");
        c.Tap("WithdrawButton");
        // Backend and client are handed over undisposed. Callers declare the backend first, so the
        // client is disposed before the server it talks to.
        return (backend, player, c);
    }

    /// <summary>
    /// The account argument holds the UPI ID, Paytm number or bank account number, depending on the
    /// mode. Bank name and IFSC are typed only in Bank mode and are ignored otherwise.
    /// </summary>
    private static void Fill(WalletClient c, string mode, string amount, string account, string bank = "", string ifsc = "")
    {
        c.Tap(mode);
        c.Type("withdrawlAmount", amount);
        c.Type("accountNumber", account);
        if (mode == "Bank")
        {
            c.Type("bankName", bank);
            c.Type("ifscCode", ifsc);
        }
    }

    /// <summary>
    /// Reads the window used by the bank-on-record form; the form with mode tabs reports through
    /// WithdrawDialog instead.
    /// </summary>
    private static string Alert(WalletClient c) => c.Find("AlertWindow").Find("Card/Message")!.Require<LudoTarang.Engine.Text>().text;

    private static string Dialog(WalletClient c) => c.Find("WithdrawDialog").Find("Card/Message")!.Require<LudoTarang.Engine.Text>().text;

    /// <summary>
    /// Each row breaks one rule and keeps the other fields acceptable, so the expected message
    /// belongs to that rule. 99999999999 is all digits but exceeds a 32-bit integer, and is refused
    /// like text. A Paytm number of 9 or 11 characters gets the general message, while 10
    /// characters with a letter in them gets the specific one. SBIN1001234 differs from the
    /// accepted SBIN0001234 only in its fifth character.
    /// </summary>
    [Theory]
    [InlineData("UPI", "61", "asha@upi", "", "", "", "You don't have enough coins")]
    [InlineData("UPI", "49", "asha@upi", "", "", "", "Minimum withdrawal is Rs. 50")]
    [InlineData("UPI", "-50", "asha@upi", "", "", "", "Minimum withdrawal is Rs. 50")]
    [InlineData("UPI", "50.5", "asha@upi", "", "", "", "Enter numeric amount ")]
    [InlineData("UPI", "fifty", "asha@upi", "", "", "", "Enter numeric amount ")]
    [InlineData("UPI", "99999999999", "asha@upi", "", "", "", "Enter numeric amount ")]
    [InlineData("UPI", "50", "asha.upi", "", "", "", "Please enter a valid UPI ID")]
    [InlineData("Paytm", "50", "987654321", "", "", "", "Please fill all the details.")]
    [InlineData("Paytm", "50", "98765432101", "", "", "", "Please fill all the details.")]
    [InlineData("Paytm", "50", "98765x3210", "", "", "", "Please enter a valid 10-digit Paytm number")]
    [InlineData("Bank", "50", "123456789012", "SBI", "", "Please Enter IFSC Code", "Please fill all the details.")]
    [InlineData("Bank", "50", "123456789012", "SBI", "SBIN1001234", "", "Please enter a valid IFSC code")]
    [InlineData("Bank", "50", "1234", "SBI", "SBIN0001234", "", "Please enter a valid account number")]
    public async Task Refused_requests_say_why_and_send_nothing(string mode, string amount, string account, string bank, string ifsc, string error, string message)
    {
        var (backend, player, c) = await OpenAsync();
        await using var _ = backend;
        using var __ = c;
        Fill(c, mode, amount, account, bank, ifsc);
        c.Tap("saveBtn");
        Assert.Equal(error, c.Find("ErrorText").Require<LudoTarang.Engine.Text>().text);
        Assert.Equal(message, Dialog(c));
        // No history row and an untouched 60 in winnings show that the refusal happened before
        // anything was recorded.
        Assert.Equal(0, await backend.RowsAsync(player, "api/player/wthhistory"));
        Assert.Equal((0L, 60L, 10L), await backend.WalletAsync(player));
    }

    /// <summary>
    /// The first row leaves both fields empty yet names only the amount, so the amount is checked
    /// before the account.
    /// </summary>
    [Theory]
    [InlineData("", "", "Please Enter Withdrawal Amount")]
    [InlineData("50", "", "Please Enter UPI Id")]
    public async Task Empty_fields_are_named_and_send_nothing(string amount, string account, string error)
    {
        var (backend, player, c) = await OpenAsync();
        await using var _ = backend;
        using var __ = c;
        Fill(c, "UPI", amount, account);
        c.Tap("saveBtn");
        Assert.Equal(error, c.TextOf("ErrorText"));
        Assert.Equal(0, await backend.RowsAsync(player, "api/player/wthhistory"));
    }

    [Fact]
    public async Task With_no_mode_selected_nothing_is_sent()
    {
        var (backend, player, c) = await OpenAsync();
        await using var _ = backend;
        using var __ = c;
        // The tabs keep one mode on; the form still refuses to guess when none is.
        c.Tap("UPI");
        // Proves the tab was on, so the refusal below comes from switching it off.
        Assert.True(c.Controller<WithdrawMoneyScript>().UPI.isOn);
        // Changes the toggle without raising its change event, so no listener reacts to it. The
        // amount and account typed next are valid, which leaves the missing mode as the only
        // reason to refuse.
        c.Controller<WithdrawMoneyScript>().UPI.SetIsOnWithoutNotify(false);
        c.Type("withdrawlAmount", "50");
        c.Type("accountNumber", "asha@upi");
        c.Tap("saveBtn");
        Assert.Equal("Please Select Mode Of Withdrawal", c.TextOf("ErrorText"));
        Assert.Equal(0, await backend.RowsAsync(player, "api/player/wthhistory"));
    }

    [Fact]
    public async Task The_whole_winnings_go_once_and_a_double_tap_sends_one_request()
    {
        var (backend, player, c) = await OpenAsync();
        await using var _ = backend;
        using var __ = c;
        Assert.Equal("Winnings  ₹ 60", c.TextOf("NetAmountText"));
        Assert.Equal("Minimum withdrawal is Rs. 50", c.TextOf("MW"));
        Fill(c, "Paytm", "60", "9876543210");
        var script = c.Controller<WithdrawMoneyScript>();
        // Called directly instead of tapping, so the state can be inspected while the request is
        // still under way.
        script.callAPI();
        Assert.True(script.Sending);
        Assert.False(c.Visible("saveBtn"));
        // This second call arrives while Sending is still true and must be dropped; Settle then
        // lets the first one finish. The single history row below proves it.
        script.callAPI();
        c.Settle();
        Assert.Equal("Payment Request Successfull", Dialog(c));
        Assert.Equal("Net Balance  Rs.0", c.TextOf("NetAmountText"));
        Assert.Equal("", c.Find("withdrawlAmount").Require<LudoTarang.Engine.InputField>().text);
        Assert.Equal(1, await backend.RowsAsync(player, "api/player/wthhistory"));
        // Withdrawing exactly the full 60 is allowed and leaves winnings at 0.
        Assert.Equal((0L, 0L, 10L), await backend.WalletAsync(player));
    }

    [Fact]
    public async Task A_second_request_while_one_is_pending_is_told_so()
    {
        var (backend, player, c) = await OpenAsync();
        await using var _ = backend;
        using var __ = c;
        Fill(c, "UPI", "50", "asha@okbank");
        c.Tap("saveBtn");
        Assert.Equal("Payment Request Successfull", Dialog(c));
        c.Tap("OkButton");
        await backend.AdminAsync("credit-winnings", "--player", player.Id, "--amount", "50");
        // The backend now holds 60 - 50 + 50 = 60, but the credit was made outside the client.
        // Setting its balance by hand gets the second 50 past the local balance check, so the
        // pending request is what stops it.
        c.Controller<WithdrawMoneyScript>().NetAmount = 60;
        Fill(c, "UPI", "50", "asha@okbank");
        c.Tap("saveBtn");
        Assert.Equal("Previous Request Pending , Please try after some time.", Dialog(c));
        Assert.Equal(1, await backend.RowsAsync(player, "api/player/wthhistory"));
    }

    [Fact]
    public async Task The_bank_on_record_is_masked_and_paid_with_the_fields_the_backend_keeps()
    {
        var backend = await LiveServices.StartAsync();
        await using var _ = backend;
        var player = await backend.SignUpAsync();
        await backend.AdminAsync("credit-winnings", "--player", player.Id, "--amount", "80");
        // The bank is saved before the client opens, so the screen finds it on record; OpenAsync
        // would open the screen too early for that.
        await backend.PostOkAsync("api/player/updatebank", player.Token, ("playerid", player.Id), ("bankname", "State Bank"),
            ("ac_no", "123456789012"), ("ifsc", "SBIN0001234"), ("holder", "Asha Rao"));
        using var c = new WalletClient(backend, player).OpenHome();
        c.Advance(4.1);
        c.Tap("WalletChip");
        c.Tap("WithdrawButton");
        // The mask keeps the first three and last four digits: 123456789012 becomes 123, five X
        // and 9012.
        Assert.Equal("123XXXXX9012", c.TextOf("ac_no"));
        Assert.Equal("State Bank", c.TextOf("bankname"));
        Assert.False(c.Visible("BankVerifyBtn"));

        // Winnings are 80 here, so 81 is one over the balance and 49 below is one under the
        // minimum.
        c.Type("amount", "81");
        c.Tap("WithdrawNow");
        Assert.Equal("You don't have enough win balance.!", Alert(c));
        c.Tap("OkButton");
        c.Type("amount", "49");
        c.Tap("WithdrawNow");
        Assert.Equal("Minimum Withdrw Balance is :50", Alert(c));
        c.Tap("OkButton");
        c.Type("amount", "50");
        var bank = c.Controller<Bankwithdraw>();
        bank.WithdrawNow();
        // Repeated before Settle, so the first request is still unfinished; only one row may
        // result.
        bank.WithdrawNow();
        c.Settle();
        Assert.Equal("Payment Request Successfull", Alert(c));
        var row = (await backend.PostOkAsync("api/player/wthhistory", player.Token, ("playerid", player.Id))).GetProperty("gamedata");
        Assert.Equal(1, row.GetArrayLength());
        // The stored row carries the full account number although the screen shows it masked, and
        // the amount comes back as a string.
        Assert.Equal(("State Bank", "123456789012", "SBIN0001234", "50"),
            (row[0].GetProperty("bank_name").GetString(), row[0].GetProperty("account_number").GetString(), row[0].GetProperty("ifsc_code").GetString(), row[0].GetProperty("amount").GetString()));
        // 80 - 50 leaves 30 in winnings.
        Assert.Equal((0L, 30L, 10L), await backend.WalletAsync(player));
    }

    [Fact]
    public async Task Without_a_bank_on_record_the_screen_asks_for_one_and_MW_defaults_to_50()
    {
        var (backend, player, c) = await OpenAsync();
        await using var _ = backend;
        using var __ = c;
        Assert.True(c.Visible("BankVerifyBtn"));
        Assert.False(c.Visible("VerifiedWindow"));
        // Removes any stored minimum, so the next line exercises the fallback of 50.
        c.Host.Prefs.DeleteKey("MW");
        Assert.Equal(50, WithdrawMoneyScript.MinimumWithdrawal(c.Host.Prefs));
    }
}
