/*
 * Turns each client call on a SignalR connection into a call on a room or lobby grain, and the
 * grain's answer into a reply, a refusal message or a closed connection. OnConnectedAsync
 * registers a GatewayConnection with the gateway, and later calls look it up by connection id,
 * because SignalR creates a new hub object per call and fields here would not last. In this class
 * only Joining and LeaveCurrent write the connection's Room, both while its Turn is held. Joins,
 * leaves and numbered messages take Turn, so they do not overlap; pings, acknowledgements and
 * nickname changes do not wait for it.
 */
using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Cluster;

/// <summary>
/// The room hub of a cluster node: the same methods as the single node's, each forwarded to the grain
/// of the caller's room, wherever it is active. The ticket is checked here; the room checks the rest.
/// A room that does not answer, or no longer holds the caller's seat, closes the connection: the
/// client reconnects (to this node or another) and rejoins where the room is now.
/// </summary>
internal sealed class ClusterHub(ClusterGateway gateway, RoomServiceOptions options, ILogger<ClusterHub> logger) : Hub
{
    private const string NameAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public override async Task OnConnectedAsync()
    {
        if (gateway.Draining)
        {
            // No refusal: the client's next attempt goes to another node.
            Context.Abort();
            return;
        }
        var query = Context.GetHttpContext()?.Request.Query;
        // A parameter the client left out reads as an empty string and passes the length checks
        // below; the fallback is for a connection without an HTTP context.
        var nick = query?[HubNames.NickQuery].ToString() ?? "";
        var version = query?[HubNames.VersionQuery].ToString() ?? "";
        var claims = Verify(query?[HubNames.TicketQuery].ToString(), TicketKinds.Room, out var error);
        // A ticket that verifies must still carry a player id that is a valid name. Clearing the
        // claims sends it through the same refusal as a bad ticket.
        if (claims is not null && !Limits.IsValidName(claims.PlayerId, Limits.MaxUserIdLength))
        {
            claims = null;
            error = TicketErrors.Invalid;
        }
        if (claims is null || nick.Length > Limits.MaxNickNameLength || version.Length > Limits.MaxNameLength)
        {
            // Keeps the ticket's reason where there is one; a nick or version that is too long has
            // none yet and gets the general one.
            error ??= JoinErrors.Invalid;
            logger.LogInformation("Refused a connection: {Reason}", error);
            // Sent before the abort, so the client can learn why. The connection was not added to
            // the gateway, so a hub call that still arrives finds none and does nothing.
            await Clients.Caller.SendAsync(HubNames.Refused, error);
            Context.Abort();
            return;
        }
        // The player id comes from the verified ticket; nick and version are only what the client
        // says.
        gateway.Add(new GatewayConnection(Context, claims.PlayerId, nick, version));
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // Remove also hands back the connection, and only one that was in a room has a grain to
        // tell.
        if (gateway.Remove(Context.ConnectionId) is { Room: { } room } c)
        {
            try
            {
                // Called without Forward, since there is no connection left to abort: a failure is
                // only logged.
                await gateway.Room(c.AppVersion, room).Disconnect(Context.ConnectionId);
            }
            catch (Exception e)
            {
                // Its node is gone too; the seat went inactive with it.
                logger.LogInformation("Room {Room} not told of a closed connection: {Error}", room, e.Message);
            }
        }
    }

    /// <summary>The lobby's list with its version; the gateway pushes the changes from it.</summary>
    public async Task<LobbyList> JoinLobby()
    {
        if (Connection is not { } c)
        {
            return new LobbyList();
        }
        // A caller in a room still gets the list, but is not marked as being in the lobby.
        c.InLobby = c.Room is null;
        var (version, list) = await gateway.Lobby(c.AppVersion).List();
        var rooms = MatchCodec.Decode<RoomInfo[]>(list);
        gateway.Held(c.AppVersion, version, rooms);
        // The version recorded is the one just read, so what the connection is marked as having is
        // the list returned below.
        c.PushedListVersion = version;
        return new LobbyList { Version = version, Rooms = rooms };
    }

