/*
 * Runs the executable to its end and checks the exit code and messages: zero when every script
 * line passes, nonzero when one fails, 2 for a refused command line and 3 when no display can be
 * used. AppProcess.Run blocks until the process has ended, and the checks read stdout and stderr
 * joined, so a message may come from either stream.
 */
namespace EndToEnd.Tests;

public sealed class HeadlessTests
{
    /// <summary>
    /// Script and data folder share the caller's TempDir, which must stay undisposed until the run
    /// has ended.
    /// </summary>
    private static AppProcess.Result RunScript(TempDir dir, string script)
        => AppProcess.Run(new[] { "--headless", "--fast", "--data-dir", Path.Combine(dir.Path, "data"), "--script", dir.File("s.txt", script) });

    [Fact]
    public void GoodScriptRunsToTheEndAndExitsZero()
    {
        using var dir = new TempDir();
        // The run has AppProcess.Run's default limit of 60 s, so "wait 60" at wall speed would end
        // in a TimeoutException. The screenshot line only reports that it is unavailable and does
        // not fail the script.
        var run = RunScript(dir, """
            # a minute of game time takes no time with --fast
            waitfor "Ludo Tarang" 5
            expect #Title "Tarang"
            wait 1.8
            expect #LoadingText "Ready"
            waitfor #Loginphone 10
            wait 60
            screenshot shot.png
            log done
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("script: done", run.Output);
        Assert.Contains("every line passed", run.Output);
        Assert.Contains("screenshot unavailable in this mode", run.Output);
    }

    [Theory]
    [InlineData("# comment\n\nexpect #VersionText \"Version 99\"\nlog after", 3, "shows \"Version")]
    [InlineData("tap #NoSuchButton\nlog after", 1, "no visible control #NoSuchButton")]
    [InlineData("waitfor #Missing 0.5\nlog after", 1, "#Missing did not appear within 0.5 s")]
    [InlineData("type #Title \"x\"\nlog after", 1, "no input field #Title")]
    [InlineData("wait 1\nfrobnicate now\nlog after", 2, "unknown command \"frobnicate\"")]
    [InlineData("wait 1\nexpect \"unbalanced\nlog after", 2, "unbalanced quotes")]
    [InlineData("key sideways\nlog after", 1, "unknown key")]
    public void FailingLineStopsTheRunWithOneLineNamingIt(string script, int line, string why)
    {
        using var dir = new TempDir();
        var run = RunScript(dir, script);

        Assert.NotEqual(0, run.ExitCode);
        var failures = run.Output.Split('\n').Where(l => l.Contains("script line ")).ToList();
        Assert.True(failures.Count == 1, run.Output);
        Assert.Contains($"script line {line}", failures[0]);
        Assert.Contains(why, failures[0]);
        Assert.DoesNotContain("script: after", run.Output);
    }

    /// <summary>
    /// Each case is split at spaces and appended to valid options, so the refusal comes from the
    /// added part. "--rooms-url" ends the command line and thus has no value to take.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--speed 0", "--speed must be a positive number")]
    [InlineData("--speed fast", "--speed must be a positive number")]
    [InlineData("--seed 1.5", "--seed must be a whole number")]
    [InlineData("--backend-url ftp://example.org", "--backend-url must be an http")]
    [InlineData("--rooms-url", "--rooms-url needs a value")]
    [InlineData("--dev-sign-in 9876543210", "--dev-sign-in needs 2 values")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--script /nonexistent/script.txt", "script file not found")]
    public void BadCommandLineExitsTwoWithTheReason(string args, string message)
    {
        using var dir = new TempDir();
        var run = AppProcess.Run(new[] { "--headless", "--fast", "--data-dir", dir.Path }.Concat(args.Split(' ')));

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains(message, run.Output);
    }

    /// <summary>
    /// With null no environment is passed, and since AppProcess.Start drops an inherited DISPLAY,
    /// the app sees none even on a desktop. The other case names a display number where no server
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":917", "cannot connect to DISPLAY=:917")]
    public void NoDisplayExitsThreeWithOneLine(string? display, string why)
    {
        using var dir = new TempDir();
        var env = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };
        var run = AppProcess.Run(new[] { "--data-dir", dir.Path }, env);

        Assert.True(run.ExitCode == 3, run.Output);
        // Each collected line ends in a newline, so a plain split would add an empty entry and
        // count one message as two.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.Output);
        Assert.Contains(why, lines[0]);
    }
}
