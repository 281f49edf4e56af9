using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>Checks and moves messages; the rules live in the rooms. The sender of every room message is the caller's own actor.</summary>
internal sealed class RoomHub(RoomRegistry registry, ILogger<RoomHub> logger) : Hub
{
    public override async Task OnConnectedAsync()
    {
        var query = Context.GetHttpContext()?.Request.Query;
        var ticket = query?[HubNames.TicketQuery].ToString();
        var nick = query?[HubNames.NickQuery].ToString() ?? "";
        var version = query?[HubNames.VersionQuery].ToString() ?? "";
        // The player is the ticket's; a user id in the query is never read.
        var claims = Verify(ticket, TicketKinds.Room, out var error);
        if (claims is not null && !Limits.IsValidName(claims.PlayerId, Limits.MaxUserIdLength))
        {
            claims = null;
            error = TicketErrors.Invalid;
        }
        if (claims is null)
        {
            logger.LogInformation("Refused a connection: {Reason}", error);
            await Clients.Caller.SendAsync(HubNames.Refused, error);
            Context.Abort();
            return;
        }
        if (nick.Length > Limits.MaxNickNameLength || version.Length > Limits.MaxNameLength)
        {
            logger.LogInformation("Refused a connection of {User}: nickname or version too long", claims.PlayerId);
            await Clients.Caller.SendAsync(HubNames.Refused, JoinErrors.Invalid);
            Context.Abort();
            return;
        }
        // Written to straight, through the writer the service's lifetime manager made for the connection.
        registry.Connect(Context, RoomHubLifetimeManager.Of(Context) ?? Clients.Caller, claims.PlayerId, nick, version);
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        registry.Disconnect(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public LobbyList JoinLobby() => Session is { } s ? registry.JoinLobby(s) : new LobbyList();

    public RoomLookup FindRoom(string name) => Session is { } s && name is not null ? registry.LookUp(s, name) : new RoomLookup { Error = JoinErrors.Invalid };

    public JoinReply CreateRoom(string? name, RoomOptions options, Dictionary<string, byte[]>? properties, string? entryTicket)
    {
        if (Session is not { } s || options is null)
        {
            return Invalid();
        }
        return Entry(entryTicket, out var entry) is { } error ? Fail(error) : registry.Create(s, name, options, properties, entry);
    }

    public JoinReply JoinRandomRoom(Dictionary<string, byte[]>? expected, int maxPlayers, string? entryTicket)
    {
        if (Session is not { } s)
        {
            return Invalid();
        }
        return Entry(entryTicket, out var entry) is { } error ? Fail(error) : registry.JoinRandom(s, expected, maxPlayers, entry);
    }

    public JoinReply JoinRoom(string name, string? entryTicket)
    {
        if (Session is not { } s)
        {
            return Invalid();
        }
        return Entry(entryTicket, out var entry) is { } error ? Fail(error) : registry.Join(s, name, entry);
    }

    public JoinReply RejoinRoom(string name, long lastSeq) => Session is { } s ? registry.Rejoin(s, name, lastSeq) : Invalid();

    public bool LeaveRoom() => Session is { } s && registry.Leave(s);

    public void SetNickName(string nickName)
    {
        if (Session is { } s && nickName is not null && nickName.Length <= Limits.MaxNickNameLength)
        {
            registry.SetNickName(s, nickName);
        }
    }

    // Every room message carries the last server message its client had received (ack), so an
    // active client acknowledges without a call of its own.

    public async Task RaiseEvent(long seq, long ack, byte code, byte[] data, byte receivers, byte caching)
    {
        if (Session is not { } s)
        {
            return;
        }
        s.Acknowledge(ack);
        if (data is null || data.Length > registry.Options.MaxPayloadBytes || receivers > (byte)ReceiverGroup.MasterClient || caching > (byte)EventCaching.RemoveFromRoomCache)
        {
            await Reject(s, seq, "event refused");
            return;
        }
        registry.RaiseEvent(s, seq, code, data, (ReceiverGroup)receivers, (EventCaching)caching);
    }

    public async Task Rpc(long seq, long ack, string method, byte[] args, byte target)
    {
        if (Session is not { } s)
        {
            return;
        }
        s.Acknowledge(ack);
        if (!Limits.IsValidName(method, Limits.MaxMethodLength) || args is null || args.Length > registry.Options.MaxPayloadBytes || target > (byte)RpcTarget.OthersBuffered)
        {
            await Reject(s, seq, "call refused");
            return;
        }
        registry.Rpc(s, seq, method, args, (RpcTarget)target);
    }

    public async Task SetProperties(long seq, long ack, Dictionary<string, byte[]> changes)
    {
        if (Session is not { } s)
        {
            return;
        }
        s.Acknowledge(ack);
        if (changes is null || !Limits.AreValidProperties(changes))
        {
            await Reject(s, seq, "properties refused");
            return;
        }
        registry.SetProperties(s, seq, changes);
    }

    /// <summary>The master starts the room's match; numbered like room messages.</summary>
    public async Task StartMatch(long seq, long ack, MatchStart start)
    {
        Session?.Acknowledge(ack);
        if (Session is { } s && registry.StartMatch(s, seq, start) is { } reason)
        {
            await Refuse(s, seq, reason, HubNames.Rejected);
        }
    }

    /// <summary>A member's intent for its own seat; a refused one changes nothing and is answered with the reason.</summary>
    public async Task Intent(long seq, long ack, MatchIntent intent)
    {
        Session?.Acknowledge(ack);
        if (Session is { } s && registry.Intent(s, seq, intent) is { } reason)
        {
            // Told apart from other refusals on the wire: the batch that confirms the intent's number may arrive first.
            await Refuse(s, seq, reason, HubNames.IntentRefused);
        }
    }

    public void SetFlags(long seq, long ack, bool? open, bool? visible)
    {
        if (Session is { } s)
        {
            s.Acknowledge(ack);
            registry.SetFlags(s, seq, open, visible);
        }
    }

    /// <summary>Round-trip probe; it also acknowledges, and its reply confirms the client's messages when nothing else came back.</summary>
    public PingReply Ping(long echo, long ack)
    {
        if (Session is not { } s)
        {
            return new PingReply { Echo = echo };
        }
        s.Acknowledge(ack);
        // Without the room's lock, as every batch reads it: a numbered message is applied whatever becomes of the connection.
        return new PingReply { Echo = echo, LastClientSeq = s.LastClientSeq, PlayersOnline = registry.PlayersOnline };
    }

    /// <summary>An idle client's acknowledgement: sent without a reply.</summary>
    public void Ack(long ack) => Session?.Acknowledge(ack);

    private Session? session;
    private bool sessionFound;

    /// <summary>The caller's session, looked up once per call (a hub lives for one call): the rate filter and the method share it.</summary>
    internal Session? Session
    {
        get
        {
            if (!sessionFound)
            {
                session = registry.FindByConnection(Context.ConnectionId);
                sessionFound = true;
            }
            return session;
        }
    }

    private TicketClaims? Verify(string? ticket, string kind, out string? error)
    {
        if (registry.Options.TicketKey is not { Length: >= RoomTickets.MinKeyBytes } key)
        {
            // A service without its key cannot tell who anyone is, so it admits nobody.
            logger.LogWarning("No ticket key is set: every connection is refused");
            error = TicketErrors.Invalid;
            return null;
        }
        return RoomTickets.Verify(key, ticket, kind, (registry.Options.TicketClock ?? registry.Options.Clock).GetUtcNow(), out error);
    }

    /// <summary>No ticket: a free room. A ticket: checked here, matched against the room by the registry.</summary>
    private string? Entry(string? ticket, out TicketClaims? entry)
    {
        entry = null;
        if (string.IsNullOrEmpty(ticket))
        {
            return null;
        }
        entry = Verify(ticket, TicketKinds.Entry, out var error);
        return error;
    }

    private async Task Refuse(Session s, long seq, string reason, string method)
    {
        logger.LogInformation("Refused match message {Seq} from {User}: {Reason}", seq, s.UserId, reason);
        await Clients.Caller.SendAsync(method, seq, reason);
    }

    private async Task Reject(Session s, long seq, string reason)
    {
        logger.LogInformation("Refused message {Seq} from {User}: {Reason}", seq, s.UserId, reason);
        // A refused message still uses its number, so the client's resend after a rejoin skips it.
        registry.SkipClientSeq(s, seq);
        await Clients.Caller.SendAsync(HubNames.Rejected, seq, reason);
    }

    private static JoinReply Invalid() => Fail(JoinErrors.Invalid);

    private static JoinReply Fail(string error) => new() { Ok = false, Error = error };
}
