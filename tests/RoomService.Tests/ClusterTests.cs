using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using LudoTarang.Backend;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Cluster;
using LudoTarang.RoomService.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Xunit.Abstractions;

namespace LudoTarang.RoomService.Tests;

public sealed class PostgresFactAttribute : FactAttribute
{
    public static readonly string? Postgres = Environment.GetEnvironmentVariable("LT_TEST_POSTGRES");

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Postgres))
        {
            Skip = "the room cluster keeps its membership and matches in PostgreSQL: set LT_TEST_POSTGRES";
        }
    }
}

/// <summary>
/// Three room nodes on loopback, each its own process of the standalone server in cluster mode (its
/// silo, gateway hub and backend), on one fresh PostgreSQL database with the test's own backend:
/// membership table, match store and ledger. A node is killed with SIGKILL or told to stop with SIGTERM.
/// </summary>
internal sealed class ThreeNodes : IAsyncDisposable
{
    private static int phone = Random.Shared.Next(100000, 900000);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lt-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly List<TestPlayer> players = [];
    private string database = "";
    private string connection = "";

    public RunningBackend Backend { get; private set; } = null!;
    public Node[] Nodes { get; private set; } = [];
    /// <summary>With <c>firstNodeOwnDatabase</c>: the first node reaches PostgreSQL only through this relay, which the test can take away.</summary>
    public TcpCutter? FirstNodeDatabase { get; private set; }
    public MainQueue Queue { get; } = new();
    public HttpClient Http { get; } = new();

    internal sealed class Node(Process process, string url, int siloPort, StringWriter log)
    {
        public Process Process { get; } = process;
        public string Url { get; } = url;
        public int SiloPort { get; } = siloPort;
        public string Log => log.ToString();
    }

