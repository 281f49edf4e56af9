/*
 * Takes a new player's first steps in the real window by script: opening a board, backing out with
 * Escape, and signing up. Run starts the app on the fixture's display with a data folder of its
 * own and waits for it to end. The checks sit mostly in the scripts, where a line that fails gives
 * a nonzero exit code, so each test asserts that the code is zero. Two tests sign in by argument;
 * the sign-up test passes none and starts at the login form.
 */
namespace EndToEnd.Tests;

/// <summary>What a newcomer tries first, on the real window against the embedded services.</summary>
public sealed class NewcomerScriptTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _x;

    public NewcomerScriptTests(XvfbDisplay x) { _x = x; }

    /// <summary>
    /// The caller owns the TempDir and must keep it until this returns. The extra arguments go
    /// after the common ones, and the whole script has 120 s before a TimeoutException.
    /// </summary>
    private AppProcess.Result Run(TempDir dir, string script, params string[] extra)
    {
        Assert.True(_x.Display != null, "Xvfb is installed but no display could be started");
        return AppProcess.Run(new[] { "--data-dir", Path.Combine(dir.Path, "data"), "--script", dir.File("s.txt", script), "--Audio:Enabled=false" }.Concat(extra),
            new Dictionary<string, string> { ["DISPLAY"] = _x.Display! }, timeoutSeconds: 120);
    }

    /// <summary>
    /// Kept apart from the TempDir so that the pictures outlast the test.
    /// </summary>
    public static string ShotsDir => Path.Combine(Path.GetTempPath(), "lt-newcomer-shots");

    [WindowFact]
    public void The_snakes_tile_opens_a_snakes_and_ladders_board_after_the_plain_computer_match_was_looked_at()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(ShotsDir);
        // The computer chooser is opened and closed first to show that it does not decide what the
        // snakes tile opens. Waiting for its #PlayButton to go matters: otherwise the next waitfor
        // could be met by the old chooser.
        var run = Run(dir, $"""
            waitfor #Home 30
            waitfor "Got it" 10
            wait 0.5
            tap "Got it"
            waitgone #noticewindow 5
            tap #ComputerTile
            waitfor #PlayButton 5
            tap #CloseButton
            waitgone #PlayButton 5
            tap #SnakesTile
            waitfor #PlayButton 5
            screenshot {ShotsDir}/snakes-chooser.png
            tap #PlayButton
            waitfor #Snake 20
            wait 1
            screenshot {ShotsDir}/snakes-board.png
            quit
            """, "--dev-sign-in", "9876500031", "Meera");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(Path.Combine(ShotsDir, "snakes-board.png")));
    }

    [WindowFact]
    public void Escape_closes_what_is_on_top_first_everywhere_and_asks_before_leaving_a_match()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(ShotsDir);
        // Each Escape is followed by a wait for its effect, so the next one cannot hit a window
        // that is still closing. With nothing open on the home screen, Escape asks about leaving,
        // and a second Escape withdraws the question instead of quitting. In the match, "Stay"
        // must keep it running, since the next Escape has to bring the question up again for
        // #LeaveYes.
        var run = Run(dir, $"""
            waitfor #Home 30
            waitfor "Got it" 10
            wait 0.5
            key escape
            waitgone #noticewindow 5
            tap #WalletChip
            waitfor #WalletWindow 5
            key escape
            waitgone #WalletWindow 5
            tap #Ludo2Tile
            waitfor #JoinButton 10
            key escape
            waitgone #LudoContest 5
            key escape
            waitfor "Leaving so soon?" 5
            screenshot {ShotsDir}/escape-exit.png
            key escape
            waitgone #ExitDialog 5
            tap #ComputerTile
            waitfor #PlayButton 5
            key escape
            waitgone #PlayButton 5
            tap #ComputerTile
            tap #PlayButton
            waitfor #LeaveButton 20
            wait 1
            key escape
            waitfor "Leave the match?" 5
            screenshot {ShotsDir}/escape-match.png
            tap "Stay"
            waitgone #BackLeaveConfirm 5
            key escape
            tap #LeaveYes
            waitfor #Home 10
            quit
            """, "--dev-sign-in", "9876500032", "Kiran");

        Assert.True(run.ExitCode == 0, run.Output);
    }

    [WindowFact]
    public void Sign_in_takes_digits_only_refuses_a_bad_mail_address_and_signs_up_with_one_countdown()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(ShotsDir);
        // Letters and dashes are dropped while typing: "98765abcde" leaves five digits and is
        // refused, while "98-765-000-41" leaves the full ten. No line types the code; tapping the
        // SMS notice before Verify has to be enough to reach #Home. Control names such as
        // #DialohBox and #SingupEmail must match the app's letter for letter.
        var run = Run(dir, $"""
            waitfor #Loginphone 20
            type #Loginphone "98765abcde"
            expect #Loginphone "98765"
            tap #LoginButton
            waitfor "Please Enter 10 Digit Phone Number" 5
            key escape
            waitgone #DialohBox 5
            tap #SignupTab
            type #SignupName "Nisha"
            type #SignupPhone "98-765-000-41"
            expect #SignupPhone "9876500041"
            type #SingupEmail "nisha.example.in"
            tap #check
            tap #SignupButton
            waitfor "Please Enter a Valid E-mail Address" 5
            screenshot {ShotsDir}/signin-bad-mail.png
            tap "OK"
            type #SingupEmail "nisha@example.in"
            tap #SignupButton
            waitfor #SmsNotice 15
            screenshot {ShotsDir}/signin-code.png
            wait 1
            tap #SmsNotice
            wait 0.3
            tap #VerifyButton
            waitfor #Home 20
            quit
            """);

        Assert.True(run.ExitCode == 0, run.Output);
    }
}
