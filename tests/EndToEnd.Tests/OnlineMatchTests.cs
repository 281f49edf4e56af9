using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>Two real clients on one machine: the second points at the first's embedded services.</summary>
public sealed class OnlineMatchTests
{
    [Fact]
    public void Two_clients_meet_in_one_contest_and_finish_the_same_match()
    {
        using var dir = new TempDir();
        string dataA = Path.Combine(dir.Path, "a"), dataB = Path.Combine(dir.Path, "b");
        string[] common = { "--headless", "--speed", "2", "--autoplay", "--play-online", "seats=2", "variant=skill", "fee=10" };

        var first = Task.Run(() => AppProcess.Run(
            new[] { "--data-dir", dataA, "--dev-sign-in", "9876500011", "Asha" }.Concat(common), timeoutSeconds: 240));

        // The first client logs where its services listen; the second joins them.
        string log = Path.Combine(dataA, "ludotarang.log");
        string? backend = null, rooms = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((backend == null || rooms == null) && DateTime.UtcNow < until && !first.IsCompleted)
        {
            Thread.Sleep(100);
            if (!File.Exists(log)) continue;
            string text;
            try { text = File.ReadAllText(log); } catch (IOException) { continue; }
            backend ??= Regex.Match(text, @"--backend-url (\S+)\)").Groups[1].Value is { Length: > 0 } b ? b : null;
            rooms ??= Regex.Match(text, @"--rooms-url (\S+)\)").Groups[1].Value is { Length: > 0 } r ? r : null;
        }
        Assert.True(backend != null && rooms != null, "the first client did not say where its services listen");

        var second = AppProcess.Run(new[] { "--data-dir", dataB, "--backend-url", backend!, "--rooms-url", rooms!,
            "--StaticStrings:DevelopmentMode=true", "--dev-sign-in", "9876500012", "Ravi" }.Concat(common), timeoutSeconds: 240);
        var a = first.Result;

        Assert.True(a.ExitCode == 0, a.Output);
        Assert.True(second.ExitCode == 0, second.Output);
        string resultA = Regex.Match(a.Output, @"RESULT winner=\S+ points=\S+").Value;
        string resultB = Regex.Match(second.Output, @"RESULT winner=\S+ points=\S+").Value;
        Assert.False(string.IsNullOrEmpty(resultA), a.Output);
        Assert.Equal(resultA, resultB);
        // They played each other, not computer opponents.
        Assert.DoesNotContain("_BOT", resultA);
    }
}
