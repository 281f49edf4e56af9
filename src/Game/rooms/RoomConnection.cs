using LudoTarang.Engine;
using LudoTarang.RoomService.Client;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// The host's one connection to the room service. Every callback of its RoomClient runs on the
/// game's main thread (posted through the host's queue). Matchmaking, the match and hand cricket
/// all use this same client. The service admits the connection on a room ticket the backend
/// issued to the signed-in player; a fresh one is fetched before every connect and reconnect.
/// </summary>
public sealed class RoomConnection
{
    public const string TicketPath = "api/room/ticket";
    public const string TicketIssued = "Ticket Issued";

    private static readonly TimeSpan TicketWait = TimeSpan.FromSeconds(15);
    private Task<bool>? _connecting;

    private RoomConnection(GameHost host)
    {
        Host = host;
        // Lost connections, reconnect tries and refusals go to the game's log: the player's report of a dropped match starts there.
        Client = new RoomClient(host.MainThread.Post, new RoomClientOptions { Log = line => Log.Info("Room service: " + line) });
        IoWatch.For(host).Add("room service", () => Client.Busy);
    }

    public GameHost Host { get; }
    public RoomClient Client { get; }

    public static RoomConnection For(GameHost host) => host.Service(() => new RoomConnection(host));


    /// <summary>"name|playerid", as the room shows a member; nobody reads an id out of it.</summary>
    public static string NickName(string name, string playerId) => name + "|" + playerId;

    /// <summary>Connects once (later calls share the attempt); false when the service cannot be reached or refused us.</summary>
    public Task<bool> EnsureConnectedAsync(string playerId, string name)
    {
        if (Client.IsConnected) return Task.FromResult(true);
        if (_connecting is { IsCompleted: false } pending) return pending;
        if (string.IsNullOrEmpty(Host.Config.RoomsURL)) return Task.FromResult(false);
        return _connecting = Client.ConnectAsync(Host.Config.RoomsURL, FetchTicket, NickName(name, playerId), StaticStrings.gameVersion);
    }

    /// <summary>
    /// A fresh room ticket for the signed-in player, asked for on the main thread with the session
    /// token; null when the backend gives none (the service then refuses with its reason).
    /// </summary>
    public async Task<string?> FetchTicket()
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Host.MainThread.Post(() =>
        {
            var request = Api.ClientFor(Host).Post(TicketPath);
            if (request.isDone) done.TrySetResult(TicketOf(request));
            else request.Completed += r => done.TrySetResult(TicketOf(r));
        });
        try
        {
            return await done.Task.WaitAsync(TicketWait).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    /// <summary>The backend turned the last ticket request away (the session is not signed in), as opposed to not answering.</summary>
    public bool TicketRefused { get; private set; }

    private string? TicketOf(WebRequest request)
    {
        TicketRefused = request.responseCode is 401 or 403;
        if (!request.Succeeded) return null;
        var reply = JsonReply.Parse(request.text);
        return reply["message"] == TicketIssued && reply["ticket"] is { Length: > 0 } t ? t : null;
    }
}
