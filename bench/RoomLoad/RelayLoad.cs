using System.Diagnostics;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

/// <summary>One load client of a relay: it joins a four-member group and sends numbered, timestamped messages to the others.</summary>
internal interface IRelayPeer : IAsyncDisposable
{
    Task ConnectAsync(int index);
    Task<bool> CreateAsync(string group, int seats);
    Task<bool> JoinAsync(string group);
    /// <summary>Every member of the group is known to this peer.</summary>
    bool Full(int seats);
    void Send(object?[] content);
    /// <summary>Raised with the decoded content of each message from another member.</summary>
    Action<object?>? Received { get; set; }
}

/// <summary>The room service through the real <see cref="RoomClient"/>: event 51 raised to the others.</summary>
internal sealed class RoomPeer(string url, byte[] ticketKey) : IRelayPeer
{
    private readonly RoomClient client = new(action => action(), new RoomClientOptions { PingInterval = TimeSpan.FromSeconds(2) });
    // Written on the client's receive thread, where its member list changes.
    private volatile int players;

    public Action<object?>? Received { get; set; }

    public async Task ConnectAsync(int index)
    {
        client.EventReceived += e => Received?.Invoke(e.Content);
        client.JoinedRoom += () => players = client.Room?.PlayerCount ?? 0;
        client.PlayerEntered += _ => players = client.Room?.PlayerCount ?? 0;
        var player = "u" + index;
        // Several nodes of a cluster (comma-separated): clients start on them in turn, the rest of the list their failover.
        var nodes = url.Split(',');
        var mine = string.Join(",", nodes.Skip(index % nodes.Length).Concat(nodes.Take(index % nodes.Length)));
        if (!await client.ConnectAsync(mine, () => Task.FromResult<string?>(RoomTicketsFor.Sign(ticketKey, player)), "P" + index, "bench"))
        {
            throw new InvalidOperationException("connect failed for " + index + ": " + client.LastRefusal);
        }
    }

    public Task<bool> CreateAsync(string group, int seats) =>
        client.CreateRoom(group, new RoomOptions { MaxPlayers = seats, PlayerTtlMs = 120_000, EmptyRoomTtlMs = 120_000, CleanupCacheOnLeave = false, LobbyProperties = ["m"] },
            new Dictionary<string, object?> { ["m"] = "ClassicFourPlayer10ClassicMode" });

    public Task<bool> JoinAsync(string group) => client.JoinRoom(group);

    public bool Full(int seats) => players >= seats;

    public void Send(object?[] content) => client.RaiseEvent(51, content);

    public ValueTask DisposeAsync() => client.DisposeAsync();
}

/// <summary>The bare hub: the same encoded content, forwarded by SignalR alone.</summary>
internal sealed class BarePeer(string url) : IRelayPeer
{
    private HubConnection? hub;

    public Action<object?>? Received { get; set; }

    public async Task ConnectAsync(int index)
    {
        hub = new HubConnectionBuilder()
            .WithUrl(url, o =>
            {
                // As the room client connects: WebSockets straight away.
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol()
            .Build();
        // As the room client sets them.
        var room = new RoomClientOptions();
        hub.ServerTimeout = room.ServerTimeout;
        hub.KeepAliveInterval = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(5).Ticks, room.ServerTimeout.Ticks / 2));
        hub.On<byte[]>(BareRelay.Message, data =>
        {
            if (PayloadCodec.TryDecode(data, out var content))
            {
                Received?.Invoke(content);
            }
        });
        await hub.StartAsync();
    }

    public async Task<bool> CreateAsync(string group, int seats)
    {
        await hub!.InvokeAsync("Join", group);
        return true;
    }

    public async Task<bool> JoinAsync(string group)
    {
        await hub!.InvokeAsync("Join", group);
        return true;
    }

    public bool Full(int seats) => true;

    public void Send(object?[] content)
    {
        // Encoded on the client as the room client encodes an event's content.
        var data = PayloadCodec.Encode(content);
        _ = hub!.SendAsync("Send", data);
    }

    public async ValueTask DisposeAsync()
    {
        if (hub is not null)
        {
            await hub.DisposeAsync();
        }
    }
}