    /// <param name="firstNodeOwnDatabase">The first node reaches PostgreSQL through a relay of its own (<see cref="FirstNodeDatabase"/>), and its stop is bounded by a few seconds.</param>
    public static async Task<ThreeNodes> StartAsync(bool firstNodeOwnDatabase = false)
    {
        var f = new ThreeNodes();
        f.database = "lt_rooms_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(PostgresFactAttribute.Postgres))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {f.database}", c);
            await create.ExecuteNonQueryAsync();
        }
        f.connection = new NpgsqlConnectionStringBuilder(PostgresFactAttribute.Postgres) { Database = f.database }.ConnectionString;
        f.Backend = await BackendApp.StartAsync(new BackendOptions { DataDir = f.dir, Database = "postgres:" + f.connection, Dev = true, OtpSendsPerAddress = 1000 });
        var clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        string? first = null;
        if (firstNodeOwnDatabase)
        {
            var direct = new NpgsqlConnectionStringBuilder(f.connection);
            f.FirstNodeDatabase = new TcpCutter(new Uri($"tcp://127.0.0.1:{direct.Port}/"));
            first = new NpgsqlConnectionStringBuilder(f.connection) { Port = new Uri(f.FirstNodeDatabase.Url).Port }.ConnectionString;
        }
        f.Nodes = [.. Enumerable.Range(0, 3).Select(i => f.StartNode(i, clusterId, i == 0 ? first : null))];
        try
        {
            var deadline = Environment.TickCount64 + 60_000;
            // Every node answers on its hub address, and all three silos are active in the membership table.
            while (await f.Scalar<long>("SELECT count(*) FROM information_schema.tables WHERE table_name = 'room_cluster_silos'") == 0
                || await f.Scalar<long>("SELECT count(*) FROM room_cluster_silos WHERE status = 3") < 3
                || !(await Task.WhenAll(f.Nodes.Select(f.Answers))).All(up => up))
            {
                foreach (var node in f.Nodes.Where(n => n.Process.HasExited))
                {
                    throw new InvalidOperationException("a node exited: " + node.Log);
                }
                Assert.True(Environment.TickCount64 < deadline, "the cluster did not form: " + string.Join("\n---\n", f.Nodes.Select(n => n.Log)));
                await Task.Delay(100);
            }
        }
        catch
        {
            // A cluster that did not form still has node processes running: end them with the test.
            await f.DisposeAsync();
            throw;
        }
        return f;
    }

    /// <summary>The node that holds the room's match now, as the match store tells.</summary>
    public async Task<Node> Holder(string room)
    {
        var name = await Scalar<string>("SELECT node FROM room_matches WHERE room = @room", new { room });
        return Nodes.Single(n => name == $"127.0.0.1:{n.SiloPort}");
    }

    /// <summary>SIGKILL: the node stops at once, telling nobody.</summary>
    public static async Task Kill(Node node)
    {
        node.Process.Kill(entireProcessTree: true);
        await node.Process.WaitForExitAsync();
    }

    /// <summary>SIGTERM: the node drains and exits.</summary>
    public static async Task Stop(Node node)
    {
        Assert.Equal(0, SendSignal(node.Process.Id, 15));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await node.Process.WaitForExitAsync(cts.Token);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private Node StartNode(int index, string clusterId, string? ownDatabase)
    {
        var connection = ownDatabase ?? this.connection;
        var httpPort = FreePort();
        var siloPort = FreePort();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ServerDll(), "--urls", $"http://127.0.0.1:{httpPort}", "--database", "postgres:" + connection,
            "--data-dir", Path.Combine(dir, "node" + index) })
        {
            psi.ArgumentList.Add(arg);
        }
        psi.Environment["LT_ROOM_TICKET_KEY"] = Convert.ToBase64String(Backend.RoomTicketKey);
        psi.Environment["LT_REPORT_KEY"] = Backend.ReportKey;
        psi.Environment["RoomCluster__Postgres"] = connection;
        psi.Environment["RoomCluster__Id"] = clusterId;
        psi.Environment["RoomCluster__SiloPort"] = siloPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["RoomCluster__ProbeSeconds"] = "1";
        psi.Environment["DiceMode"] = "Fair";
        if (ownDatabase is not null)
        {
            psi.Environment["RoomCluster__StopSeconds"] = "5";
        }
        var process = Process.Start(psi)!;
        var log = new StringWriter();
        process.OutputDataReceived += (_, e) => { lock (log) { log.WriteLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (log) { log.WriteLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Node(process, $"http://127.0.0.1:{httpPort}/rooms", siloPort, log);
    }

    private async Task<bool> Answers(Node node)
    {
        try
        {
            using var reply = await Http.PostAsync(node.Url + "/negotiate", null);
            return reply.StatusCode == HttpStatusCode.BadRequest;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    private async Task<T> Scalar<T>(string sql, object? args = null)
    {
        await using var c = new NpgsqlConnection(connection);
        return await c.ExecuteScalarAsync<T>(sql, args) ?? throw new InvalidOperationException("nothing for " + sql);
    }

    /// <summary>The standalone server built beside this test project (same configuration).</summary>
    private static string ServerDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = bin.Name;
        var configuration = bin.Parent!.Name;
        var root = bin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "LudoTarang.slnx")))
        {
            root = root.Parent;
        }
        return Path.Combine(root!.FullName, "src", "Server", "bin", configuration, framework, "LudoTarang.Server.dll");
    }

    /// <summary>A signed-up player with a paid entry for a two-seat ₹10 Classic contest, connected through the nodes in the given order.</summary>
    public async Task<(TestPlayer Player, string Ticket, string Id)> PaidPlayer(string name, params int[] nodeOrder)
    {
        var number = "9" + Interlocked.Increment(ref phone).ToString("D9")[^9..];
        await Post("api/mobile/sendotp", null, ("mobilenumber", number), ("purpose", "signup"));
        var inbox = JsonDocument.Parse(await Http.GetStringAsync(Backend.BaseUrl + "sms/inbox/" + number)).RootElement;
        var otp = inbox.GetProperty("messages").EnumerateArray().Last().GetProperty("otp").GetString()!;
        var verified = await Post("api/mobile/verifyotp", null, ("mobilenumber", number), ("otp", otp), ("purpose", "signup"));
        var r = await Post("api/mobile/registration", null, ("device_token", "dev"), ("email", number + "@example.com"), ("mobilenumber", number),
            ("playername", name), ("refer_code", ""), ("verification", verified.GetProperty("verification").GetString()!));
        var id = Text(r, "playerid");
        var token = Text(r, "token");
        // A deposit through the payment page stand-in: the sign-up bonus pays only a share of a fee.
        var page = await Http.GetStringAsync($"{Backend.BaseUrl}payment/page?Player_ID={id}&amount=100&name=T&email=t%40e.x&phone={number}");
        var order = Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        using (var confirm = await Http.PostAsync(Backend.BaseUrl + "payment/confirm", new FormUrlEncodedContent([new("order_id", order), new("action", "pay")])))
        {
            confirm.EnsureSuccessStatusCode();
        }
        var joined = await Post("api/join/game", token, ("playerid", id), ("bidamount", "10"));
        Assert.True(Text(joined, "entryticket").Length > 0, "no paid entry: " + joined);
        var player = new TestPlayer(Queue, id, new RoomClientOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(200),
            // Players online arrives with the round-trip probe: probe as often as the test clients elsewhere.
            RoundTripInterval = TimeSpan.FromMilliseconds(200),
            ReconnectDelays = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200)],
        });
        players.Add(player);
        var urls = string.Join(",", nodeOrder.Select(i => Nodes[i].Url));
        Assert.True(await player.Client.ConnectAsync(urls, async () => Text(await Post("api/room/ticket", token), "ticket"), name + "|" + id, "1.0"));
        await Queue.Until(() => player.Client.IsConnected, name + " connected");
        return (player, Text(joined, "entryticket"), id);
    }

    /// <summary>The player's ledger rows: reason and amount, oldest first.</summary>
    public async Task<List<(string Reason, long Amount)>> Ledger(string playerId)
    {
        var db = Backend.Services.GetRequiredService<Database>();
        var rows = await db.ReadAsync(c => c.QueryAsync<(string, long)>(
            "SELECT reason, amount FROM ledger WHERE player_id = @p ORDER BY id", new { p = long.Parse(playerId, System.Globalization.CultureInfo.InvariantCulture) }));
        return [.. rows];
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var player in players)
        {
            await player.DisposeAsync();
        }
        foreach (var node in Nodes.Where(n => !n.Process.HasExited))
        {
            node.Process.Kill(entireProcessTree: true);
            await node.Process.WaitForExitAsync();
        }
        await Backend.DisposeAsync();
        if (FirstNodeDatabase is not null)
        {
            await FirstNodeDatabase.DisposeAsync();
        }
        Http.Dispose();
        NpgsqlConnection.ClearAllPools();
        await using (var c = new NpgsqlConnection(PostgresFactAttribute.Postgres))
        {
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<JsonElement> Post(string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await Http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";

    private static readonly HashSet<int> HandedOut = [];

    /// <summary>
    /// A port for a node process to bind later. Taken below the kernel's ephemeral range, where the port-0 listeners
    /// of the other tests never land, and never the same one twice in this process (a node's silo once took the
    /// port just freed for another node's web server).
    /// </summary>
    private static int FreePort()
    {
        lock (HandedOut)
        {
            for (var attempt = 0; attempt < 1000; attempt++)
            {
                var port = Random.Shared.Next(20_000, 32_000);
                if (!HandedOut.Add(port))
                {
                    continue;
                }
                try
                {
                    using var probe = new TcpListener(IPAddress.Loopback, port);
                    probe.Start();
                    return port;
                }
                catch (SocketException)
                {
                }
            }
            throw new InvalidOperationException("no free port between 20000 and 32000");
        }
    }
}

/// <summary>A paid match on a three-node cluster outlives the node that held its room: killed, or told to stop.</summary>
public class ClusterTests(ITestOutputHelper output)
{
    private static int Count(TestPlayer p, byte code) => p.Match.Count(m => m.Code == code);

    public enum NodeEnd
    {
        /// <summary>The node holding the room (and the first player's connection) gets SIGKILL.</summary>
        Killed,
        /// <summary>The node holding the room gets SIGTERM.</summary>
        Drained,
        /// <summary>Only the second player's node gets SIGKILL: the room lives on where it was.</summary>
        GatewayKilled,
        /// <summary>The node holding the room loses PostgreSQL, then gets SIGTERM.</summary>
        DrainedWithoutDatabase,
    }

    [PostgresFact]
    public Task MatchOutlivesTheNodeKilledUnderIt() => PlayThrough(NodeEnd.Killed);

    [PostgresFact]
    public Task MatchMovesOffTheNodeToldToStop() => PlayThrough(NodeEnd.Drained);

    [PostgresFact]
    public Task PlayerWhoseNodeDiedRejoinsThroughAnother() => PlayThrough(NodeEnd.GatewayKilled);

    [PostgresFact]
    public Task NodeToldToStopWithoutItsDatabaseExitsSayingWhatItLeftAndTheMatchGoesOn() => PlayThrough(NodeEnd.DrainedWithoutDatabase);

    private async Task PlayThrough(NodeEnd end)
    {
        await using var f = await ThreeNodes.StartAsync(firstNodeOwnDatabase: end == NodeEnd.DrainedWithoutDatabase);
        var (a, aTicket, aId) = await f.PaidPlayer("Asha", 0, 1, 2);
        var (b, bTicket, bId) = await f.PaidPlayer("Binu", 1, 2, 0);
        // Players online counts the connections of every node.
        await f.Queue.Until(() => a.Client.PlayersOnline == 2 && b.Client.PlayersOnline == 2, () => $"both counted online on both nodes (a sees {a.Client.PlayersOnline}, b {b.Client.PlayersOnline}); a: {string.Join("; ", a.Log)}; b: {string.Join("; ", b.Log)}");
        var room = "cluster-" + Guid.NewGuid().ToString("N")[..8];
        Assert.True(await a.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 120_000 }, null, aTicket));
        await f.Queue.Until(() => a.Client.InRoom, "a in the room");
        // Binu's node lists the room on Asha's, and finds it for a random join as the game's matchmaking does.
        Assert.True(await b.Client.JoinLobby());
        await f.Queue.Until(() => b.Client.RoomList.Any(r => r.Name == room), "the room in the other node's lobby list");
        // A look-up by name, as the private-code dialog makes before paying, reaches the room's node; a wrong name is a miss.
        Assert.Equal(room, (await b.Client.LookUpRoom(room))?.Name);
        Assert.Null(await b.Client.LookUpRoom("no-such-" + room));
        var deadline = Environment.TickCount64 + 5000;
        while (!await b.Client.JoinRandomRoom(null, 2, bTicket))
        {
            f.Queue.Pump();
            Assert.True(Environment.TickCount64 < deadline, "the room never reached the lobby of the other node: " + string.Join("; ", b.Log));
            await Task.Delay(100);
        }
        await f.Queue.Until(() => b.Client.InRoom, "b in the room");
        await f.Queue.Until(() => a.Client.Players.Count == 2, "both seated");
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => Count(a, MatchCodes.Started) == 1 && Count(b, MatchCodes.Started) == 1, "started");
        foreach (var p in new[] { a, b })
        {
            Assert.True(p.Client.SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = "seed of " + p.UserId }));
        }
        await f.Queue.Until(() => Count(a, MatchCodes.Begin) == 1 && Count(b, MatchCodes.Begin) == 1, "turns begin");
        var info = MatchCodec.Decode<MatchInfo>(a.Match.First(m => m.Code == MatchCodes.Started).Data);
        var mover = info.Seats[info.FirstSeat].PlayerId == a.UserId ? a : b;
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(a, 50) == 1 && Count(b, 50) == 1, "the first die at both");
        // A room property set during the match is stored with it, and comes back wherever the room activates next.
        Assert.True(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["round"] = 2 }));
        await f.Queue.Until(() => b.Client.Room?.Properties.ContainsKey("round") == true, "the property at both");

        var holder = await f.Holder(room);
        var victim = end == NodeEnd.GatewayKilled ? f.Nodes[1] : holder;
        Assert.True(end != NodeEnd.GatewayKilled || victim != holder, "the room was placed on the second player's node, not the creator's");
        var moves = end != NodeEnd.GatewayKilled;
        var statesBefore = (Count(a, MatchCodes.State), Count(b, MatchCodes.State));
        var clock = Stopwatch.StartNew();
        if (end == NodeEnd.Drained)
        {
            await ThreeNodes.Stop(victim);
            Assert.Equal(0, victim.Process.ExitCode);
        }
        else if (end == NodeEnd.DrainedWithoutDatabase)
        {
            // PostgreSQL goes away from the node that holds the room (and the creator's connection), then the node is told to stop.
            Assert.Same(f.Nodes[0], victim);
            await f.FirstNodeDatabase!.DisposeAsync();
            await ThreeNodes.Stop(victim);
            Assert.Equal(StopDeadline.CutShort, victim.Process.ExitCode);
            Assert.Contains("The stop did not finish within 5 s and the match store does not answer", victim.Log, StringComparison.Ordinal);
            var matchId = info.MatchId;
            Assert.Contains($"Match {matchId} of room {room} stays in the store", victim.Log, StringComparison.Ordinal);
        }
        else
        {
            await ThreeNodes.Kill(victim);
        }
        // A client whose connection or room was lost is told the whole match again where it rejoined.
        await f.Queue.Until(() => (!moves || Count(a, MatchCodes.State) > statesBefore.Item1) && Count(b, MatchCodes.State) > statesBefore.Item2,
            "the match resumed", 30_000);
        output.WriteLine($"{end}: {clock.ElapsedMilliseconds} ms from the end of the node to the resumed match at the clients");
        if (moves)
        {
            Assert.NotSame(holder, await f.Holder(room));
        }
        else
        {
            // The second player came back through the third node. Its room either stayed where it was (the rejoin
            // replays what it missed) or, when the dead node also kept the room's directory entry, was let go and
            // replayed from the store like a moved one: both are the match going on, never a second copy of it.
            await f.Queue.Until(() => b.Log.Any(l => l.StartsWith("rejoined", StringComparison.Ordinal)), "b rejoined");
            output.WriteLine($"the second player's rejoin: {b.Log.Last(l => l.StartsWith("rejoined", StringComparison.Ordinal))}");
        }

        var state = MatchCodec.Decode<MatchState>(b.Match.Last(m => m.Code == MatchCodes.State).Data);
        Assert.Equal(1, state.Rolls);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(2, Convert.ToInt32(p.Client.Room!.Properties["round"], System.Globalization.CultureInfo.InvariantCulture));
        }
        // The match goes on where it stood: whoever's turn it is rolls on the new node, then the other seat leaves.
        var turn = state.Info.Seats[state.CurrentSeat].PlayerId == a.UserId ? a : b;
        var stayer = turn;
        var leaver = stayer == a ? b : a;
        if (state.PendingRoll == 0)
        {
            Assert.True(turn.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
            await f.Queue.Until(() => Count(a, 50) == 2 && Count(b, 50) == 2, "a die rolled after the move, at both");
        }
        Assert.True(leaver.Client.SendIntent(new MatchIntent { Kind = IntentKind.Leave }));
        await f.Queue.Until(() => Count(a, MatchCodes.Result) == 1 && Count(b, MatchCodes.Result) == 1, "the result at both", 15_000);

        var resultA = a.Match.Single(m => m.Code == MatchCodes.Result).Data;
        Assert.Equal(resultA, b.Match.Single(m => m.Code == MatchCodes.Result).Data);
        var result = MatchCodec.Decode<MatchResult>(resultA);
        Assert.True(result.Settled);
        Assert.Equal([info.Seats.ToList().FindIndex(s => s.PlayerId == stayer.UserId)], result.Winners);

        // One prize, to the seat that stayed; nothing to the one that left.
        var winnerId = stayer == a ? aId : bId;
        var loserId = stayer == a ? bId : aId;
        Assert.Single((await f.Ledger(winnerId)), r => r.Reason.StartsWith("prize", StringComparison.Ordinal));
        Assert.DoesNotContain(await f.Ledger(loserId), r => r.Reason.StartsWith("prize", StringComparison.Ordinal));
    }
}

