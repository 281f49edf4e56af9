/*
 * Plays a new user's first session by running the application twice with scripted input on a
 * virtual X display. The first run signs up, looks at the contests, meets the balance dialog and
 * logs out; the second starts on the same data folder and must show the login screen. Each
 * script's exit code is the main verdict, and the program's output serves as the failure message.
 */
namespace EndToEnd.Tests;

/// <summary>A newcomer's first visit on the real window against the embedded services.</summary>
public sealed class AccountJourneyTests : IClassFixture<XvfbDisplay>
{
    /// <summary>
    /// The class fixture is created once and shared by the tests of this class.
    /// </summary>
    private readonly XvfbDisplay _x;

    public AccountJourneyTests(XvfbDisplay x) { _x = x; }

    /// <summary>
    /// The data folder depends only on dir, so two runs with the same TempDir share saved state.
    /// </summary>
    private AppProcess.Result Run(TempDir dir, string name, string script)
        => AppProcess.Run(new[] { "--data-dir", Path.Combine(dir.Path, "data"), "--script", dir.File(name, script), "--Audio:Enabled=false" },
            new Dictionary<string, string> { ["DISPLAY"] = _x.Display! }, timeoutSeconds: 120);

    [WindowFact]
    public void Sign_up_see_the_wallet_and_contests_meet_the_balance_dialog_and_sign_in_again_after_log_out()
    {
        Assert.True(_x.Display != null, "Xvfb is installed but no display could be started");
        using var dir = new TempDir();
        string shots = Path.Combine(dir.Path, "shots");

        // The wallet holds 10 after sign-up, so the fourth join button, a contest of 25, must open
        // the balance dialog instead of joining.
        var first = Run(dir, "signup.txt", $"""
            waitfor #Loginphone 15
            tap #SignupTab
            type #SignupName "Asha"
            type #SignupPhone "9876543210"
            type #SingupEmail "asha@example.com"
            tap #check
            tap #SignupButton
            # the development inbox shows the code as a phone would
            waitfor #SmsNotice 15
            wait 1
            tap #SmsNotice
            wait 0.3
            tap #VerifyButton
            waitfor #Home 20
            expect #coinsText "₹ 10"
            tap "Got it"
            tap #Ludo2Tile
            waitfor #JoinButton[3] 10
            screenshot {shots}/contests.png
            # a ₹ 25 contest with ₹ 10 in the wallet
            tap #JoinButton[3]
            waitfor #NotEnoughMoneyDialog 5
            waitfor "Not enough balance" 5
            tap "OK"
            waitgone #NotEnoughMoneyDialog 5
            tap #BackButton
            wait 0.5
            tap #MoreTab
            tap #LogoutButton
            waitfor #Loginphone 15
            quit
            """);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(File.Exists(Path.Combine(shots, "contests.png")));

        // Reuses dir on purpose, so the log-out has to have outlived the first process.
        var second = Run(dir, "restart.txt", """
            waitfor "Ludo Tarang" 10
            waitfor #Loginphone 15
            quit
            """);
        Assert.True(second.ExitCode == 0, second.Output);
        // Reaching the login screen isn't enough: this also rules out that Home opened first from
        // a remembered session.
        Assert.DoesNotContain("Scene Home opened", second.Output);
    }
}