internal static class RoomTicketsFor
{
    public static string Sign(byte[] key, string player) => RoomTickets.Sign(key,
        new TicketClaims(TicketKinds.Room, player, DateTimeOffset.UtcNow.AddMinutes(30).ToUnixTimeSeconds(), RoomTickets.NewNonce()));
}

internal sealed class RelayClient(int index, IRelayPeer peer)
{
    public int Index { get; } = index;
    public IRelayPeer Peer { get; } = peer;
    public int Sent;
    // Highest sequence number received from each group peer, by its client index.
    public readonly Dictionary<int, int> LastFrom = [];
    public long Received;
    public long OutOfOrder;
}

/// <summary>
/// Groups of four; each client sends at the given rate with its send time, sender and a running
/// number; every receiver checks each peer's numbers arrive complete and in order and records the
/// latency from the send call to its own callback after the warm-up. The same method drives the
/// room service and the bare hub.
/// </summary>
internal static class RelayLoad
{
    public static async Task<ModeResult?> RunAsync(string mode, string url, Args a, int? serverPid, Func<IRelayPeer> newPeer)
    {
        var clients = a.Int("clients", 400);
        var rate = a.Double("rate", 1);
        var seconds = a.Int("seconds", 30);
        var warmup = a.Int("warmup", 5);
        var connectParallel = a.Int("parallel", 200);
        // A part of a run split over several processes: clients from --first on, started together by the parent.
        var first = a.Int("first", 0);
        var part = a.Has("part");
        // --timeline MS: how many deliveries took longer than MS in each 100 ms of the window, to see when the tail happens.
        var slowMs = a.Double("timeline", 0);
        var slow = new long[(seconds + 60) * 10];
        long measureStart = 0;
        const int seats = 4;
        clients -= clients % seats;

        var meter = new ServerMeter(serverPid);
        var histogram = new Histogram();
        var measuring = 0;
        long measuredDeliveries = 0;
        var all = new RelayClient[clients];
        var errors = 0;
        for (var i = 0; i < clients; i++)
        {
            var bench = new RelayClient(first + i, newPeer());
            all[i] = bench;
            bench.Peer.Received = content =>
            {
                if (content is not object?[] { Length: 3 } parts || parts[0] is not long sentAt || parts[1] is not int from || parts[2] is not int seq)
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
                    var ms = Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds;
                    histogram.Record(ms);
                    Interlocked.Increment(ref measuredDeliveries);
                    if (slowMs > 0 && ms > slowMs)
                    {
                        var slice = (int)(Stopwatch.GetElapsedTime(Volatile.Read(ref measureStart)).TotalMilliseconds / 100);
                        Interlocked.Increment(ref slow[Math.Clamp(slice, 0, slow.Length - 1)]);
                    }
                }
            };
        }

        var setup = Stopwatch.StartNew();
        await Batch.ForAll(all, connectParallel, c => c.Peer.ConnectAsync(c.Index));
        Console.WriteLine($"{clients} connected in {setup.Elapsed.TotalSeconds:F1} s");
        await Batch.ForAll(all.Where(c => c.Index % seats == 0).ToArray(), connectParallel, async c =>
        {
            if (!await c.Peer.CreateAsync("bench" + c.Index / seats, seats))
            {
                throw new InvalidOperationException("create failed");
            }
        });
        await Batch.ForAll(all.Where(c => c.Index % seats != 0).ToArray(), connectParallel, async c =>
        {
            if (!await c.Peer.JoinAsync("bench" + c.Index / seats))
            {
                throw new InvalidOperationException("join failed for " + c.Index);
            }
        });
        while (all.Any(c => !c.Peer.Full(seats)))
        {
            await Task.Delay(100);
            if (setup.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("rooms did not fill");
            }
        }
        Console.WriteLine($"{clients / seats} groups full after {setup.Elapsed.TotalSeconds:F1} s");
        if (part)
        {
            // Every part sends from the same moment, so their measured windows are the parent's.
            Console.WriteLine(LoadParts.Ready);
            Console.Out.Flush();
            while (await Console.In.ReadLineAsync() is { } line && line != LoadParts.Go)
            {
            }
        }

