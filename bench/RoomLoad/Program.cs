using System.Diagnostics;
using System.Globalization;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Protocol;

// Room service load generator. Loopback only.
//   run [--modes relay,authority,bare] ...   each mode against its own server child under `taskset -c <cores>`, one after another
//   server | bare-server                     host the room service (or the bare relay hub) alone on 127.0.0.1 (run it under taskset)
//   load --url U --key K [--mode relay|authority|bare]   drive clients against a running server (K: its ticket key, base64)
//   reports [--database postgres:CONN]       result reports with settlement against the real backend in this process
// Options: --clients N --rate R (messages per second per client) --seconds S --warmup W --cores 0-3 --rounds N
// (the modes N times over, alternating; relay / bare per round and its median);
// any option may be given for one mode only, e.g. --authority-warmup 60. Relay and bare: --load-processes N
// splits the clients over N load processes; --timeline MS counts deliveries over MS per 100 ms of the window.
// Servers and load generator alike run with the buffer pool the room service's host sets up, before anything rents.
RoomServiceApp.TuneBufferPool();
var argsMap = Args.Parse(args);
var command = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "run";
if (command is not ("server" or "bare-server"))
{
    // Thousands of clients in one process; the servers keep the runtime's own thread pool, as a deployed service does.
    ThreadPool.SetMinThreads(256, 256);
}

switch (command)
{
    case "server":
        {
            // The key tickets are signed with: handed to the load generator, as the backend would hold it.
            var key = RoomTickets.ParseKey(Environment.GetEnvironmentVariable("LT_ROOM_TICKET_KEY")) ?? RoomTickets.NewKey();
            await using var service = await RoomServiceApp.StartAsync(new RoomServiceOptions { TicketKey = key });
            Console.WriteLine("KEY " + Convert.ToBase64String(key));
            Console.WriteLine("URL " + service.Url);
            Console.Out.Flush();
            await ServerChild.ServeAsync();
            return 0;
        }
    case "bare-server":
        {
            await using var bare = await BareRelay.StartAsync();
            Console.WriteLine("KEY none");
            Console.WriteLine("URL " + bare.Url);
            Console.Out.Flush();
            await ServerChild.ServeAsync();
            return 0;
        }
    case "load":
        {
            var mode = argsMap.Get("mode", "relay");
            var result = await Modes.RunAsync(mode, argsMap.Get("url", ""), RoomTickets.ParseKey(argsMap.Get("key", "")) ?? [], argsMap.For(mode), null);
            return result is null ? 1 : 0;
        }
    case "run":
        {
            var cores = argsMap.Get("cores", "0-3");
            var results = new List<ModeResult>();
            var modes = argsMap.Get("modes", "relay,authority,bare").Split(',', StringSplitOptions.RemoveEmptyEntries);
            // Rounds alternate the modes, so a ratio is read from neighbouring runs and its spread can be seen.
            var rounds = Math.Max(1, argsMap.Int("rounds", 1));
            var ratios = new List<(double P99, double Cpu)>();
            for (int round = 1; round <= rounds; round++)
            {
                var roundResults = new List<ModeResult>();
                foreach (var mode in modes)
                {
                    Console.WriteLine(rounds > 1 ? $"== {mode} (round {round} of {rounds}) ==" : $"== {mode} ==");
                    using var server = ServerChild.Start(mode == "bare" ? "bare-server" : "server", cores, argsMap);
                    if (server is null)
                    {
                        Console.Error.WriteLine("server did not start");
                        return 1;
                    }
                    Console.WriteLine($"server pid {server.Pid} on cores {cores} at {server.Url}");
                    var parts = argsMap.For(mode).Int("load-processes", 1);
                    var result = parts > 1 && mode is "relay" or "bare"
                        ? await LoadParts.RunAsync(mode, server, argsMap.For(mode), parts)
                        : await Modes.RunAsync(mode, server.Url, server.TicketKey, argsMap.For(mode), server.Pid);
                    if (result is null)
                    {
                        return 1;
                    }
                    results.Add(result);
                    roundResults.Add(result);
                }
                if (roundResults.FirstOrDefault(r => r.Mode == "bare") is { } bareRound && roundResults.FirstOrDefault(r => r.Mode == "relay") is { } relayRound)
                {
                    ratios.Add((relayRound.P99 / bareRound.P99, relayRound.CpuPerDelivery / bareRound.CpuPerDelivery));
                }
            }
            Console.WriteLine();
            Console.WriteLine("== summary (server on cores " + cores + ") ==");
            foreach (var r in results)
            {
                Console.WriteLine(r.Summary());
            }
            for (int i = 0; i < ratios.Count; i++)
            {
                Console.WriteLine($"relay / bare{(ratios.Count > 1 ? $" (round {i + 1})" : "")}: p99 {ratios[i].P99:F2}x, cpu per delivery {ratios[i].Cpu:F2}x");
            }
            if (ratios.Count > 1)
            {
                static double Median(IEnumerable<double> xs)
                {
                    var sorted = xs.Order().ToArray();
                    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
                }
                Console.WriteLine($"relay / bare over {ratios.Count} rounds: median p99 {Median(ratios.Select(r => r.P99)):F2}x (range {ratios.Min(r => r.P99):F2}-{ratios.Max(r => r.P99):F2}), "
                    + $"median cpu per delivery {Median(ratios.Select(r => r.Cpu)):F2}x (range {ratios.Min(r => r.Cpu):F2}-{ratios.Max(r => r.Cpu):F2})");
            }
            return 0;
        }
    case "reports":
        return await ReportsLoad.RunAsync(argsMap);
    default:
        Console.Error.WriteLine("usage: RoomLoad run [--modes relay,authority,bare] [--cores 0-3] [--clients N --rate R --seconds S --warmup W] | server | bare-server | load --url U --key K [--mode M] | reports");
        return 2;
}

