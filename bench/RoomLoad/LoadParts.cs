/*
 * Splits one load run over child processes of this same program and merges what they measure into
 * one result. RunAsync starts each child in its "load" mode, reads its standard output until it
 * reports its groups full, and only then writes the go line to them all. It sleeps through the
 * warm-up and the window while the children send, metering the server itself, then reads one
 * result line from each. RelayLoad prints the lines awaited here, so both sides must agree on
 * their wording and order.
 */
using System.Diagnostics;
using System.Globalization;

/// <summary>
/// A relay or bare run whose clients are split over several load processes (--load-processes N): with
/// 16,000 clients in one process its own collections pause every client at once, inside the figures;
/// split, each pauses a part, and for less long. The parts connect and fill their groups, then all send
/// from the same moment; the parent meters the server over the common window and merges the counts.
/// </summary>
internal static class LoadParts
{
    public const string Ready = "PART READY";
    public const string Go = "GO";
    private const string ResultPrefix = "PART RESULT ";

    /// <summary>
    /// Spaces separate the fields, which works because the sparse histogram has none: "PART RESULT
    /// 1200 0 3:700,4:500" is 1,200 deliveries, none lost, in two buckets.
    /// </summary>
    public static string Result(Histogram histogram, long deliveries, long lost) =>
        string.Create(CultureInfo.InvariantCulture, $"{ResultPrefix}{deliveries} {lost} {histogram.Sparse()}");

    public static async Task<ModeResult?> RunAsync(string mode, ServerChild server, Args a, int count)
    {
        var clients = a.Int("clients", 400);
        var rate = a.Double("rate", 1);
        var seconds = a.Int("seconds", 30);
        var warmup = a.Int("warmup", 5);
        clients -= clients % 4;
        // Whole groups of four in each part.
        var per = clients / 4 / count * 4;
        // Built before any child starts, because the meter reads the server's idle memory on
        // construction.
        var meter = new ServerMeter(server.Pid);
        var children = new List<Process>();
        for (var j = 0; j < count; j++)
        {
            // The last part takes the remainder: 400 clients over 3 parts give 132, 132 and 136.
            // Each share and each --first stays a multiple of four, so no group spans two
            // processes.
            var mine = j == count - 1 ? clients - per * (count - 1) : per;
            var command = ServerChild.SelfCommand();
            var start = new ProcessStartInfo(command[0]) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in command.Skip(1).Concat(
            [
                "load", "--mode", mode, "--url", server.Url, "--key", Convert.ToBase64String(server.TicketKey), "--part", "1",
                "--clients", mine.ToString(CultureInfo.InvariantCulture), "--first", (per * j).ToString(CultureInfo.InvariantCulture),
                "--rate", rate.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                "--warmup", warmup.ToString(CultureInfo.InvariantCulture), "--parallel", a.Get("parallel", "200"), "--timeline", a.Get("timeline", "0"),
            ]))
            {
                start.ArgumentList.Add(arg);
            }
            children.Add(Process.Start(start)!);
        }
        var outputs = children.Select(_ => new List<string>()).ToArray();
        // A part that failed leaves the others waiting for their go: each is stopped on every way out.
        void StopAll()
        {
            // Closing the input ends a part's wait for the go line; one that has not exited 60 s
            // later is killed.
            foreach (var child in children)
            {
                child.StandardInput.Close();
                if (!child.WaitForExit(60_000))
                {
                    child.Kill();
                }
                child.Dispose();
            }
        }
        string? ReadUntil(int j, Func<string, bool> stop)
        {
            // Blocks until a line matches, keeping what it passes for later reports; null means
            // the part closed its output.
            while (children[j].StandardOutput.ReadLine() is { } line)
            {
                outputs[j].Add(line);
                if (stop(line))
                {
                    return line;
                }
            }
            return null;
        }
        for (var j = 0; j < count; j++)
        {
            // Waiting in turn is enough, since a part that is ready stays blocked on its input.
            if (ReadUntil(j, l => l == Ready) is null)
            {
                Console.Error.WriteLine($"load part {j} stopped before its groups were full:\n" + string.Join('\n', outputs[j]));
                StopAll();
                return null;
            }
        }
        Console.WriteLine($"{clients} clients in {count} load processes, groups full");
        foreach (var child in children)
        {
            child.StandardInput.WriteLine(Go);
            child.StandardInput.Flush();
        }
        // Mirrors the warm-up each part counts from its own go, so both windows nearly coincide.
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        meter.Start();
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var measuredSeconds = window.Elapsed.TotalSeconds;
        // Read before the results are awaited: the difference grows with each read, and the parts'
        // draining would be counted in.
        var serverCpu = meter.CpuSeconds;
        var rss = meter.Rss;
        var collections = meter.Collections();

        var histogram = new Histogram();
        long deliveries = 0, lost = 0;
        for (var j = 0; j < count; j++)
        {
            var line = ReadUntil(j, l => l.StartsWith(ResultPrefix, StringComparison.Ordinal));
            if (line is null)
            {
                Console.Error.WriteLine($"load part {j} gave no result:\n" + string.Join('\n', outputs[j]));
                StopAll();
                return null;
            }
            var fields = line[ResultPrefix.Length..].Split(' ');
            deliveries += long.Parse(fields[0], CultureInfo.InvariantCulture);
            lost += long.Parse(fields[1], CultureInfo.InvariantCulture);
            // Buckets are added up because percentiles of separate parts cannot be combined
            // afterwards.
            histogram.AddSparse(fields.Length > 2 ? fields[2] : "");
            // These lines precede the result in a part's output, so they have already been
            // collected.
            foreach (var own in outputs[j].Where(l => l.StartsWith("load generator collections", StringComparison.Ordinal) || l.StartsWith("deliveries over", StringComparison.Ordinal) || l.StartsWith("sent ", StringComparison.Ordinal)))
            {
                Console.WriteLine($"part {j}: {own}");
            }
        }
        StopAll();
        Console.WriteLine($"{mode}: clients {clients} in {clients / 4} groups of 4 over {count} load processes, {rate} msg/s each, measured {measuredSeconds:F1} s after {warmup} s warm-up");
        Console.WriteLine(histogram.Line("relay"));
        // For example, 45 CPU seconds over a 30 s window are 1.50 cores, and over 1,500,000
        // deliveries 30 µs each.
        Console.WriteLine($"server cpu {serverCpu / measuredSeconds:F2} cores during measurement, {serverCpu * 1e6 / Math.Max(1, deliveries):F2} µs per delivery; rss {rss / 1048576.0:F0} MiB ({meter.IdleRss / 1048576.0:F0} MiB before connecting)");
        if (collections is not null)
        {
            Console.WriteLine("server collections in the measured window: " + collections);
        }
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        return new ModeResult(mode, clients, rate, measuredSeconds, histogram.Percentile(0.5), histogram.Percentile(0.99),
            lost, deliveries, serverCpu, rss, meter.IdleRss);
    }
}