        var total = warmup + seconds;
        var run = Stopwatch.StartNew();
        var peakRss = 0L;
        var sampler = Task.Run(async () =>
        {
            while (run.Elapsed.TotalSeconds < total)
            {
                peakRss = Math.Max(peakRss, meter.Rss);
                await Task.Delay(500);
            }
        });
        var stopAt = TimeSpan.FromSeconds(total);
        // Each client sends at its own phase so the load is spread over the second.
        var interval = TimeSpan.FromSeconds(1 / rate);
        var shards = Environment.ProcessorCount;
        var senders = Enumerable.Range(0, shards).Select(shard => Task.Run(async () =>
        {
            var mine = all.Where(c => c.Index % shards == shard).ToArray();
            var next = mine.Select(c => TimeSpan.FromTicks(interval.Ticks * (c.Index - first) / clients)).ToArray();
            while (run.Elapsed < stopAt)
            {
                var now = run.Elapsed;
                for (var i = 0; i < mine.Length; i++)
                {
                    while (next[i] <= now)
                    {
                        var c = mine[i];
                        var seq = ++c.Sent;
                        c.Peer.Send([Stopwatch.GetTimestamp(), c.Index, seq]);
                        next[i] += interval;
                    }
                }
                await Task.Delay(2);
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        meter.Start();
        var selfCpuStart = ProcStat.CpuSeconds(Environment.ProcessId);
        var measureWall = Stopwatch.StartNew();
        Volatile.Write(ref measureStart, Stopwatch.GetTimestamp());
        Volatile.Write(ref measuring, 1);
        await Task.WhenAll(senders);
        Volatile.Write(ref measuring, 0);
        var measuredSeconds = measureWall.Elapsed.TotalSeconds;
        var serverCpu = meter.CpuSeconds;
        var collections = meter.Collections();
        var rss = meter.Rss;
        var selfCores = (ProcStat.CpuSeconds(Environment.ProcessId) - selfCpuStart) / measuredSeconds;
        await sampler;

        // Let the last messages arrive before counting.
        var expected = all.Sum(c => (long)c.Sent) * (seats - 1);
        var drain = Stopwatch.StartNew();
        long received;
        do
        {
            await Task.Delay(250);
            received = all.Sum(c => Interlocked.Read(ref c.Received));
        }
        while (received < expected && drain.Elapsed < TimeSpan.FromSeconds(15));
        var outOfOrder = all.Sum(c => c.OutOfOrder);

        Console.WriteLine($"{mode}: clients {clients} in {clients / seats} groups of {seats}, {rate} msg/s each, measured {measuredSeconds:F1} s after {warmup} s warm-up");
        Console.WriteLine($"sent {all.Sum(c => (long)c.Sent)}, deliveries expected {expected}, received {received}, lost {expected - received}, out of order {outOfOrder}, malformed {errors}");
        Console.WriteLine(histogram.Line("relay"));
        if (slowMs > 0)
        {
            Console.WriteLine($"deliveries over {slowMs} ms by 100 ms of the window (s: count): "
                + string.Join(", ", slow.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{x.i / 10.0:F1}: {x.n}")));
        }
        if (serverPid is not null)
        {
            Console.WriteLine($"server cpu {serverCpu / measuredSeconds:F2} cores during measurement, {serverCpu * 1e6 / Math.Max(1, measuredDeliveries):F2} µs per delivery; rss {rss / 1048576.0:F0} MiB (peak sampled {peakRss / 1048576.0:F0} MiB, {meter.IdleRss / 1048576.0:F0} MiB before connecting)");
        }
        if (collections is not null)
        {
            Console.WriteLine("server collections in the measured window: " + collections);
        }
        Console.WriteLine($"load generator cpu {selfCores:F2} cores of {Environment.ProcessorCount}; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("load generator collections in the measured window: " + ServerMeter.OwnCollections());

        if (part)
        {
            Console.WriteLine(LoadParts.Result(histogram, measuredDeliveries, expected - received + outOfOrder));
            Console.Out.Flush();
        }
        await Batch.ForAll(all, connectParallel, async c => await c.Peer.DisposeAsync());
        return new ModeResult(mode, clients, rate, measuredSeconds, histogram.Percentile(0.5), histogram.Percentile(0.99),
            expected - received + outOfOrder, measuredDeliveries, serverCpu, rss, meter.IdleRss);
    }
}
