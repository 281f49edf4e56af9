using System.Net.WebSockets;
using System.Text;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.RoomService.Tests;

/// <summary>Each limit of the public service at its default edge: one step under passes, one step over is refused with its reason.</summary>
public class ServiceLimitTests
{
    private static readonly int TtlCeilingMs = (int)new RoomServiceOptions().MaxTtl.TotalMilliseconds;

    /// <summary>Runs the case one step under (false) or over (true) its limit; null when it passed, else the reason the client saw.</summary>
    private static readonly Dictionary<string, (Func<ServiceFixture, bool, Task<string?>> Probe, string Reason)> Cases = new()
    {
        ["player time-to-live"] = ((f, over) => Create(f, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = TtlCeilingMs + (over ? 1 : 0) }), JoinErrors.TtlTooLong),
        ["empty-room time-to-live"] = ((f, over) => Create(f, new RoomOptions { MaxPlayers = 2, EmptyRoomTtlMs = TtlCeilingMs + (over ? 1 : 0) }), JoinErrors.TtlTooLong),
        ["rooms per user"] = ((f, over) => Create(f, new RoomOptions { MaxPlayers = 2, EmptyRoomTtlMs = 60_000 }, new RoomServiceOptions().MaxRoomsPerUser + (over ? 1 : 0)), JoinErrors.TooManyRooms),
        ["failed joins by code per minute"] = ((f, over) => JoinUnknown(f, new RoomServiceOptions().MaxFailedJoinsPerMinute + (over ? 1 : 0)), JoinErrors.TooManyTries),
        ["failed look-ups by code per minute"] = ((f, over) => LookUpUnknown(f, new RoomServiceOptions().MaxFailedJoinsPerMinute + (over ? 1 : 0)), JoinErrors.TooManyTries),
        ["bytes queued for an inactive member"] = ((f, over) => QueueWhileAway(f, over), "rejoined False"),
        ["bytes in a room's cache"] = ((f, over) => Cache(f, over), LudoTarang.RoomService.Rooms.Room.CacheFull),
        ["hub calls per connection per second"] = ((f, over) => Calls(f, over), JoinErrors.TooManyCalls),
        ["hub protocol"] = ((f, over) => Handshake(f, over ? "json" : "messagepack"), "The protocol 'json' is not supported."),
        ["negotiation"] = ((f, over) => over ? Negotiate(f) : Handshake(f, "messagepack"), RoomServiceApp.NegotiationRefused),
    };

    public static TheoryData<string> Limits => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Each_limit_passes_at_its_edge_and_refuses_one_over_with_its_reason(string limit)
    {
        var (probe, reason) = Cases[limit];
        await using var f = await ServiceFixture.StartAsync(driveCallClock: true);
        Assert.Null(await probe(f, false));
        Assert.Equal(reason, await probe(f, true));
    }

    [Fact]
    public async Task Beyond_its_calls_a_second_a_connection_is_refused_by_the_kind_of_call_and_its_pings_still_pass()
    {
        await using var f = await ServiceFixture.StartAsync(driveCallClock: true);
        await using var hub = new HubConnectionBuilder()
            .WithUrl(f.Service.Url + Query(f), o =>
            {
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol()
            .Build();
        var rejected = new TaskCompletionSource<(long, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<long, string>(HubNames.Rejected, (seq, reason) => rejected.TrySetResult((seq, reason)));
        await hub.StartAsync();
        f.CallClock.Advance(TimeSpan.FromSeconds(1));
        for (var i = 0; i < new RoomServiceOptions().MaxHubCallsPerSecond; i++)
        {
            await hub.InvokeAsync("SetNickName", "n|raw");
        }

        Assert.Equal(7, (await hub.InvokeAsync<PingReply>("Ping", 7L, 0L)).Echo);
        var join = await hub.InvokeAsync<JoinReply>("JoinRoom", "10000000", null);
        Assert.Equal((false, JoinErrors.TooManyCalls), (join.Ok, join.Error));
        var other = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync<LobbyList>("JoinLobby"));
        Assert.Contains(JoinErrors.TooManyCalls, other.Message);
        await hub.SendAsync("RaiseEvent", 1L, 0L, (byte)51, Array.Empty<byte>(), (byte)0, (byte)0);
        Assert.Equal((1L, JoinErrors.TooManyCalls), await rejected.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        f.CallClock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(JoinErrors.NotFound, (await hub.InvokeAsync<JoinReply>("JoinRoom", "10000000", null)).Error);
    }

    [Fact]
    public void Time_outs_outlast_two_keep_alives_of_each_side()
    {
        // The common SignalR clients ping every 15 s, ours every 5 s; the service pings every 5 s.
        var service = new RoomServiceOptions();
        Assert.True(service.ClientTimeout >= 2 * TimeSpan.FromSeconds(15));
        Assert.True(new RoomClientOptions().ServerTimeout >= 2 * service.KeepAliveInterval);
    }

    private static int users;

    /// <summary>One user creates that many rooms, each left for the next while it lives on; the first refusal, or null.</summary>
    private static async Task<string?> Create(ServiceFixture f, RoomOptions options, int rooms = 1)
    {
        var player = await f.Connect("u" + Interlocked.Increment(ref users));
        var created = 0;
        while (created < rooms && await player.Client.CreateRoom(null, options))
        {
            created++;
            await f.Queue.Until(() => player.Client.InRoom, "in the room");
        }
        if (created == rooms)
        {
            return null;
        }
        const string failed = "create failed: ";
        await f.Queue.Until(() => player.Log.Any(l => l.StartsWith(failed, StringComparison.Ordinal)), "the refusal");
        return player.Log.First(l => l.StartsWith(failed, StringComparison.Ordinal))[failed.Length..];
    }

    /// <summary>One user joins that many codes no room has; the first answer other than "not found", or null.</summary>
    private static async Task<string?> JoinUnknown(ServiceFixture f, int tries)
    {
        var player = await f.Connect("u" + Interlocked.Increment(ref users));
        const string failed = "join failed: ";
        for (var i = 0; i < tries; i++)
        {
            Assert.False(await player.Client.JoinRoom($"{10_000_000 + i}"));
            await f.Queue.Until(() => player.Log.Count(l => l.StartsWith(failed, StringComparison.Ordinal)) > i, "the answer");
        }
        var refusal = player.Log.Where(l => l.StartsWith(failed, StringComparison.Ordinal)).Select(l => l[failed.Length..]).FirstOrDefault(r => r != JoinErrors.NotFound);
        if (refusal is not null)
        {
            // The minute passes and the user may try again.
            f.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.False(await player.Client.JoinRoom("10000000"));
            await f.Queue.Until(() => player.Log[^1] == failed + JoinErrors.NotFound, "not found after the minute");
        }
        return refusal;
    }

    /// <summary>
    /// One user looks up that many codes no room has; the first answer other than "not found", or null. Look-ups and
    /// joins by code share the limit: once look-ups reach it, a join by code is refused too, even for a room that exists.
    /// </summary>
    private static async Task<string?> LookUpUnknown(ServiceFixture f, int tries)
    {
        var player = await f.Connect("u" + Interlocked.Increment(ref users));
        var answers = new List<string>();
        player.Client.LookUpFailed += answers.Add;
        var table = "t" + Interlocked.Increment(ref users);
        await f.CreateRoom(table, table, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        for (var i = 0; i < tries; i++)
        {
            Assert.Null(await player.Client.LookUpRoom($"{10_000_000 + i}"));
            await f.Queue.Until(() => answers.Count > i, "the answer");
        }
        var refusal = answers.FirstOrDefault(r => r != JoinErrors.NotFound);
        if (refusal is not null)
        {
            Assert.Null(await player.Client.LookUpRoom(table));
            Assert.False(await player.Client.JoinRoom(table));
            await f.Queue.Until(() => player.Log.Contains("join failed: " + JoinErrors.TooManyTries), "the join refused as well");
            f.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(2, (await player.Client.LookUpRoom(table))?.MaxPlayers);
        }
        return refusal;
    }

    /// <summary>
    /// A member is away while the other raises events of 16,000 bytes: as many as the queue's bytes hold
    /// with room for each message's framing, or one more, which cannot fit. Null when the rejoin replays them all.
    /// </summary>
    private static async Task<string?> QueueWhileAway(ServiceFixture f, bool over)
    {
        const int payload = 16_000;
        var cap = new RoomServiceOptions().MaxQueuedBytes;
        var events = (int)(cap / (payload + 64)) + (over ? 1 : 0);
        Assert.True(!over || (long)events * payload > cap);
        var room = "q" + Interlocked.Increment(ref users);
        var away = await f.CreateRoom(room + "a", room, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 60_000 });
        var sender = await f.JoinRoom(room + "b", room);
        await away.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => sender.Log.Contains("inactive 1"), "the member away");
        var data = new byte[payload];
        for (var i = 0; i < events; i++)
        {
            sender.Client.RaiseEvent(51, data);
        }
        sender.Client.SetRoomProperties(new Dictionary<string, object?> { ["done"] = 1 });
        await f.Queue.Until(() => sender.Client.Room!.Properties.ContainsKey("done"), "every event applied");
        away.Client.ReleaseReconnect();
        await f.Queue.Until(() => away.Log.Any(l => l.StartsWith("rejoined ", StringComparison.Ordinal)), "the member back");
        if (away.Log.Contains("rejoined True"))
        {
            await f.Queue.Until(() => away.Events.Count(e => e.Code == 51) == events, "every event replayed");
            return null;
        }
        return away.Log.First(l => l.StartsWith("rejoined ", StringComparison.Ordinal));
    }

    /// <summary>A member caches events of 16,000 bytes up to the room's cache bytes, or one more; the first refusal it is told, or null.</summary>
    private static async Task<string?> Cache(ServiceFixture f, bool over)
    {
        const int payload = 16_000;
        var cap = new RoomServiceOptions().MaxCacheBytes;
        var events = (int)(cap / payload) + (over ? 1 : 0);
        var room = "c" + Interlocked.Increment(ref users);
        var member = await f.CreateRoom(room, room, new RoomOptions { MaxPlayers = 2 });
        var data = new byte[payload];
        for (var i = 0; i < events; i++)
        {
            member.Client.RaiseEvent(51, data, ReceiverGroup.Others, EventCaching.AddToRoomCache);
        }
        member.Client.SetRoomProperties(new Dictionary<string, object?> { ["done"] = 1 });
        await f.Queue.Until(() => member.Client.Room!.Properties.ContainsKey("done"), "every event applied");
        var newcomer = await f.JoinRoom(room + "n", room);
        await f.Queue.Until(() => newcomer.Events.Count(e => e.Code == 51) == events - (over ? 1 : 0), "the cache delivered");
        const string refused = "refused: ";
        return member.Log.FirstOrDefault(l => l.StartsWith(refused, StringComparison.Ordinal))?[refused.Length..];
    }

    /// <summary>
    /// A member makes as many hub calls in one second as the service takes, or one more (the last, a property
    /// change); the refusal it is told, or null. The next second takes calls again.
    /// </summary>
    private static async Task<string?> Calls(ServiceFixture f, bool over)
    {
        var calls = new RoomServiceOptions().MaxHubCallsPerSecond + (over ? 1 : 0);
        var room = "h" + Interlocked.Increment(ref users);
        var member = await f.CreateRoom(room, room, new RoomOptions { MaxPlayers = 2 });
        // A fresh second: the calls of connecting and creating are behind it.
        f.CallClock.Advance(TimeSpan.FromSeconds(1));
        for (var i = 0; i < calls - 1; i++)
        {
            member.Client.RaiseEvent(51, i);
        }
        member.Client.SetRoomProperties(new Dictionary<string, object?> { ["last"] = 1 });
        const string refused = "refused: ";
        await f.Queue.Until(() => member.Client.Room!.Properties.ContainsKey("last") || member.Log.Any(l => l.StartsWith(refused, StringComparison.Ordinal)), "the last call answered");
        var reason = member.Log.FirstOrDefault(l => l.StartsWith(refused, StringComparison.Ordinal))?[refused.Length..];
        if (reason is not null)
        {
            Assert.False(member.Client.Room!.Properties.ContainsKey("last"));
            f.CallClock.Advance(TimeSpan.FromSeconds(1));
            member.Client.SetRoomProperties(new Dictionary<string, object?> { ["next"] = 1 });
            await f.Queue.Until(() => member.Client.Room!.Properties.ContainsKey("next"), "a call in the next second");
        }
        return reason;
    }

    private static string Query(ServiceFixture f) =>
        $"?{HubNames.TicketQuery}={Uri.EscapeDataString(f.Tickets.Room("raw" + Interlocked.Increment(ref users)))}&{HubNames.VersionQuery}=1.0";

    /// <summary>Opens a WebSocket as any SignalR client would and reads the service's handshake answer: null when accepted, else its error.</summary>
    private static async Task<string?> Handshake(ServiceFixture f, string protocol)
    {
        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(new Uri(f.Service.Url.Replace("http://", "ws://") + Query(f)), timeout.Token);
        await socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"protocol\":\"{protocol}\",\"version\":1}}\u001e"), WebSocketMessageType.Text, true, timeout.Token);
        var buffer = new byte[4096];
        var received = 0;
        while (Array.IndexOf(buffer, (byte)0x1e, 0, received) < 0)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(received), timeout.Token);
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
            received += result.Count;
        }
        var answer = System.Text.Json.JsonDocument.Parse(buffer.AsMemory(0, Array.IndexOf(buffer, (byte)0x1e, 0, received)));
        return answer.RootElement.TryGetProperty("error", out var error) ? error.GetString() : null;
    }

    private static async Task<string?> Negotiate(ServiceFixture f)
    {
        using var http = new HttpClient();
        var response = await http.PostAsync(f.Service.Url + "/negotiate" + Query(f) + "&negotiateVersion=1", null);
        Assert.False(response.IsSuccessStatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