internal static class Modes
{
    public static Task<ModeResult?> RunAsync(string mode, string url, byte[] key, Args a, int? serverPid) => mode switch
    {
        "relay" => RelayLoad.RunAsync(mode, url, a, serverPid, () => new RoomPeer(url, key)),
        "bare" => RelayLoad.RunAsync(mode, url, a, serverPid, () => new BarePeer(url)),
        "authority" => AuthorityLoad.RunAsync(url, key, a, serverPid),
        _ => throw new ArgumentException("unknown mode " + mode),
    };
}

/// <summary>A server of this program started under taskset, living until its standard input closes.</summary>
internal sealed class ServerChild : IDisposable
{
    private static readonly Dictionary<int, ServerChild> Running = [];
    private readonly Process process;

    /// <summary>The child's side: answers its parent's questions on standard input, and lives until it closes.</summary>
    public static async Task ServeAsync()
    {
        var gc = new GcWatch();
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "gc-start")
            {
                gc.Reset();
            }
            else if (line == "gc")
            {
                Console.WriteLine("GC " + gc.Summary());
                Console.Out.Flush();
            }
        }
    }

    /// <summary>A child of this run by its pid, for the meters that know only the pid.</summary>
    public static ServerChild? Find(int? pid)
    {
        lock (Running)
        {
            return pid is { } p ? Running.GetValueOrDefault(p) : null;
        }
    }

    public void StartGcWindow()
    {
        lock (process)
        {
            process.StandardInput.WriteLine("gc-start");
            process.StandardInput.Flush();
        }
    }

    /// <summary>The child's collections since <see cref="StartGcWindow"/>; log lines it printed meanwhile are skipped.</summary>
    public string? GcSummary()
    {
        lock (process)
        {
            process.StandardInput.WriteLine("gc");
            process.StandardInput.Flush();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("GC "))
                {
                    return line[3..];
                }
            }
            return null;
        }
    }

    private ServerChild(Process process, string url, byte[] key)
    {
        this.process = process;
        Url = url;
        TicketKey = key;
    }

    public int Pid => process.Id;
    public string Url { get; }
    public byte[] TicketKey { get; }

    public static ServerChild? Start(string command, string cores, Args a)
    {
        var start = new ProcessStartInfo("taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var line = SelfCommand();
        // --server-env NAME=VALUE[,NAME=VALUE] tunes the server's runtime alone, e.g. DOTNET_gcServer=0.
        // The default lets hot code reach optimised tiers during a short warm-up under full load, as it would
        // in a server that has run for a while; "--server-env none" measures the runtime's defaults.
        var serverEnv = a.Get("server-env", "DOTNET_TC_CallCountingDelayMs=0");
        // The collector settings this run was started with are the load generator's; the server gets its own.
        foreach (var inherited in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(inherited);
        }
        // This program's own settings turn the collector's dynamic adaptation off for the load generator; a server
        // runs with it on, as the room service's host does (the runtime's default with the server collector).
        start.Environment["DOTNET_GCDynamicAdaptationMode"] = "1";
        foreach (var pair in serverEnv.Split(',', StringSplitOptions.RemoveEmptyEntries).Where(p => p != "none"))
        {
            var eq = pair.IndexOf('=');
            start.Environment[pair[..eq]] = pair[(eq + 1)..];
        }
        foreach (var arg in new[] { "-c", cores }.Concat(line).Append(command))
        {
            start.ArgumentList.Add(arg);
        }
        var server = Process.Start(start)!;
        string? url = null;
        byte[] key = [];
        while (server.StandardOutput.ReadLine() is { } output)
        {
            if (output.StartsWith("KEY "))
            {
                key = RoomTickets.ParseKey(output[4..]) ?? [];
            }
            if (output.StartsWith("URL "))
            {
                url = output[4..];
                break;
            }
        }
        if (url is null)
        {
            server.Dispose();
            return null;
        }
        var child = new ServerChild(server, url, key);
        lock (Running)
        {
            Running[child.Pid] = child;
        }
        return child;
    }

    /// <summary>How to start this program again: its apphost, or the dotnet host and its assembly.</summary>
    public static string[] SelfCommand()
    {
        var self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? [self, typeof(ServerChild).Assembly.Location] : [self];
    }

    public void Dispose()
    {
        lock (Running)
        {
            Running.Remove(Pid);
        }
        process.StandardInput.Close();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
        }
        process.Dispose();
    }
}

