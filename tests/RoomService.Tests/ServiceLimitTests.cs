using System.Net.WebSockets;
using System.Text;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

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
        ["hub protocol"] = ((f, over) => Handshake(f, over ? "json" : "messagepack"), "The protocol 'json' is not supported."),
        ["negotiation"] = ((f, over) => over ? Negotiate(f) : Handshake(f, "messagepack"), RoomServiceApp.NegotiationRefused),
    };

    public static TheoryData<string> Limits => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Each_limit_passes_at_its_edge_and_refuses_one_over_with_its_reason(string limit)
    {
        var (probe, reason) = Cases[limit];
        await using var f = await ServiceFixture.StartAsync();
        Assert.Null(await probe(f, false));
        Assert.Equal(reason, await probe(f, true));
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
