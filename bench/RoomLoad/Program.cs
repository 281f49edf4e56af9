using System.Diagnostics;
using System.Globalization;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

// Room relay load generator. Loopback only.
//   server                     host the room service alone on 127.0.0.1 (run it under taskset)
//   load --url U --key K ...   drive clients against a running service (K: its ticket key, base64)
//   run ...                    start "server" as a child under `taskset -c <cores>` and drive it
// Options: --clients N --rate R (messages per second per client) --seconds S --warmup W --cores 0-3
var argsMap = Args.Parse(args);
var mode = args.Length > 0 ? args[0] : "run";
ThreadPool.SetMinThreads(256, 256);

switch (mode)
{
    case "server":
        {
            // The key tickets are signed with: handed to the load generator, as the backend would hold it.
            var key = RoomTickets.ParseKey(Environment.GetEnvironmentVariable("LT_ROOM_TICKET_KEY")) ?? RoomTickets.NewKey();
            await using var service = await RoomServiceApp.StartAsync(new RoomServiceOptions { TicketKey = key });
            Console.WriteLine("KEY " + Convert.ToBase64String(key));
            Console.WriteLine("URL " + service.Url);
            Console.Out.Flush();
            // Lives until its parent closes standard input.
            await Console.In.ReadToEndAsync();
            return 0;
        }
    case "load":
        return await Load.RunAsync(argsMap.Get("url", ""), RoomTickets.ParseKey(argsMap.Get("key", "")) ?? [], argsMap, null);
    case "run":
        {
            var cores = argsMap.Get("cores", "0-3");
            var self = Environment.ProcessPath!;
            var dll = typeof(Load).Assembly.Location;
            var start = new ProcessStartInfo("taskset")
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            var command = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { self, dll } : new[] { self };
            // --server-env NAME=VALUE[,NAME=VALUE] tunes the server's runtime alone, e.g. DOTNET_gcServer=0.
            // The default lets hot code reach optimised tiers during a short warm-up under full load, as it would
        // in a server that has run for a while; "--server-env none" measures the runtime's defaults.
        var serverEnv = argsMap.Get("server-env", "DOTNET_TC_CallCountingDelayMs=0");
        foreach (var pair in serverEnv.Split(',', StringSplitOptions.RemoveEmptyEntries).Where(p => p != "none"))
            {
                var eq = pair.IndexOf('=');
                start.Environment[pair[..eq]] = pair[(eq + 1)..];
            }
            foreach (var a in new[] { "-c", cores }.Concat(command).Append("server"))
            {
                start.ArgumentList.Add(a);
            }
            using var server = Process.Start(start)!;
            string? url = null;
            byte[] ticketKey = [];
            while (server.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("KEY "))
                {
                    ticketKey = RoomTickets.ParseKey(line[4..]) ?? [];
                }
                if (line.StartsWith("URL "))
                {
                    url = line[4..];
                    break;
                }
            }
            if (url is null)
            {
                Console.Error.WriteLine("server did not start");
                return 1;
            }
            Console.WriteLine($"server pid {server.Id} on cores {cores} at {url}");
            try
            {
                return await Load.RunAsync(url, ticketKey, argsMap, server.Id);
            }
            finally
            {
                server.StandardInput.Close();
                if (!server.WaitForExit(5000))
                {
                    server.Kill();
                }
            }
        }
    default:
        Console.Error.WriteLine("usage: RoomLoad server | load --url U [...] | run [--cores 0-3] [--clients N --rate R --seconds S]");
        return 2;
}

internal sealed class Args(Dictionary<string, string> values)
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

    public string Get(string key, string fallback) => values.GetValueOrDefault(key, fallback);

    public int Int(string key, int fallback) => values.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Double(string key, double fallback) => values.TryGetValue(key, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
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
}

