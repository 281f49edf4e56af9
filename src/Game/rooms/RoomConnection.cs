using LudoTarang.Engine;
using LudoTarang.RoomService.Client;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// The host's one connection to the room service. Every callback of its RoomClient runs on the
/// game's main thread (posted through the host's queue). Matchmaking, the match and hand cricket
/// all use this same client.
/// </summary>
public sealed class RoomConnection
{
    private Task<bool>? _connecting;

    private RoomConnection(GameHost host)
    {
        Host = host;
        Client = new RoomClient(host.MainThread.Post);
    }

    public GameHost Host { get; }
    public RoomClient Client { get; }

    public static RoomConnection For(GameHost host) => host.Service(() => new RoomConnection(host));

    public static RoomConnection Current => For(GameHost.Current ?? throw new InvalidOperationException("No game host"));

    /// <summary>"name|playerid", as every reader of a room nickname expects.</summary>
    public static string NickName(string name, string playerId) => name + "|" + playerId;

    /// <summary>Connects once (later calls share the attempt); false when the service cannot be reached.</summary>
    public Task<bool> EnsureConnectedAsync(string playerId, string name)
    {
        if (Client.IsConnected) return Task.FromResult(true);
        if (_connecting is { IsCompleted: false } pending) return pending;
        if (string.IsNullOrEmpty(StaticStrings.RoomsURL)) return Task.FromResult(false);
        return _connecting = Client.ConnectAsync(StaticStrings.RoomsURL, () => FetchTicketAsync(playerId), NickName(name, playerId), StaticStrings.gameVersion);
    }

    /// <summary>A fresh room ticket from the backend (the session token says who); null when none could be had.</summary>
    private async Task<string?> FetchTicketAsync(string playerId)
    {
        var ticket = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Asked from the client's connect and reconnect threads; requests are made and answered on the main thread.
        Host.MainThread.Post(() =>
        {
            Host.MakeCurrent();
            var request = Api.Post("api/room/ticket", ("playerid", playerId));
            request.Completed += r =>
            {
                var reply = JsonReply.Parse(r.text);
                ticket.TrySetResult(r.Succeeded && reply["message"] == "Ticket Issued" && reply["ticket"].Length > 0 ? reply["ticket"] : null);
            };
        });
        // A host that stops stepping (closed) never answers; the connect then fails instead of waiting forever.
        try { return await ticket.Task.WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (TimeoutException) { return null; }
    }
}