/// <summary>The room client given several node addresses, against a single node: the rest of the list is its failover.</summary>
public class NodeListTests
{
    [Fact]
    public async Task ClientConnectsThroughTheFirstNodeThatAnswers()
    {
        await using var f = await DurableService.StartAsync();
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var gone = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/rooms";
        probe.Stop();
        await using var p = new TestPlayer(f.Queue, "1");

        Assert.True(await p.Client.ConnectAsync(gone + "," + f.Service.Url, f.Tickets.Source("1"), "Asha|1", "1.0"));
        Assert.True(await p.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 2 }, null));
        await f.Queue.Until(() => p.Client.InRoom, "in the room on the node that answered");
    }

    [Fact]
    public async Task RefusalIsFinalOnTheFirstNode()
    {
        await using var first = await DurableService.StartAsync();
        await using var other = await DurableService.StartAsync();
        await using var p = new TestPlayer(first.Queue, "1");

        // A ticket the first refuses would be refused by every node of one service: the client does not try the next
        // (here a service of another key, which would take it).
        Assert.False(await p.Client.ConnectAsync(first.Service.Url + "," + other.Service.Url, other.Tickets.Source("1"), "Asha|1", "1.0"));
        Assert.Equal(TicketErrors.Invalid, p.Client.LastRefusal);
    }
}