internal sealed class BenchClient(int index, RoomClient client)
{
    public int Index { get; } = index;
    public RoomClient Client { get; } = client;
    public int Sent;
    // Highest sequence number received from each room peer, by its client index.
    public readonly Dictionary<int, int> LastFrom = [];
    public long Received;
    public long OutOfOrder;
}

internal static class Load
{
    public static async Task<int> RunAsync(string url, byte[] ticketKey, Args a, int? serverPid)
    {
        var clients = a.Int("clients", 400);
        var rate = a.Double("rate", 1);
        var seconds = a.Int("seconds", 30);
        var warmup = a.Int("warmup", 5);
        var connectParallel = a.Int("parallel", 200);
        const int seats = 4;
        if (clients % seats != 0)
        {
            clients -= clients % seats;
        }

        var histogram = new Histogram();
        var measuring = 0;
        var all = new BenchClient[clients];
        var errors = 0;
        for (var i = 0; i < clients; i++)
        {
            var bench = new BenchClient(i, new RoomClient(action => action(), new RoomClientOptions { PingInterval = TimeSpan.FromSeconds(2) }));
            all[i] = bench;
            bench.Client.EventReceived += e =>
            {
                if (e.Content is not object?[] { Length: 3 } parts || parts[0] is not long sentAt || parts[1] is not int from || parts[2] is not int seq)
                {
                    Interlocked.Increment(ref errors);
                    return;
                }
                lock (bench)
                {
                    bench.Received++;
                    if (bench.LastFrom.TryGetValue(from, out var last) && seq != last + 1)
                    {
                        bench.OutOfOrder++;
                    }
                    bench.LastFrom[from] = seq;
                }
                if (Volatile.Read(ref measuring) == 1)
                {
                    histogram.Record(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
                }
            };
        }

        var setup = Stopwatch.StartNew();
        await ForAll(all, connectParallel, async c =>
        {
            var player = "u" + c.Index;
            Func<Task<string?>> ticket = () => Task.FromResult<string?>(RoomTickets.Sign(ticketKey,
                new TicketClaims(TicketKinds.Room, player, DateTimeOffset.UtcNow.AddMinutes(30).ToUnixTimeSeconds(), RoomTickets.NewNonce())));
            if (!await c.Client.ConnectAsync(url, ticket, "P" + c.Index + "|" + player, "bench"))
            {
                throw new InvalidOperationException("connect failed for " + c.Index);
            }
        });
        Console.WriteLine($"{clients} connected in {setup.Elapsed.TotalSeconds:F1} s");
        var options = new RoomOptions { MaxPlayers = seats, PlayerTtlMs = 120_000, EmptyRoomTtlMs = 120_000, CleanupCacheOnLeave = false, LobbyProperties = ["m"] };
        var owners = all.Where(c => c.Index % seats == 0).ToArray();
        await ForAll(owners, connectParallel, async c =>
        {
            if (!await c.Client.CreateRoom("bench" + c.Index / seats, options, new Dictionary<string, object?> { ["m"] = "ClassicFourPlayer10ClassicMode" }))
            {
                throw new InvalidOperationException("create failed");
            }
        });
        await ForAll(all.Where(c => c.Index % seats != 0).ToArray(), connectParallel, async c =>
        {
            if (!await c.Client.JoinRoom("bench" + c.Index / seats))
            {
                throw new InvalidOperationException("join failed for " + c.Index);
            }
        });
        while (all.Any(c => c.Client.Players.Count < seats))
        {
            await Task.Delay(100);
            if (setup.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("rooms did not fill");
            }
        }
        Console.WriteLine($"{clients / seats} rooms full after {setup.Elapsed.TotalSeconds:F1} s");

        var cpuStart = serverPid is { } p0 ? ProcStat.CpuSeconds(p0) : 0;
        var total = warmup + seconds;
        var run = Stopwatch.StartNew();
        var peakRss = 0L;
        var sampler = Task.Run(async () =>
        {
            while (run.Elapsed.TotalSeconds < total)
            {
                if (serverPid is { } p)
                {
                    peakRss = Math.Max(peakRss, ProcStat.RssBytes(p));
                }
                await Task.Delay(500);
            }
        });
        double cpuMeasureStart = 0;
        var measureWall = Stopwatch.StartNew();
        var stopAt = TimeSpan.FromSeconds(total);
        // Each client sends at its own phase so the load is spread over the second.
        var interval = TimeSpan.FromSeconds(1 / rate);
        var shards = Environment.ProcessorCount;
        var senders = Enumerable.Range(0, shards).Select(shard => Task.Run(async () =>
        {
            var mine = all.Where(c => c.Index % shards == shard).ToArray();
            var next = mine.Select(c => TimeSpan.FromTicks(interval.Ticks * c.Index / clients)).ToArray();
            while (run.Elapsed < stopAt)
            {
                var now = run.Elapsed;
                for (var i = 0; i < mine.Length; i++)
                {
                    while (next[i] <= now)
                    {
                        var c = mine[i];
                        var seq = ++c.Sent;
                        c.Client.RaiseEvent(51, new object?[] { Stopwatch.GetTimestamp(), c.Index, seq });
                        next[i] += interval;
                    }
                }
                await Task.Delay(2);
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        cpuMeasureStart = serverPid is { } p1 ? ProcStat.CpuSeconds(p1) : 0;
        var selfCpuStart = ProcStat.CpuSeconds(Environment.ProcessId);
        measureWall.Restart();
        Volatile.Write(ref measuring, 1);
        await Task.WhenAll(senders);
        Volatile.Write(ref measuring, 0);
        var measuredSeconds = measureWall.Elapsed.TotalSeconds;
        var cpuEnd = serverPid is { } p2 ? ProcStat.CpuSeconds(p2) : 0;
        var selfCores = (ProcStat.CpuSeconds(Environment.ProcessId) - selfCpuStart) / measuredSeconds;
        await sampler;

        // Let the last messages arrive before counting.
        var expected = 0L;
        foreach (var room in all.GroupBy(c => c.Index / seats))
        {
            var sent = room.Sum(c => (long)c.Sent);
            expected += sent * (seats - 1);
        }
        var drain = Stopwatch.StartNew();
        long received;
        do
        {
            await Task.Delay(250);
            received = all.Sum(c => Interlocked.Read(ref c.Received));
        }
        while (received < expected && drain.Elapsed < TimeSpan.FromSeconds(15));
        var outOfOrder = all.Sum(c => c.OutOfOrder);

        Console.WriteLine($"clients {clients} in {clients / seats} rooms of {seats}, {rate} msg/s each, measured {measuredSeconds:F1} s after {warmup} s warm-up");
        Console.WriteLine($"sent {all.Sum(c => (long)c.Sent)}, deliveries expected {expected}, received {received}, lost {expected - received}, out of order {outOfOrder}, malformed {errors}");
        Console.WriteLine($"relay latency ms: p50 {histogram.Percentile(0.50):F2}  p90 {histogram.Percentile(0.90):F2}  p99 {histogram.Percentile(0.99):F2}  p99.9 {histogram.Percentile(0.999):F2}  max {histogram.Percentile(1.0):F2}  (samples {histogram.Count})");
        if (serverPid is { } pid)
        {
            var cores = (cpuEnd - cpuMeasureStart) / measuredSeconds;
            Console.WriteLine($"server cpu {cores:F2} cores ({cores * 100:F0}% of one core) during measurement; rss now {ProcStat.RssBytes(pid) / 1048576.0:F0} MiB, peak sampled {peakRss / 1048576.0:F0} MiB");
        }
        Console.WriteLine($"load generator cpu {selfCores:F2} cores of {Environment.ProcessorCount}");
        _ = cpuStart;

        await ForAll(all, connectParallel, async c => await c.Client.DisposeAsync());
        return 0;
    }

    private static async Task ForAll(BenchClient[] items, int parallel, Func<BenchClient, Task> action)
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
