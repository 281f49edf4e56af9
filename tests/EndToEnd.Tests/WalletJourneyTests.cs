/*
 * Plays one customer's money story against the real game process on a virtual display. A script
 * inside the game taps the screens, while the test code beside it acts as the person in the
 * browser and as the operator. The two sides meet at three points: the file in which the fake
 * browser notes an address, the payment pages over HTTP, and the backend data under the game's
 * data folder. The script's later balance checks hold only once the test has paid the order and
 * credited the winnings, so the script waits for the payment message before it goes on.
 */
using System.Text.RegularExpressions;
using LudoTarang.Backend;
using LudoTarang.Backend.Admin;

namespace EndToEnd.Tests;

/// <summary>Money in and out on the real window: a deposit paid on the payment page, a withdrawal, the history.</summary>
public sealed class WalletJourneyTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _x;

    public WalletJourneyTests(XvfbDisplay x) { _x = x; }

    [WindowFact]
    public async Task Add_cash_on_the_payment_page_see_it_on_home_withdraw_and_find_the_request_in_the_history()
    {
        // WindowFact has already skipped the test when Xvfb is absent, so a null display here
        // means the server was found but did not start, which must fail and not pass silently.
        Assert.True(_x.Display != null, "Xvfb is installed but no display could be started");
        using var dir = new TempDir();
        string shots = Path.Combine(dir.Path, "shots");
        string data = Path.Combine(dir.Path, "data");
        // The system browser: a stand-in that writes down the address it was asked to open.
        string bin = Path.Combine(dir.Path, "bin");
        string opened = Path.Combine(dir.Path, "opened.txt");
        Directory.CreateDirectory(bin);
        string browser = Path.Combine(bin, "xdg-open");
        // Appends, so several opened addresses end up as one line each. The single quotes keep a
        // path with spaces in one piece.
        File.WriteAllText(browser, $"#!/bin/sh\necho \"$1\" >> '{opened}'\n");
        // Without the execute bit the lookup along PATH would not run the script. The call is not
        // supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The sums tie the two sides together: ₹ 10 at the start, plus the 100 deposit, plus the
        // 60 the operator credits, gives the ₹ 170 expected. Only the 60 won counts as
        // withdrawable, and 50 of it is requested, which is the amount the history must show.
        string script = dir.File("wallet.txt", $"""
            waitfor #Loginphone 15
            tap #SignupTab
            type #SignupName "Asha"
            type #SignupPhone "9876500077"
            type #SingupEmail "asha@example.com"
            tap #check
            tap #SignupButton
            waitfor #SmsNotice 15
            wait 1
            tap #SmsNotice
            wait 0.3
            tap #VerifyButton
            waitfor #Home 20
            expect #coinsText "₹ 10"
            tap "Got it"
            wait 0.5
            screenshot {shots}/home.png
            tap #AddCash
            waitfor #Paynow 5
            wait 0.5
            screenshot {shots}/deposit.png
            tap #BuyItem100
            waitfor #WaitingWindow 10
            screenshot {shots}/waiting.png
            waitfor "Payment Successful!" 60
            screenshot {shots}/paid.png
            tap #PaymentOk
            tap #BackButton
            expect #coinsText "₹ 170"
            tap #WalletChip
            tap #WithdrawButton
            waitfor #saveBtn 5
            expect #NetAmountText "₹ 60"
            type #withdrawlAmount "50"
            type #accountNumber "asha@okaxis"
            screenshot {shots}/withdraw.png
            tap #saveBtn
            waitfor "Payment Request Successfull" 10
            tap "OK"
            tap #Bank
            wait 0.3
            screenshot {shots}/withdraw-bank.png
            tap #BackButton
            tap #WalletChip
            tap #HistoryButton
            tap #WithdrawalsTab
            waitfor #WithdrawItem 10
            expect #Home/History/withdrawhistorylistitemHolder/Content/WithdrawItem/State "Processing"
            expect #Home/History/withdrawhistorylistitemHolder/Content/WithdrawItem/Amount "₹50"
            wait 0.3
            screenshot {shots}/history.png
            tap #DepositsTab
            waitfor #DepositItem 10
            expect #Home/History/tanshistorylistitemHolder/Content/DepositItem/Amount "₹100"
            screenshot {shots}/deposits.png
            tap #StatementTab
            expect #HistoryText "Payment Method : upi"
            screenshot {shots}/statement.png
            tap #BackButton
            tap #Home/WalletWindow/Card/Close
            tap #MoreTab
            tap #PolicyTextsButton
            expect #termsText "Only winnings can be withdrawn"
            wait 0.3
            screenshot {shots}/terms.png
            quit
            """);
        // The bin folder comes first so that the fake xdg-open is found before one installed on
        // the machine.
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = _x.Display!,
            ["PATH"] = bin + ":" + (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin"),
        };
        // Started without waiting for its end, because the script stalls at the payment until the
        // code below pays.
        using var app = AppProcess.Start(new[] { "--data-dir", data, "--script", script, "--Audio:Enabled=false" }, env);

        // The person in the browser: waits for the page the game opened, then presses Pay on it.
        var until = DateTime.UtcNow.AddSeconds(90);
        // Polling ends at the first of three events: the page address is found, 90 seconds pass,
        // or the game exits early.
        string? page = null;
        while (page == null && DateTime.UtcNow < until && !app.HasExited)
        {
            if (File.Exists(opened)) page = File.ReadAllLines(opened).FirstOrDefault(l => l.Contains("/payment/page?", StringComparison.Ordinal));
            await Task.Delay(200);
        }
        Assert.True(page != null, "the game opened no payment page " + app.Describe());
        using (var http = new HttpClient())
        {
            string html = await http.GetStringAsync(page);
            Assert.Contains("₹ <span id=\"amount\">100</span>", html);
            // The order number is known only from the page's form, so it is read there and sent
            // back as a browser would do.
            string order = Regex.Match(html, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
            // Keeps all that precedes the page's path, final slash included, so the confirmation
            // goes to the same server that served the page.
            string root = page[..page.IndexOf("payment/page", StringComparison.Ordinal)];
            using var confirm = await http.PostAsync(root + "payment/confirm",
                new FormUrlEncodedContent([new("order_id", order), new("action", "pay")]));
            // HttpClient follows redirects, and the request message then holds the last address
            // visited, so this proves where the payment ended.
            Assert.EndsWith("/payment/success", confirm.RequestMessage!.RequestUri!.AbsolutePath);
        }
        // Winnings to withdraw: an operator prize, through the operator's own command on the game's database.
        string player = Regex.Match(page, "Player_ID=([0-9]+)").Groups[1].Value;
        var output = new StringWriter();
        // Must point at the folder the running game's backend uses, or the prize would land in
        // another database. The command's own output becomes the failure message.
        Assert.True(await AdminCommands.RunAsync(new BackendOptions { DataDir = Path.Combine(data, "backend"), Dev = true },
            ["credit-winnings", "--player", player, "--amount", "60"], output) == 0, output.ToString());

        var result = app.WaitForResult(150);
        // A failing script line makes the exit code non-zero, so this one check covers every
        // expect and waitfor above.
        Assert.True(result.ExitCode == 0, result.Output);
        // These names repeat the script's screenshot lines, so a picture added there needs its
        // name here to be checked.
        foreach (var shot in new[] { "home", "deposit", "waiting", "paid", "withdraw", "withdraw-bank", "history", "deposits", "statement", "terms" })
            Assert.True(File.Exists(Path.Combine(shots, shot + ".png")), shot);
        // Runs only after all checks have passed. The folder named must already exist, because
        // File.Copy does not create it.
        if (Environment.GetEnvironmentVariable("LT_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
    }
}
