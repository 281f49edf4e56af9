using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>Unattended runs: under --fast the same seed plays the same, however quickly the embedded services answer; sped up or stuck, they still end.</summary>
public sealed class ReplayTests
{
    private static string Result(string kind, int seed, string? speed = null)
    {
        var run = Run(kind, seed, speed);
        Assert.True(run.ExitCode == 0, run.Output);
        string line = Regex.Match(run.Output, @"RESULT [^\r\n]+").Value;
        Assert.False(string.IsNullOrEmpty(line), run.Output);
        return line;
    }

    private static AppProcess.Result Run(string kind, int seed, string? speed = null, params string[] more)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path,
            "--dev-sign-in", "98765001" + seed.ToString("00", System.Globalization.CultureInfo.InvariantCulture), "Asha", "--autoplay" };
        if (speed == null) args.Add("--fast");
        else args.AddRange(["--speed", speed]);
        args.AddRange(more);
        args.AddRange(kind == "online" ? ["--play-online", "seats=2", "variant=classic", "fee=10"] : ["--play-cricket", "fee=10"]);
        return AppProcess.Run(args, timeoutSeconds: 240);
    }

    [Theory]
    [InlineData("online", 1)]
    [InlineData("online", 2)]
    [InlineData("online", 3)]
    [InlineData("cricket", 1)]
    [InlineData("cricket", 2)]
    [InlineData("cricket", 3)]
    public async Task A_fast_run_gives_the_same_result_for_the_same_seed(string kind, int seed)
    {
        // Side by side, each run loads the machine the other runs on, so their services answer at other paces.
        var runs = await Task.WhenAll(Task.Run(() => Result(kind, seed)), Task.Run(() => Result(kind, seed)));
        Assert.Equal(runs[0], runs[1]);
    }

    // The embedded room service keeps the game's pace: its computer seats and turn clocks do not play at wall speed.
    [Fact]
    public void A_sped_up_online_run_waits_for_the_wallet_reply_and_plays_to_its_result()
        => Assert.StartsWith("RESULT winner=", Result("online", 4, speed: "40"));

    // Nothing listens on the discard port: the contest cannot start, and an unattended run must not wait on its notice.
    [Fact]
    public void An_unattended_online_run_whose_contest_cannot_start_ends_with_the_reason()
    {
        var run = Run("online", 5, more: ["--rooms-url", "http://127.0.0.1:9/rooms"]);
        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("play-online: the contest did not start: The game server cannot be reached right now", run.Output);
    }
}
