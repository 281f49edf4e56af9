using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>Two real clients on one machine: the second points at the first's embedded services.</summary>
public sealed class OnlineMatchTests
{
    [Fact]
    public void Two_clients_meet_in_one_contest_and_finish_the_same_match()
    {
        using var dir = new TempDir();
        string host = Path.Combine(dir.Path, "host");
        string[] common = { "--headless", "--speed", "1.5", "--autoplay", "--play-online", "seats=2", "variant=skill", "fee=10" };

        // A client that only hosts the services (as the first window a person opens would); both
        // players point at it and start together, so neither waits out the other's start-up.
        using var server = AppProcess.Start(new[] { "--headless", "--data-dir", host });
        string log = Path.Combine(host, "ludotarang.log");
        string? backend = null, rooms = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((backend == null || rooms == null) && DateTime.UtcNow < until && !server.HasExited)
        {
            Thread.Sleep(100);
            if (!File.Exists(log)) continue;
            string text;
            try { text = File.ReadAllText(log); } catch (IOException) { continue; }
            backend ??= Regex.Match(text, @"--backend-url (\S+)\)").Groups[1].Value is { Length: > 0 } b ? b : null;
            rooms ??= Regex.Match(text, @"--rooms-url (\S+)\)").Groups[1].Value is { Length: > 0 } r ? r : null;
        }
        Assert.True(backend != null && rooms != null, "the first client did not say where its services listen");

        RunningApp Player(string name, string phone) => AppProcess.Start(new[] { "--data-dir", Path.Combine(dir.Path, name),
            "--backend-url", backend!, "--rooms-url", rooms!, "--StaticStrings:DevelopmentMode=true", "--dev-sign-in", phone, name }.Concat(common));
        using var asha = Player("Asha", "9876500011");
        // The second player looks for a room once the first has one, well inside its 10-15 s wait for computer opponents.
        until = DateTime.UtcNow.AddSeconds(60);
        while (!asha.Stdout.Contains("OnCreatedRoom") && !asha.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        using var ravi = Player("Ravi", "9876500012");
        var a = asha.WaitForResult(240);
        var second = ravi.WaitForResult(240);
        server.Stop();

        Assert.True(a.ExitCode == 0, a.Output);
        Assert.True(second.ExitCode == 0, second.Output);
        string resultA = Regex.Match(a.Output, @"RESULT winner=\S+ points=\S+").Value;
        string resultB = Regex.Match(second.Output, @"RESULT winner=\S+ points=\S+").Value;
        Assert.False(string.IsNullOrEmpty(resultA), a.Output);
        // The service decides the match, a points tie included: both devices show the same outcome.
        Assert.Equal(resultA, resultB);
        // They played each other, not computer opponents.
        Assert.DoesNotContain("_BOT", resultA);
    }
}
