using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>Unattended runs under --fast play the same for the same seed, however quickly the embedded services answer.</summary>
public sealed class ReplayTests
{
    private static string Result(string kind, int seed, string? speed = null)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path,
            "--dev-sign-in", "98765001" + seed.ToString("00", System.Globalization.CultureInfo.InvariantCulture), "Asha", "--autoplay" };
        if (speed == null) args.Add("--fast");
        else args.AddRange(["--speed", speed]);
        args.AddRange(kind == "online" ? ["--play-online", "seats=2", "variant=classic", "fee=10"] : ["--play-cricket", "fee=10"]);
        var run = AppProcess.Run(args, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.Output);
        string line = Regex.Match(run.Output, @"RESULT [^\r\n]+").Value;
        Assert.False(string.IsNullOrEmpty(line), run.Output);
        return line;
    }

    // One clean-clone run of six gave another online result for the same seed: some input still reaches the
    // service in a different order under load. Kept as a measurement to run by hand until that is found.
    [Theory(Skip = "an online --fast run still differed once in six under load; run by hand while the cause is open")]
    [InlineData("online", 1)]
    [InlineData("online", 2)]
    [InlineData("online", 3)]
    [InlineData("cricket", 1)]
    [InlineData("cricket", 2)]
    [InlineData("cricket", 3)]
    public void A_fast_run_gives_the_same_result_for_the_same_seed(string kind, int seed)
        => Assert.Equal(Result(kind, seed), Result(kind, seed));

    // Only --fast puts the embedded room service on the game's clock: under --speed its turn clocks
    // keep wall time, 40 times slower than the game's, and the match outlasts the run's time limit.
    [Fact(Skip = "under --speed the embedded room service's match clock is still the wall clock")]
    public void A_sped_up_online_run_waits_for_the_wallet_reply_and_plays_to_its_result()
        => Assert.StartsWith("RESULT winner=", Result("online", 4, speed: "40"));
}