    public Task<JoinReply> CreateRoom(string? name, RoomOptions options, Dictionary<string, byte[]>? properties, string? entryTicket) =>
        Joining(name, async (c, member) =>
        {
            // The arguments come straight from the client, so options can be null whatever its
            // type says. A null name is allowed and means that one is drawn.
            if (options is null || (name is not null && !Limits.IsValidName(name, Limits.MaxNameLength)))
            {
                return Fail(JoinErrors.Invalid);
            }
            var encoded = MatchCodec.Encode(options);
            var props = properties is null ? null : MatchCodec.Encode(properties);
            while (true)
            {
                // A name the caller chose is tried once and its Exists goes back as the answer;
                // only drawn names are tried again. The arguments were encoded before the loop, so
                // each draw sends the same bytes.
                var room = name ?? NewName();
                var reply = Decode(await gateway.Room(c.AppVersion, room).Create(member, encoded, props, entryTicket));
                // A drawn name another room holds: draw again.
                if (name is null && reply.Error == JoinErrors.Exists)
                {
                    continue;
                }
                return (reply, room);
            }
        });

    /// <summary>
    /// The null target makes Joining leave whatever room the caller is in before the search starts.
    /// </summary>
    public Task<JoinReply> JoinRandomRoom(Dictionary<string, byte[]>? expected, int maxPlayers, string? entryTicket) =>
        Joining(null, async (c, member) =>
        {
            // Stays null without an entry ticket, and the lobby then returns only rooms whose own
            // match key is null. With a ticket the key comes from its verified claims, so a paying
            // caller is offered only rooms of that match.
            string? matchKey = null;
            if (!string.IsNullOrEmpty(entryTicket))
            {
                if (Verify(entryTicket, TicketKinds.Entry, out var error) is not { } entry)
                {
                    return Fail(error ?? TicketErrors.Invalid);
                }
                matchKey = entry.MatchKey;
            }
            var props = expected is null ? null : MatchCodec.Encode(expected);
            // Built from what the nodes last published, so a room may have filled or closed since;
            // that is why each one is asked in turn.
            var candidates = await gateway.Lobby(c.AppVersion).Candidates(maxPlayers, matchKey);
            foreach (var room in candidates)
            {
                var reply = Decode(await gateway.Room(c.AppVersion, room).JoinRandom(member, props, maxPlayers, entryTicket));
                // NoMatch, Full and Closed concern this one room, so the next is tried; any other
                // error ends the search. With candidates A, B and C, where A is full and B
                // accepts, the reply is B's and C is not asked.
                if (reply.Ok || reply.Error is not (JoinErrors.NoMatch or JoinErrors.Full or JoinErrors.Closed))
                {
                    return (reply, room);
                }
            }
            return Fail(JoinErrors.NoMatch);
        });

    /// <summary>
    /// The name is also the target for Joining, so asking for the room the caller is already in
    /// does not leave it first.
    /// </summary>
    public Task<JoinReply> JoinRoom(string name, string? entryTicket) =>
        Joining(name, async (c, member) => !Limits.IsValidName(name, Limits.MaxNameLength)
            ? Fail(JoinErrors.Invalid)
            : (Decode(await gateway.Room(c.AppVersion, name).Join(member, entryTicket)), name));

    /// <summary>
    /// With the name as target, a connection already in this room does not give up its seat before
    /// asking for it back.
    /// </summary>
    public Task<JoinReply> RejoinRoom(string name, long lastSeq) =>
        Joining(name, async (c, member) => !Limits.IsValidName(name, Limits.MaxNameLength)
            ? Fail(JoinErrors.Invalid)
            : (Decode(await gateway.Room(c.AppVersion, name).Rejoin(member, lastSeq)), name));

    public async Task<bool> LeaveRoom()
    {
        if (Connection is not { } c)
        {
            return false;
        }
        // Waits for a join or message of this connection that is under way, so the leave cannot
        // overtake it at the room.
        await c.Turn.WaitAsync();
        try
        {
            return await LeaveCurrent(c);
        }
        finally
        {
            c.Turn.Release();
        }
    }

    public async Task SetNickName(string nickName)
    {
        if (Connection is not { } c || nickName is null || nickName.Length > Limits.MaxNickNameLength)
        {
            return;
        }
        // Kept on the connection first, so the new name also stands when there is no room to tell.
        c.NickName = nickName;
        if (c.Room is { } room)
        {
            await Forward(c, () => gateway.Room(c.AppVersion, room).SetNickName(gateway.Member(c), nickName));
        }
    }