internal sealed class Args(Dictionary<string, string> values, string? mode = null)
{
    public static Args Parse(string[] args)
    {
        var map = new Dictionary<string, string>();
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i].StartsWith("--"))
            {
                map[args[i][2..]] = args[i + 1];
            }
        }
        return new Args(map);
    }

    /// <summary>The same options, where "--MODE-NAME" wins over "--NAME".</summary>
    public Args For(string m) => new(values, m);

    public string Get(string key, string fallback) =>
        mode is not null && values.TryGetValue(mode + "-" + key, out var own) ? own : values.GetValueOrDefault(key, fallback);

    public bool Has(string key) => (mode is not null && values.ContainsKey(mode + "-" + key)) || values.ContainsKey(key);

    public int Int(string key, int fallback) => Has(key) ? int.Parse(Get(key, ""), CultureInfo.InvariantCulture) : fallback;

    public double Double(string key, double fallback) => Has(key) ? double.Parse(Get(key, ""), CultureInfo.InvariantCulture) : fallback;
}

/// <summary>Latency histogram in 50 µs buckets up to 20 s.</summary>
internal sealed class Histogram
{
    private const double BucketMs = 0.05;
    private readonly long[] buckets = new long[400_000];
    private long count;

    public long Count => Interlocked.Read(ref count);

    public void Record(double ms)
    {
        var i = (int)Math.Clamp(ms / BucketMs, 0, buckets.Length - 1);
        Interlocked.Increment(ref buckets[i]);
        Interlocked.Increment(ref count);
    }

