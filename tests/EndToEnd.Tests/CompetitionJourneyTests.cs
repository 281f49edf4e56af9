/*
 * Plays one league chance in the real window, then compares what the app printed with what the
 * service stored. The script runs in the child process while the test watches its output for the
 * sign-in line, takes the player id from it and credits winnings straight into the same data
 * folder. Only the script's fixed wait keeps the two in step, so the credit has to land before the
 * join is tapped. After the app has ended, the database row is checked against the printed result.
 */
using System.Text.RegularExpressions;
using Dapper;
using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>A league chance on the real window: join a running hand-cricket league, play it against the service, see the points.</summary>
public sealed class CompetitionJourneyTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _x;

    public CompetitionJourneyTests(XvfbDisplay x) { _x = x; }

    [WindowFact]
    public async Task A_newcomer_joins_a_league_plays_a_chance_and_the_league_leaderboard_shows_the_points()
    {
        Assert.True(_x.Display != null, "Xvfb is installed but no display could be started");
        using var dir = new TempDir();
        string shots = Path.Combine(dir.Path, "shots");
        string data = Path.Combine(dir.Path, "data");
        // The six-second wait is the gap in which the test credits the player from outside;
        // nothing signals the script when that is done. Shortening it, or tapping join earlier,
        // risks joining before the fee can be paid.
        string script = dir.File("league.txt", $"""
            waitfor #LeaguesCard 30
            waitgone #LoadingScreen 20
            tap "Got it"
            log waiting for the operator's credit
            wait 6
            tap #LeaguesCard
            tap #OngoingTab
            waitfor #JoinButton 10
            wait 0.3
            screenshot {shots}/leagues.png
            tap #JoinButton
            tap #JoinNow
            waitfor #UpcomingTab 5
            wait 1
            tap #OngoingTab
            wait 1
            waitfor #DetailsButton 10
            tap #DetailsButton
            wait 3
            screenshot {shots}/details0.png
            waitfor #PlayButton 15
            wait 0.5
            screenshot {shots}/details.png
            tap #PlayButton
            waitfor #ResultWindow 240
            wait 1
            screenshot {shots}/result.png
            tap #ResultHomeButton
            waitfor #LeaguesCard 20
            waitgone #LoadingScreen 20
            tap #LeaguesCard
            tap #OngoingTab
            wait 1
            waitfor #DetailsButton 10
            tap #DetailsButton
            waitfor #PlayAgainButton 15
            tap #RankTab
            waitfor #Me 10
            wait 1
            screenshot {shots}/leaderboard.png
            quit
            """);
        // AppProcess.Start removes any inherited DISPLAY, so the fixture's display must be passed
        // explicitly.
        var env = new Dictionary<string, string> { ["DISPLAY"] = _x.Display! };
        using var app = AppProcess.Start(new[] { "--data-dir", data, "--dev-sign-in", "9876500321", "Asha", "--autoplay", "--script", script, "--Audio:Enabled=false" }, env);

        // The league's fee is more than the sign-up bonus may pay: the operator credits winnings once the player exists.
        var until = DateTime.UtcNow.AddSeconds(60);
        // Polls until the line appears, a minute passes or the app ends. The exit check makes an
        // early crash fail at once, with the output so far, instead of using up the minute.
        Match signedIn = Match.Empty;
        while (!(signedIn = Regex.Match(app.Stdout, @"signed in as Asha \(([0-9]+)\)")).Success && DateTime.UtcNow < until && !app.HasExited)
            await Task.Delay(200);
        Assert.True(signedIn.Success, "never signed in:\n" + app.Stdout);
        string player = signedIn.Groups[1].Value;
        var output = new StringWriter();
        // This must be the "backend" folder under the app's --data-dir; with any other folder the
        // credit would go to a database the running app does not read.
        var backend = new BackendOptions { DataDir = Path.Combine(data, "backend"), Dev = true };
        Assert.True(await AdminCommands.RunAsync(backend, ["credit-winnings", "--player", player, "--amount", "50"], output) == 0, output.ToString());

        // The limit leaves room beyond the script's longest single wait, 240 s for the result
        // window.
        var result = app.WaitForResult(360);
        try
        {
            Assert.True(result.ExitCode == 0, result.Output);
            var line = Regex.Match(result.Output, @"RESULT cricket me=([0-9]+) opponent=([0-9]+)");
            Assert.True(line.Success, "no cricket result line:\n" + result.Output);
            int runs = int.Parse(line.Groups[1].Value);

            // The points the league ranks by are the runs the service saw, reported by the service, one chance used.
            await using var db = new SqliteConnection($"Data Source={Path.Combine(data, "backend", "backend.db")}");
            // QuerySingleAsync throws unless exactly one row comes back, so this also proves that
            // the player joined one league and only one.
            var (points, used) = await db.QuerySingleAsync<(long, long)>(
                "SELECT points, chances_used FROM league_members WHERE player_id = @player", new { player = long.Parse(player) });
            // With "me=23" in the output, the row must hold 23 points and one used chance.
            Assert.Equal((runs, 1L), (points, used));
            Assert.Contains("Chances Used1", result.Output);
            foreach (var shot in new[] { "leagues", "details", "result", "leaderboard" })
                Assert.True(File.Exists(Path.Combine(shots, shot + ".png")), shot);
        }
        finally
        {
            // Runs in the finally block so that pictures of a failed check are kept too, and
            // before the TempDir is deleted at the end of the method. The target folder must
            // already exist, because File.Copy does not create it.
            if (Environment.GetEnvironmentVariable("LT_KEEP_SHOTS") is { Length: > 0 } keep && Directory.Exists(shots))
                foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
        }
    }
}