    // Each room message carries the client's acknowledgement (ack), as on the single node.

    public Task RaiseEvent(long seq, long ack, byte code, byte[] data, byte receivers, byte caching) =>
        Send(new RoomCall { Kind = RoomCallKind.Event, Seq = seq, Ack = ack, Code = code, Data = data, Receivers = receivers, Caching = caching });

    /// <summary>
    /// Shares the event's fields: the arguments travel in Data and the target in Receivers, told
    /// apart by Kind.
    /// </summary>
    public Task Rpc(long seq, long ack, string method, byte[] args, byte target) =>
        Send(new RoomCall { Kind = RoomCallKind.Rpc, Seq = seq, Ack = ack, Method = method, Data = args, Receivers = target });

    public Task SetProperties(long seq, long ack, Dictionary<string, byte[]> changes) =>
        Send(new RoomCall { Kind = RoomCallKind.Properties, Seq = seq, Ack = ack, Changes = changes });

    public Task StartMatch(long seq, long ack, MatchStart start) => Send(new RoomCall { Kind = RoomCallKind.StartMatch, Seq = seq, Ack = ack, Start = start });

    public Task Intent(long seq, long ack, MatchIntent intent) => Send(new RoomCall { Kind = RoomCallKind.Intent, Seq = seq, Ack = ack, Intent = intent });

    public Task SetFlags(long seq, long ack, bool? open, bool? visible) => Send(new RoomCall { Kind = RoomCallKind.Flags, Seq = seq, Ack = ack, Open = open, Visible = visible });

    public async Task<PingReply> Ping(long echo, long ack)
    {
        if (Connection is not { Room: { } room } c)
        {
            return new PingReply { Echo = echo, PlayersOnline = gateway.PlayersOnline };
        }
        // Keeps 0 if the room call fails, because Forward swallows the exception and the reply
        // below is still built.
        long last = 0;
        await Forward(c, async () =>
        {
            last = await gateway.Room(c.AppVersion, room).Ping(c.Context.ConnectionId, ack);
            if (last < 0)
            {
                // The room came back on another node without this seat: the client rejoins it.
                Context.Abort();
            }
        });
        // The room's -1 for an unknown connection is sent as 0, while 17 stays 17.
        return new PingReply { Echo = echo, LastClientSeq = Math.Max(0, last), PlayersOnline = gateway.PlayersOnline };
    }

    public async Task Ack(long ack)
    {
        if (Connection is { Room: { } room } c)
        {
            // Uses the room's Ping only to deliver the acknowledgement and drops its answer, so a
            // -1 does not close the connection here as it does in Ping.
            await Forward(c, async () => await gateway.Room(c.AppVersion, room).Ping(c.Context.ConnectionId, ack));
        }
    }

    /// <summary>
    /// Null for a connection that was refused or has been removed; each caller has to handle that.
    /// </summary>
    private GatewayConnection? Connection => gateway.Find(Context.ConnectionId);

    private async Task Send(RoomCall call)
    {
        // The room is read before the wait for Turn, so a message goes to the room the caller was
        // in when it was sent. Outside a room it is dropped without a reply.
        if (Connection is not { Room: { } room } c)
        {
            return;
        }
        var encoded = MatchCodec.Encode(call);
        await c.Turn.WaitAsync();
        try
        {
            await Forward(c, async () =>
            {
                // Null means the message was accepted. NotHeld closes the connection so that the
                // client rejoins; any other reason goes back with the message's number and the
                // connection stays open.
                var refused = await gateway.Room(c.AppVersion, room).Send(gateway.Member(c), encoded);
                if (refused == RoomGrain.NotHeld)
                {
                    Context.Abort();
                }
                else if (refused is not null)
                {
                    logger.LogInformation("Refused message {Seq} from {User}: {Reason}", call.Seq, c.UserId, refused);
                    // An intent's refusal goes under its own name, as on the single node.
                    await Clients.Caller.SendAsync(call.Kind == RoomCallKind.Intent ? HubNames.IntentRefused : HubNames.Rejected, call.Seq, refused);
                }
            });
        }
        finally
        {
            c.Turn.Release();
        }
    }