    /// <summary>The non-empty buckets as "index:count" pairs, for a part of a split run to hand its counts to the parent.</summary>
    public string Sparse() => string.Join(',', buckets.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{x.i}:{x.n}"));

    public void AddSparse(string sparse)
    {
        foreach (var pair in sparse.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':');
            var n = long.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture);
            Interlocked.Add(ref buckets[int.Parse(pair[..colon], CultureInfo.InvariantCulture)], n);
            Interlocked.Add(ref count, n);
        }
    }

    public double Percentile(double p)
    {
        var target = (long)Math.Ceiling(Count * p);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= target && target > 0)
            {
                return (i + 1) * BucketMs;
            }
        }
        return double.NaN;
    }

    public string Line(string what) =>
        $"{what} latency ms: p50 {Percentile(0.50):F2}  p90 {Percentile(0.90):F2}  p99 {Percentile(0.99):F2}  p99.9 {Percentile(0.999):F2}  max {Percentile(1.0):F2}  (samples {Count})";
}

/// <summary>What one mode measured, for the summary and the ratios.</summary>
internal sealed record ModeResult(string Mode, int Clients, double Rate, double Seconds, double P50, double P99, long Lost,
    long Deliveries, double ServerCpuSeconds, long RssBytes, long IdleRssBytes, double? MatchesPerSecond = null)
{
    public double CpuPerDelivery => Deliveries == 0 ? double.NaN : ServerCpuSeconds / Deliveries;

    public string Summary()
    {
        var thousands = Clients / 1000.0;
        var cores = ServerCpuSeconds / Seconds;
        var matches = MatchesPerSecond is { } m ? $", matches/s {m:F1}" : "";
        return $"{Mode,-9} {Clients} clients x {Rate}/s: p50 {P50:F2} ms, p99 {P99:F2} ms, lost {Lost}, deliveries/s {Deliveries / Seconds:F0}{matches}, "
            + $"server cpu {ServerCpuSeconds * 1e6 / Math.Max(1, Deliveries):F2} µs/delivery, {cores / thousands:F3} cores per 1,000 clients, "
            + $"rss {RssBytes / 1048576.0 / thousands:F1} MiB per 1,000 clients ({RssBytes / 1048576.0:F0} MiB, {IdleRssBytes / 1048576.0:F0} MiB before connecting)";
    }
}

internal static class ProcStat
{
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the full line; index 11 and 12 after the name.
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    public static long RssBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:"))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }
}

internal static class Batch
{
    public static async Task ForAll<T>(IReadOnlyList<T> items, int parallel, Func<T, Task> action)
    {
        using var gate = new SemaphoreSlim(parallel);
        var tasks = items.Select(async item =>
        {
            await gate.WaitAsync();
            try
            {
                await action(item);
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        await Task.WhenAll(tasks);
    }
}

/// <summary>CPU and RSS of the server process over the measured seconds.</summary>
internal sealed class ServerMeter(int? pid)
{
    private double cpuStart;

    public long IdleRss { get; } = pid is { } p ? ProcStat.RssBytes(p) : 0;

    // This process's own pauses are inside every latency it records, so they are counted too.
    private static GcWatch? self;

    public void Start()
    {
        cpuStart = pid is { } p ? ProcStat.CpuSeconds(p) : 0;
        ServerChild.Find(pid)?.StartGcWindow();
        (self ??= new GcWatch()).Reset();
    }

    /// <summary>The server's collections in the measured window, when it is a child of this run.</summary>
    public string? Collections() => ServerChild.Find(pid)?.GcSummary();

    /// <summary>The load generator's own collections in the measured window.</summary>
    public static string? OwnCollections() => self?.Summary();

    public double CpuSeconds => pid is { } p ? ProcStat.CpuSeconds(p) - cpuStart : 0;

    public long Rss => pid is { } p ? ProcStat.RssBytes(p) : 0;
}
