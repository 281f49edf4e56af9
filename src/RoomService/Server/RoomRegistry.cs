using System.Runtime.InteropServices;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// Sessions, lobbies (one per client version) and hosted rooms. Membership changes hold the
/// registry lock and then the room's; events and calls hold only their room's lock, so rooms
/// relay in parallel.
/// </summary>
internal sealed partial class RoomRegistry(RoomServiceOptions options, ILogger<RoomRegistry> logger, IHostApplicationLifetime? lifetime = null) : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, Session> sessionsByUser = [];
    private readonly ConnectionTable<Session> sessionsByConnection = new();
    private readonly Dictionary<string, Lobby> lobbies = [];
    private readonly Dictionary<(Lobby, string), HostedRoom> hosted = [];
    // Times of each user's joins by a name that was not found, within the last minute.
    private readonly Dictionary<string, List<DateTimeOffset>> failedJoins = [];
    // Unexpired rooms by the user that created them.
    private readonly Dictionary<string, int> roomsByCreator = [];
    private readonly Random random = options.Seed is { } seed ? new Random(seed) : new Random();
    // First seats and each match's own generator; locked on its own, as matches run under their rooms' locks only.
    private readonly Random matchRandom = options.Seed is { } seed ? new Random(seed + 1) : new Random();
    // Paid entries seated in a room, by entry id: one room at a time, and for good once its match was asked to start.
    private readonly Dictionary<long, EntryHold> entryHolds = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly IMatchBackend? backend = options.MatchBackend
        ?? (string.IsNullOrEmpty(options.ReportKey) ? null : new HttpMatchBackend(options, new HttpClient { Timeout = TimeSpan.FromSeconds(10) }));
    private readonly Func<MatchSetup, Random, byte[], IMatchAuthority>? createAuthority = options.AuthorityFactory;

    public RoomServiceOptions Options => options;
    private DateTimeOffset Now => options.Clock.GetUtcNow();

    public Session? FindByConnection(string connectionId) => sessionsByConnection.Find(connectionId);

    /// <summary>Players with a live connection, in a room or not.</summary>
    public int PlayersOnline => sessionsByConnection.Count;

    internal bool Sending => sessionsByConnection.Values.Any(s => s.Sending);

    /// <summary>True when the user's session has handled the client's messages up to queued and the client holds all of its own up to handed.</summary>
    internal bool CaughtUp(string userId, long queued, long handed)
    {
        Session? session;
        lock (gate)
        {
            session = sessionsByUser.GetValueOrDefault(userId);
        }
        return session is null || session.ConnectionId is null || (session.HandledClientSeq >= queued && session.LastSeq <= handed);
    }

    /// <summary>Messages the user's session keeps until its client acknowledges them; 0 without a session.</summary>
    internal int QueuedFor(string userId)
    {
        lock (gate)
        {
            return sessionsByUser.GetValueOrDefault(userId)?.Queued ?? 0;
        }
    }

    /// <summary>What the user's current connection is written through; null without one.</summary>
    internal ISingleClientProxy? ConnectionOf(string userId)
    {
        lock (gate)
        {
            return sessionsByUser.GetValueOrDefault(userId)?.ConnectionProxy;
        }
    }

    internal int RoomCount
    {
        get
        {
            lock (gate)
            {
                return hosted.Count;
            }
        }
    }

    internal Room? FindRoom(string appVersion, string name)
    {
        lock (gate)
        {
            return lobbies.TryGetValue(appVersion, out var lobby) ? lobby.Find(name) : null;
        }
    }

    public void Connect(HubCallerContext context, ISingleClientProxy proxy, string userId, string nickName, string appVersion)
    {
        lock (gate)
        {
            if (sessionsByUser.TryGetValue(userId, out var session))
            {
                if (session.Context is { } old)
                {
                    // The same player on a new, already admitted connection: the old one is closed and the new one
                    // takes its place; the seat stays until the new connection rejoins or the room lets it go.
                    sessionsByConnection.TryRemove(old.ConnectionId, out _);
                    old.Abort();
                }
            }
            else
            {
                session = new Session(userId, nickName, appVersion, options.MaxQueuedMessages, options.MaxQueuedBytes);
                sessionsByUser.Add(userId, session);
            }
            session.NickName = nickName;
            session.AppVersion = appVersion;
            session.CallRate = new CallRate(options.HubCallClock, options.MaxHubCallsPerSecond);
            session.ConnectionId = context.ConnectionId;
            session.Context = context;
            session.ConnectionProxy = proxy;
            session.InLobby = false;
            sessionsByConnection.Set(context.ConnectionId, session);
            if (session.Hosted is null)
            {
                session.AttachFresh(proxy);
            }
            else
            {
                // Still a member: nothing is sent until the client rejoins and says where it stopped.
                session.Detach();
            }
        }
    }

    public void Disconnect(string connectionId)
    {
        lock (gate)
        {
            if (!sessionsByConnection.TryRemove(connectionId, out var session) || session.ConnectionId != connectionId)
            {
                return;
            }
            session.ConnectionId = null;
            session.Context = null;
            session.ConnectionProxy = null;
            session.InLobby = false;
            session.Detach();
            if (session.Hosted is { } room)
            {
                var output = new List<RoomCommand>();
                lock (room.Gate)
                {
                    room.Room.Deactivate(session.Actor, Now, output);
                    Dispatch(room, output);
                    AfterMembershipChangeLocked(room);
                }
            }
            if (session.Hosted is null)
            {
                sessionsByUser.Remove(session.UserId);
            }
        }
    }

    /// <summary>The lobby's list as last published; the changes of each later publish follow as pushes.</summary>
    public LobbyList JoinLobby(Session session)
    {
        lock (gate)
        {
            EnsureAttached(session);
            session.InLobby = session.Hosted is null;
            return LobbyOf(session).Published();
        }
    }

    /// <summary>
    /// A room by its name, listed or not (a private table's code), so a player can see its fee before paying.
    /// A name that is not found counts against the same per-minute limit as a join by a wrong name.
    /// </summary>
    public RoomLookup LookUp(Session session, string name)
    {
        if (!Limits.IsValidName(name, Limits.MaxNameLength))
        {
            return new RoomLookup { Error = JoinErrors.Invalid };
        }
        lock (gate)
        {
            if (TooManyMissesLocked(session, out var misses))
            {
                return new RoomLookup { Error = JoinErrors.TooManyTries };
            }
            if (LobbyOf(session).Find(name) is not { } room)
            {
                NoteMissLocked(session, misses);
                return new RoomLookup { Error = JoinErrors.NotFound };
            }
            lock (hosted[(LobbyOf(session), name)].Gate)
            {
                return new RoomLookup { Ok = true, Room = room.ToInfo() };
            }
        }
    }

    private bool TooManyMissesLocked(Session session, out List<DateTimeOffset>? misses)
    {
        misses = failedJoins.GetValueOrDefault(session.UserId);
        misses?.RemoveAll(t => t <= Now - TimeSpan.FromMinutes(1));
        return misses?.Count >= options.MaxFailedJoinsPerMinute;
    }

    private void NoteMissLocked(Session session, List<DateTimeOffset>? misses)
    {
        if (misses is null)
        {
            failedJoins[session.UserId] = misses = [];
        }
        misses.Add(Now);
    }

    public JoinReply Create(Session session, string? name, RoomOptions roomOptions, Dictionary<string, byte[]>? properties, TicketClaims? entry = null)
    {
        if ((name is not null && !Limits.IsValidName(name, Limits.MaxNameLength)) || !IsValid(roomOptions) || !Limits.AreValidProperties(properties))
        {
            return Fail(JoinErrors.Invalid);
        }
        if (Math.Max(roomOptions.PlayerTtlMs, roomOptions.EmptyRoomTtlMs) > options.MaxTtl.TotalMilliseconds)
        {
            return Fail(JoinErrors.TtlTooLong);
        }
        if (entry is not null)
        {
            if (entry.PlayerId != session.UserId)
            {
                return Fail(JoinErrors.TicketForAnotherPlayer);
            }
            if (MatchKeys.Parse(entry.MatchKey) is not { } kind)
            {
                return Fail(JoinErrors.WrongMatch);
            }
            roomOptions = WithMaxPlayers(roomOptions, kind.Seats);
        }
        lock (gate)
        {
            if (session.ConnectionId is null)
            {
                return Fail(JoinErrors.Invalid);
            }
            LeaveRoomLocked(session);
            if (entry is not null && IsHeldElsewhere(entry, null))
            {
                return Fail(JoinErrors.EntryUsed);
            }
            if (roomsByCreator.GetValueOrDefault(session.UserId) >= options.MaxRoomsPerUser)
            {
                return Fail(JoinErrors.TooManyRooms);
            }
            var lobby = LobbyOf(session);
            var room = lobby.Create(name, roomOptions, properties, Now, out var error, entry?.MatchKey);
            if (room is null)
            {
                return Fail(error!);
            }
            var host = new HostedRoom(room, lobby, session.AppVersion) { CreatorId = session.UserId };
            hosted[(lobby, room.Name)] = host;
            roomsByCreator[session.UserId] = roomsByCreator.GetValueOrDefault(session.UserId) + 1;
            return JoinLocked(session, host, entry);
        }
    }

    public JoinReply JoinRandom(Session session, Dictionary<string, byte[]>? expected, int maxPlayers, TicketClaims? entry = null)
    {
        if (RandomJoinError(session, expected, maxPlayers, entry) is { } error)
        {
            return Fail(error);
        }
        lock (gate)
        {
            if (session.ConnectionId is null)
            {
                return Fail(JoinErrors.Invalid);
            }
            LeaveRoomLocked(session);
            var lobby = LobbyOf(session);
            if (entry is not null && IsHeldElsewhere(entry, null))
            {
                return Fail(JoinErrors.EntryUsed);
            }
            var room = lobby.FindRandom(expected, maxPlayers, session.UserId, entry?.MatchKey);
            return room is null ? Fail(JoinErrors.NoMatch) : JoinLocked(session, hosted[(lobby, room.Name)], entry);
        }
    }

    public JoinReply Join(Session session, string name, TicketClaims? entry = null)
    {
        if (!Limits.IsValidName(name, Limits.MaxNameLength))
        {
            return Fail(JoinErrors.Invalid);
        }
        if (entry is not null && entry.PlayerId != session.UserId)
        {
            return Fail(JoinErrors.TicketForAnotherPlayer);
        }
        lock (gate)
        {
            if (session.ConnectionId is null)
            {
                return Fail(JoinErrors.Invalid);
            }
            if (session.Hosted is { } current && current.Room.Name == name)
            {
                // Joining the room it is an inactive member of: back as the same actor with a fresh snapshot.
                return RejoinLocked(session, current, lastSeq: -1);
            }
            if (session.Hosted is null && TryAdoptLocked(session, name, lastSeq: -1))
            {
                return RejoinLocked(session, session.Hosted!, lastSeq: -1);
            }
            // Codes are short, so a user that keeps missing them is told to stop before it can try many.
            if (TooManyMissesLocked(session, out var misses))
            {
                return Fail(JoinErrors.TooManyTries);
            }
            LeaveRoomLocked(session);
            var lobby = LobbyOf(session);
            if (lobby.Find(name) is null)
            {
                NoteMissLocked(session, misses);
                return Fail(JoinErrors.NotFound);
            }
            return JoinLocked(session, hosted[(lobby, name)], entry);
        }
    }

    public JoinReply Rejoin(Session session, string name, long lastSeq)
    {
        lock (gate)
        {
            if (session.ConnectionId is null)
            {
                return Fail(JoinErrors.Invalid);
            }
            if (session.Hosted is null && TryAdoptLocked(session, name, lastSeq))
            {
                // Back in a room the service rebuilt after a restart: its old numbering is gone, so a fresh snapshot.
                return RejoinLocked(session, session.Hosted!, lastSeq: -1);
            }
            if (session.Hosted is not { } room || room.Room.Name != name)
            {
                EnsureAttached(session);
                return Fail(WasVoidedLocked(session, name) ? JoinErrors.MatchVoid : JoinErrors.Expired);
            }
            return RejoinLocked(session, room, lastSeq);
        }
    }

    public bool Leave(Session session)
    {
        lock (gate)
        {
            return LeaveRoomLocked(session);
        }
    }

    public void SetNickName(Session session, string nickName)
    {
        lock (gate)
        {
            session.NickName = nickName;
        }
    }

    public void RaiseEvent(Session session, long seq, byte code, byte[] data, ReceiverGroup receivers, EventCaching caching)
    {
        RoomOp(session, seq, (code, data, receivers, caching),
            static (room, actor, e, output) => room.RaiseEvent(actor, e.code, e.data, e.receivers, e.caching, output));
    }

    public void Rpc(Session session, long seq, string method, byte[] args, RpcTarget target)
    {
        RoomOp(session, seq, (method, args, target), static (room, actor, c, output) => room.Rpc(actor, c.method, c.args, c.target, output));
    }

    public void SetProperties(Session session, long seq, Dictionary<string, byte[]> changes)
    {
        lock (gate)
        {
            RoomOp(session, seq, (room, output) =>
            {
                var ok = room.SetProperties(session.Actor, changes, output, out var lobbyChanged);
                if (lobbyChanged)
                {
                    session.Hosted!.Lobby.Touch(room);
                }
                return ok;
            });
        }
    }

    public void SetFlags(Session session, long seq, bool? open, bool? visible)
    {
        lock (gate)
        {
            RoomOp(session, seq, (room, output) =>
            {
                session.Hosted!.Lobby.Touch(room);
                return room.SetFlags(session.Actor, open, visible, output);
            });
        }
    }

    public void SkipClientSeq(Session session, long seq) => RoomOp(session, seq, (_, _) => true);

    /// <summary>Drops expired members and rooms, and pushes changed room lists to lobby members.</summary>
    public void Sweep()
    {
        NoteAlive();
        lock (gate)
        {
            var now = Now;
            foreach (var (user, misses) in failedJoins.ToList())
            {
                if (misses.Count == 0 || misses[^1] <= now - TimeSpan.FromMinutes(1))
                {
                    failedJoins.Remove(user);
                }
            }
            foreach (var (id, hold) in entryHolds.ToList())
            {
                // An expired entry ticket can never be shown again, so its hold has nothing left to guard.
                if (hold.Expires <= now)
                {
                    entryHolds.Remove(id);
                }
            }
            foreach (var room in hosted.Values.ToList())
            {
                var output = new List<RoomCommand>();
                lock (room.Gate)
                {
                    var expired = room.Room.Sweep(now, output);
                    if (output.Count > 0 || expired)
                    {
                        Dispatch(room, output);
                        AfterMembershipChangeLocked(room);
                    }
                }
            }
            foreach (var (version, lobby) in lobbies)
            {
                if (lobby.Publish() is not { } changes)
                {
                    continue;
                }
                var members = new List<string>();
                foreach (var session in sessionsByUser.Values)
                {
                    if (session.InLobby && session.AppVersion == version && session.Context is { } context)
                    {
                        members.Add(context.ConnectionId);
                    }
                }
                PushRoomChanges(members, changes);
            }
        }
    }

    /// <summary>Set by the hub host so room lists can be pushed outside a hub call.</summary>
    public IHubContext<RoomHub>? HubContext { get; set; }

    /// <summary>One send for the whole lobby: the changes are encoded once for every member.</summary>
    private void PushRoomChanges(List<string> connectionIds, LobbyChanges changes)
    {
        if (HubContext is { } context && connectionIds.Count > 0)
        {
            _ = context.Clients.Clients(connectionIds).SendAsync(HubNames.RoomChanges, changes);
        }
    }

    private void RoomOp(Session session, long seq, Func<Room, List<RoomCommand>, bool> op) =>
        RoomOp(session, seq, op, static (room, _, op, output) => op(room, output));

    // A room message's buffers, kept per thread: the relay path allocates nothing of its own per message
    // beyond the room's message and its encoding.
    [ThreadStatic]
    private static List<RoomCommand>? spareOutput;
    [ThreadStatic]
    private static List<Session>? sparePumps;

    /// <summary>
    /// Applies a member's room message under its room's lock, where every recipient's queue takes
    /// it in the room's order; the sends happen after the lock is released, so members of a busy
    /// room do not wait on each other's socket writes.
    /// </summary>
    private void RoomOp<TState>(Session session, long seq, TState state, Func<Room, int, TState, List<RoomCommand>, bool> op)
    {
        var room = session.Hosted;
        if (room is null)
        {
            logger.LogDebug("Dropped a room message from {User}, who is in no room", session.UserId);
            return;
        }
        var output = spareOutput ?? [];
        var pumps = sparePumps ?? [];
        spareOutput = null;
        sparePumps = null;
        try
        {
            lock (room.Gate)
            {
                if (!ReferenceEquals(session.Hosted, room) || !room.Sessions.TryGetValue(session.Actor, out var owner) || !ReferenceEquals(owner, session))
                {
                    return;
                }
                if (seq <= session.LastClientSeq)
                {
                    return;
                }
                session.LastClientSeq = seq;
                if (!op(room.Room, session.Actor, state, output))
                {
                    logger.LogDebug("Refused a room message from actor {Actor} in {Room}", session.Actor, room.Room.Name);
                    if (room.Room.TakeRefusal() is { } reason)
                    {
                        _ = session.ConnectionProxy?.SendAsync(HubNames.Rejected, seq, reason);
                    }
                }
                Dispatch(room, output, pumps);
            }
        }
        finally
        {
            // A claimed pump must run even when the room's step failed, or its member would wait for good.
            foreach (var ready in pumps)
            {
                ready.Pump();
            }
            output.Clear();
            pumps.Clear();
            spareOutput = output;
            sparePumps = pumps;
        }
    }

    private static List<Session> RentPumps()
    {
        var pumps = sparePumps ?? [];
        sparePumps = null;
        return pumps;
    }

    private static void PumpAll(List<Session> pumps)
    {
        foreach (var ready in pumps)
        {
            ready.Pump();
        }
        pumps.Clear();
    }

    /// <summary>Starts the claimed sends (after the room's lock) and keeps the list for the thread's next message.</summary>
    private static void PumpAndReturn(List<Session> pumps)
    {
        PumpAll(pumps);
        sparePumps = pumps;
    }

    private JoinReply JoinLocked(Session session, HostedRoom room, TicketClaims? entry)
    {
        var output = new List<RoomCommand>();
        lock (room.Gate)
        {
            if ((CheckEntryLocked(room, entry) ?? room.Room.CheckJoin(session.UserId)) is { } error)
            {
                return Fail(error);
            }
            // The room's own lists are ordered, so a new member's first message waits until it is registered.
            var member = room.Room.Join(session.UserId, session.NickName, output, entry?.EntryId ?? 0);
            if (entry is not null)
            {
                entryHolds[entry.EntryId] = new EntryHold(room, DateTimeOffset.FromUnixTimeSeconds(entry.ExpiresAt));
            }
            session.EntryId = entry?.EntryId ?? 0;
            session.Hosted = room;
            session.Actor = member.Actor;
            session.InLobby = false;
            session.LastClientSeq = 0;
            room.Sessions[member.Actor] = session;
            Dispatch(room, output);
            room.Lobby.Touch(room.Room);
        }
        return new JoinReply { Ok = true };
    }

    private JoinReply RejoinLocked(Session session, HostedRoom room, long lastSeq)
    {
        var output = new List<RoomCommand>();
        var proxy = session.ConnectionProxy;
        lock (room.Gate)
        {
            var resume = lastSeq >= 0 && session.CanResumeAfter(lastSeq);
            var status = room.Room.Rejoin(session.UserId, Now, sendSnapshot: !resume, output, out _);
            if (status != RejoinStatus.Ok)
            {
                Dispatch(room, output);
                AfterMembershipChangeLocked(room);
                EnsureAttached(session);
                return Fail(JoinErrors.Expired);
            }
            if (proxy is not null)
            {
                session.Attach(proxy, lastSeq, resume);
            }
            session.InLobby = false;
            Dispatch(room, output);
            // After the replay: whatever was missed or dropped, the member ends with the whole match. A resumed stream that
            // holds the announced result already ends with it, so the result and the end come once.
            if (room.Match is { } match && !(resume && match.ToldResult.Contains(session)))
            {
                session.Enqueue(new ServerMessage { Kind = MessageKind.Match, Code = MatchCodes.State, Data = MatchCodec.Encode(SnapshotFor(match, session.Actor)) });
            }
            session.Enqueue(new ServerMessage { Kind = MessageKind.Rejoined, Actor = session.Actor, Resumed = resume });
            room.Lobby.Touch(room.Room);
            return new JoinReply { Ok = true, LastClientSeq = session.LastClientSeq };
        }
    }

    private static void EnsureAttached(Session session)
    {
        if (session.ConnectionProxy is { } proxy && !session.IsAttached)
        {
            session.AttachFresh(proxy);
        }
    }

    private bool LeaveRoomLocked(Session session)
    {
        EnsureAttached(session);
        if (session.Hosted is not { } room)
        {
            return false;
        }
        var output = new List<RoomCommand>();
        lock (room.Gate)
        {
            room.Room.Leave(session.Actor, Now, output);
            Dispatch(room, output);
            AfterMembershipChangeLocked(room);
        }
        return true;
    }

    /// <summary>Forgets sessions of members the room no longer has, and the room itself once it has expired.</summary>
    private void AfterMembershipChangeLocked(HostedRoom room)
    {
        foreach (var (actor, session) in room.Sessions.ToList())
        {
            if (room.Room.FindMember(actor) is null)
            {
                room.Sessions.Remove(actor);
                if (ReferenceEquals(session.Hosted, room))
                {
                    ReleaseEntryLocked(room, session);
                    session.Hosted = null;
                    session.Actor = 0;
                }
                if (session.ConnectionId is null && session.Hosted is null)
                {
                    sessionsByUser.Remove(session.UserId);
                }
            }
        }
        room.Lobby.Touch(room.Room);
        if (room.Room.IsExpired(Now))
        {
            room.Lobby.Remove(room.Room.Name);
            if (hosted.Remove((room.Lobby, room.Room.Name)) && room.CreatorId is { } creator && --CollectionsMarshal.GetValueRefOrNullRef(roomsByCreator, creator) == 0)
            {
                roomsByCreator.Remove(creator);
            }
            room.IsHosted = false;
            foreach (var session in room.Sessions.Values)
            {
                ReleaseEntryLocked(room, session);
                session.Hosted = null;
                session.Actor = 0;
                if (session.ConnectionId is null)
                {
                    sessionsByUser.Remove(session.UserId);
                }
            }
            room.Sessions.Clear();
            logger.LogDebug("Room {Room} expired", room.Room.Name);
        }
        var output = new List<RoomCommand>();
        SyncSeatsLocked(room, output);
        Dispatch(room, output);
    }

    /// <summary>Why the entry (or its absence) may not be seated in the room, or null when it may.</summary>
    private string? CheckEntryLocked(HostedRoom room, TicketClaims? entry)
    {
        if (entry is null)
        {
            return room.Room.IsPaid ? TicketErrors.Missing : null;
        }
        if (!room.Room.IsPaid || entry.MatchKey != room.Room.MatchKey)
        {
            return JoinErrors.WrongMatch;
        }
        return IsHeldElsewhere(entry, room) ? JoinErrors.EntryUsed : null;
    }

    private bool IsHeldElsewhere(TicketClaims entry, HostedRoom? room) =>
        entryHolds.TryGetValue(entry.EntryId, out var hold) && !ReferenceEquals(hold.Room, room);

    /// <summary>A member that leaves before its room's match was asked to start takes its entry with it.</summary>
    private void ReleaseEntryLocked(HostedRoom room, Session session)
    {
        if (session.EntryId != 0 && !room.MatchRequested
            && entryHolds.TryGetValue(session.EntryId, out var hold) && ReferenceEquals(hold.Room, room))
        {
            entryHolds.Remove(session.EntryId);
        }
        session.EntryId = 0;
    }

    private static RoomOptions WithMaxPlayers(RoomOptions o, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        PlayerTtlMs = o.PlayerTtlMs,
        EmptyRoomTtlMs = o.EmptyRoomTtlMs,
        CleanupCacheOnLeave = o.CleanupCacheOnLeave,
        IsOpen = o.IsOpen,
        IsVisible = o.IsVisible,
        LobbyProperties = o.LobbyProperties,
    };

    private readonly record struct EntryHold(HostedRoom Room, DateTimeOffset Expires);

    private void Dispatch(HostedRoom room, List<RoomCommand> output) => Dispatch(room, output, null);

    /// <summary>
    /// Queues each command's message for its member; with <paramref name="pumps"/> the sends are left to the caller, else they start here.
    /// A room under a stored match is stored first when it changed, so nobody is told of a change a restart would lose.
    /// </summary>
    private void Dispatch(HostedRoom room, List<RoomCommand> output, List<Session>? pumps)
    {
        if (room.Match is { RoomVersion: >= 0 } match && match.RoomVersion != room.Room.RecordVersion)
        {
            StoreRoomLocked(room, match);
        }
        ServerMessage? last = null;
        byte[] encoded = [];
        foreach (var command in output)
        {
            if (room.Sessions.TryGetValue(command.Actor, out var session))
            {
                // A broadcast is a run of commands sharing one message: encode it once.
                if (!ReferenceEquals(command.Message, last))
                {
                    last = command.Message;
                    encoded = MessageCodec.Encode(last);
                }
                if (session.Append(encoded))
                {
                    if (pumps is null)
                    {
                        session.Pump();
                    }
                    else
                    {
                        pumps.Add(session);
                    }
                }
            }
        }
    }

    /// <summary>What a random join is refused for before any room is looked at, on a single node and in a cluster alike.</summary>
    private static string? RandomJoinError(Session session, Dictionary<string, byte[]>? expected, int maxPlayers, TicketClaims? entry)
    {
        if (!Limits.AreValidProperties(expected) || maxPlayers is < 0 or > Limits.MaxPlayersPerRoom)
        {
            return JoinErrors.Invalid;
        }
        return entry is not null && entry.PlayerId != session.UserId ? JoinErrors.TicketForAnotherPlayer : null;
    }

    private Lobby LobbyOf(Session session) => LobbyOf(session.AppVersion);

    private Lobby LobbyOf(string appVersion)
    {
        if (!lobbies.TryGetValue(appVersion, out var lobby))
        {
            lobby = new Lobby(random, options.MaxCacheBytes);
            lobbies.Add(appVersion, lobby);
        }
        return lobby;
    }

    private static bool IsValid(RoomOptions o) =>
        o.MaxPlayers is >= 0 and <= Limits.MaxPlayersPerRoom
        && o.PlayerTtlMs is >= 0 and <= Limits.MaxTtlMs
        && o.EmptyRoomTtlMs is >= 0 and <= Limits.MaxTtlMs
        && o.LobbyProperties is { Length: <= Limits.MaxProperties }
        && o.LobbyProperties.All(k => Limits.IsValidName(k, Limits.MaxKeyLength));

    private static JoinReply Fail(string error) => new() { Ok = false, Error = error };
}