    /// <summary>A join of any kind: the room the caller is in elsewhere is left first; on success the connection is in the room that answered.</summary>
    private async Task<JoinReply> Joining(string? target, Func<GatewayConnection, GatewayMember, Task<(JoinReply Reply, string? Room)>> join)
    {
        if (Connection is not { } c)
        {
            return Fail(JoinErrors.Invalid).Reply;
        }
        // A draining node takes no joins, but leaves and messages of the seats it already serves
        // still go through.
        if (gateway.Draining)
        {
            return Fail(JoinErrors.Invalid).Reply;
        }
        await c.Turn.WaitAsync();
        try
        {
            // In room A with target B, or with no target, A is left first; with target A the seat
            // is kept. The leave comes before the join runs, so a join that is then refused leaves
            // the caller in no room.
            if (c.Room is { } current && current != target)
            {
                await LeaveCurrent(c);
            }
            var (reply, room) = await join(c, gateway.Member(c));
            if (reply.Ok)
            {
                c.Room = room;
                c.InLobby = false;
            }
            else if (room == c.Room)
            {
                // The room the connection counted as its own has refused it, for example a rejoin
                // of A while in A, so messages must no longer be sent there.
                c.Room = null;
            }
            return reply;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The room's node died before the cluster noticed: not an answer. The client reconnects and asks again.
            logger.LogInformation("A join of {User} did not reach its room: {Error}", c.UserId, e.Message);
            c.Context.Abort();
            // SignalR passes a HubException's message to the client, so the call fails visibly and
            // cannot be taken for a JoinReply that refuses.
            throw new HubException("room unavailable");
        }
        finally
        {
            c.Turn.Release();
        }
    }

    /// <summary>
    /// The caller must hold the connection's Turn. Returns false when there was no room or the
    /// grain call failed.
    /// </summary>
    private async Task<bool> LeaveCurrent(GatewayConnection c)
    {
        if (c.Room is not { } room)
        {
            return false;
        }
        // Cleared before the call, so even when the grain fails the connection no longer counts as
        // in the room, and OnDisconnectedAsync will not call that room again.
        c.Room = null;
        var left = false;
        await Forward(c, async () => left = await gateway.Room(c.AppVersion, room).Leave(gateway.Member(c)));
        return left;
    }

    /// <summary>A room call that fails (its node died before the cluster noticed) closes the connection, so the client rejoins where the room comes back.</summary>
    private async Task Forward(GatewayConnection c, Func<Task> call)
    {
        try
        {
            // Failures other than cancellation end here and the caller carries on, so results have
            // to come out through captured variables with a sensible default, such as left =
            // false.
            await call();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogInformation("Room {Room} of {User} did not answer: {Error}", c.Room, c.UserId, e.Message);
            c.Context.Abort();
        }
    }

    private TicketClaims? Verify(string? ticket, string kind, out string? error)
    {
        // A missing key and one shorter than the minimum are treated alike: no ticket passes,
        // whatever its kind.
        if (options.TicketKey is not { Length: >= RoomTickets.MinKeyBytes } key)
        {
            logger.LogWarning("No ticket key is set: every connection is refused");
            error = TicketErrors.Invalid;
            return null;
        }
        // The ticket clock, when set, replaces the service clock for judging tickets only.
        return RoomTickets.Verify(key, ticket, kind, (options.TicketClock ?? options.Clock).GetUtcNow(), out error);
    }

    private static JoinReply Decode(byte[] reply) => MatchCodec.Decode<JoinReply>(reply);

    /// <summary>
    /// The null room tells Joining that no room answered, so a refusal made here does not clear the
    /// room of a caller who is still in one.
    /// </summary>
    private static (JoinReply Reply, string? Room) Fail(string error) => (new JoinReply { Ok = false, Error = error }, null);

    /// <summary>
    /// Ten draws from 32 characters give 32^10, about 1.1 * 10^15 names. A clash is unlikely but
    /// possible, and CreateRoom handles it by drawing again.
    /// </summary>
    private static string NewName()
    {
        Span<char> chars = stackalloc char[10];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = NameAlphabet[Random.Shared.Next(NameAlphabet.Length)];
        }
        return new string(chars);
    }
}
