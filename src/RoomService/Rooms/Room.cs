using LudoTarang.RoomService.Protocol;
using MessagePack;

namespace LudoTarang.RoomService.Rooms;

/// <summary>"Deliver this message to that member." The host moves it; the room never does I/O.</summary>
public readonly record struct RoomCommand(int Actor, ServerMessage Message);

public sealed class RoomMember(int actor, string userId, string nickName, long entryId = 0)
{
    public int Actor { get; } = actor;
    public string UserId { get; } = userId;
    /// <summary>The paid entry this member was seated against; 0 in a free room.</summary>
    public long EntryId { get; } = entryId;
    public string NickName { get; internal set; } = nickName;
    public bool IsActive { get; internal set; } = true;
    public DateTimeOffset? InactiveSince { get; internal set; }

    public PlayerInfo ToInfo() => new() { Actor = Actor, NickName = NickName, UserId = UserId, IsInactive = !IsActive };
}

public enum RejoinStatus
{
    Ok,
    NotMember,
    Expired,
}

/// <summary>
/// One room: members and their actor numbers, properties, flags, master, the cache of events and
/// buffered calls, and the time-to-live deadlines. Every change appends the resulting deliveries
/// to an output list; time comes in as arguments.
/// </summary>
public sealed class Room
{
    /// <summary>Cached events plus buffered calls a room keeps at most; later cache requests are refused.</summary>
    public const int MaxCachedItems = 2048;

    private readonly MemberList members = new();
    private readonly List<CachedItem> cache = [];
    private long cacheBytes;
    private readonly Dictionary<string, byte[]> properties;
    private int nextActor = 1;
    private DateTimeOffset? emptySince;

    public Room(string name, RoomOptions options, IReadOnlyDictionary<string, byte[]>? initialProperties, DateTimeOffset now, string? matchKey = null)
    {
        Name = name;
        MatchKey = matchKey;
        Options = options;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        properties = initialProperties is null ? [] : new Dictionary<string, byte[]>(initialProperties);
        properties = properties.Where(p => !IsNil(p.Value)).ToDictionary();
        emptySince = now;
    }

    /// <summary>
    /// A room rebuilt after a restart of its host: the same actors, every member inactive from
    /// <paramref name="now"/> with its time-to-live to come back, closed to newcomers.
    /// </summary>
    public static Room Restore(string name, RoomOptions options, IReadOnlyDictionary<string, byte[]>? properties, string? matchKey,
        IEnumerable<RoomMember> restored, DateTimeOffset now)
    {
        var room = new Room(name, options, properties, now, matchKey) { IsOpen = false };
        room.AddRestored(restored, now);
        return room;
    }

    /// <summary>
    /// A room rebuilt after a restart of its host as its record last stood: properties, flags, members
    /// and cache; every member inactive from <paramref name="now"/> with its time-to-live to come back.
    /// </summary>
    public static Room Restore(string name, RoomOptions options, string? matchKey, RoomRecord record, DateTimeOffset now)
    {
        var room = new Room(name, options, record.Properties, now, matchKey) { IsOpen = record.IsOpen, IsVisible = record.IsVisible };
        room.AddRestored(record.Members.Select(m => new RoomMember(m.Actor, m.UserId, m.NickName, m.EntryId)), now);
        room.nextActor = Math.Max(room.nextActor, record.NextActor);
        foreach (var item in record.Cache)
        {
            room.cache.Add(new CachedItem(item.Sender, item.Message, item.IsRpc, item.Global));
            room.cacheBytes += (long)(item.Message.Data?.Length ?? 0) + (item.Message.Method?.Length ?? 0);
        }
        return room;
    }

    private void AddRestored(IEnumerable<RoomMember> restored, DateTimeOffset now)
    {
        foreach (var m in restored)
        {
            var member = new RoomMember(m.Actor, m.UserId, m.NickName, m.EntryId) { IsActive = false, InactiveSince = now };
            members.Add(member);
            nextActor = Math.Max(nextActor, member.Actor + 1);
        }
    }

    /// <summary>What a restart must bring back for the members to find the room as they left it; inactivity and the master are not kept.</summary>
    public RoomRecord ToRecord() => new()
    {
        Properties = new Dictionary<string, byte[]>(properties),
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        Members = [.. members.Values.Select(m => new RoomRecordMember { Actor = m.Actor, UserId = m.UserId, NickName = m.NickName, EntryId = m.EntryId })],
        NextActor = nextActor,
        Cache = [.. cache.Select(c => new RoomRecordItem { Sender = c.Sender, Message = c.Message, IsRpc = c.IsRpc, Global = c.Global })],
    };

    /// <summary>Moves whenever something <see cref="ToRecord"/> keeps changes, so a host can tell when to store the room again.</summary>
    public long RecordVersion { get; private set; }

    public string Name { get; }
    /// <summary>The backend's key of a paid room (from its creator's entry ticket, never a property); null for a free room.</summary>
    public string? MatchKey { get; }
    public bool IsPaid => MatchKey is not null;
    public RoomOptions Options { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public int MasterActor { get; private set; }
    public IReadOnlyDictionary<string, byte[]> Properties => properties;
    /// <summary>In actor order.</summary>
    public IReadOnlyList<RoomMember> Members => members.Values;
    public int PlayerCount => members.Count;
    public int ActiveCount => members.Values.Count(m => m.IsActive);
    /// <summary>Inactive members keep their seats. A room without a maximum still stops at the service's limit.</summary>
    public bool IsFull => members.Count >= (Options.MaxPlayers > 0 ? Options.MaxPlayers : Limits.MaxPlayersPerRoom);
    internal int CachedCount => cache.Count;

    /// <summary>Payload bytes the cached events and buffered calls may hold together; beyond, a cache request is refused.</summary>
    public long MaxCacheBytes { get; set; } = long.MaxValue;

    /// <summary>Why the last refused message was refused, when the sender should be told; taken once.</summary>
    public string? TakeRefusal()
    {
        var reason = refusal;
        refusal = null;
        return reason;
    }

    private string? refusal;

    /// <summary>The reason a cache request that would pass <see cref="MaxCacheBytes"/> is refused with.</summary>
    public const string CacheFull = "room cache full";

    private bool TryCache(CachedItem item)
    {
        var size = (long)(item.Message.Data?.Length ?? 0) + (item.Message.Method?.Length ?? 0);
        if (cache.Count >= MaxCachedItems || cacheBytes + size > MaxCacheBytes)
        {
            refusal = CacheFull;
            return false;
        }
        cache.Add(item);
        cacheBytes += size;
        RecordVersion++;
        return true;
    }

    private void Uncache(Predicate<CachedItem> match)
    {
        if (cache.RemoveAll(match) > 0)
        {
            RecordVersion++;
            cacheBytes = cache.Sum(c => (long)(c.Message.Data?.Length ?? 0) + (c.Message.Method?.Length ?? 0));
        }
    }

    public RoomMember? FindMember(int actor) => members.GetValueOrDefault(actor);

    public RoomMember? FindByUser(string userId) => members.Values.FirstOrDefault(m => m.UserId == userId);

    /// <summary>Why a new member may not join, or null when it may.</summary>
    public string? CheckJoin(string userId)
    {
        if (FindByUser(userId) is not null)
        {
            return JoinErrors.AlreadyInRoom;
        }
        if (!IsOpen)
        {
            return JoinErrors.Closed;
        }
        return IsFull ? JoinErrors.Full : null;
    }

    public bool MatchesExpected(IReadOnlyDictionary<string, byte[]>? expected)
    {
        if (expected is null)
        {
            return true;
        }
        foreach (var (key, value) in expected)
        {
            if (!properties.TryGetValue(key, out var own) || !own.AsSpan().SequenceEqual(value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds a member. The joiner gets the room (properties first), then the cache in order; the others get the arrival.</summary>
    public RoomMember Join(string userId, string nickName, List<RoomCommand> output, long entryId = 0)
    {
        if (CheckJoin(userId) is { } error)
        {
            throw new InvalidOperationException($"Join refused: {error}.");
        }
        var member = new RoomMember(nextActor++, userId, nickName, entryId);
        members.Add(member);
        RecordVersion++;
        emptySince = null;
        var masterChanged = ElectIfNeeded();
        SendRoomTo(member, resync: false, output);
        var entered = new ServerMessage { Kind = MessageKind.PlayerEntered, Actor = member.Actor, Player = member.ToInfo() };
        SendToAll(entered, output, except: member.Actor);
        if (masterChanged)
        {
            SendToAll(MasterMessage(), output, except: member.Actor);
        }
        return member;
    }

    /// <summary>
    /// Makes an inactive member active again as the same actor while its time-to-live lasts.
    /// A member that is still active (its old connection not yet noticed as gone) is taken over.
    /// </summary>
    public RejoinStatus Rejoin(string userId, DateTimeOffset now, bool sendSnapshot, List<RoomCommand> output, out RoomMember? member)
    {
        member = FindByUser(userId);
        if (member is null)
        {
            return RejoinStatus.NotMember;
        }
        if (!member.IsActive)
        {
            if (IsPastTtl(member, now))
            {
                Remove(member, now, output);
                member = null;
                return RejoinStatus.Expired;
            }
            member.IsActive = true;
            member.InactiveSince = null;
            emptySince = null;
            SendToAll(new ServerMessage { Kind = MessageKind.PlayerReturned, Actor = member.Actor, Player = member.ToInfo() }, output, except: member.Actor);
            if (ElectIfNeeded())
            {
                SendToAll(MasterMessage(), output, except: sendSnapshot ? member.Actor : 0);
            }
        }
        if (sendSnapshot)
        {
            SendRoomTo(member, resync: true, output);
        }
        return RejoinStatus.Ok;
    }

    /// <summary>The member's connection is gone: it stays as an inactive member for its time-to-live.</summary>
    public void Deactivate(int actor, DateTimeOffset now, List<RoomCommand> output)
    {
        if (!members.TryGetValue(actor, out var member) || !member.IsActive)
        {
            return;
        }
        if (Options.PlayerTtlMs <= 0)
        {
            Remove(member, now, output);
            return;
        }
        member.IsActive = false;
        member.InactiveSince = now;
        SendToAll(new ServerMessage { Kind = MessageKind.PlayerInactive, Actor = actor, Player = member.ToInfo() }, output, except: actor);
        if (MasterActor == actor)
        {
            ElectIfNeeded();
            SendToAll(MasterMessage(), output);
        }
        if (ActiveCount == 0)
        {
            emptySince = now;
        }
    }

    public void Leave(int actor, DateTimeOffset now, List<RoomCommand> output)
    {
        if (members.TryGetValue(actor, out var member))
        {
            Remove(member, now, output);
        }
    }

    public bool RaiseEvent(int sender, byte code, byte[] data, ReceiverGroup receivers, EventCaching caching, List<RoomCommand> output)
    {
        if (!IsActiveMember(sender))
        {
            return false;
        }
        if (caching == EventCaching.RemoveFromRoomCache)
        {
            Uncache(c => !c.IsRpc && c.Sender == sender && (code == 0 || c.Message.Code == code));
            return true;
        }
        var message = new ServerMessage { Kind = MessageKind.Event, Actor = sender, Code = code, Data = data };
        if (caching is EventCaching.AddToRoomCache or EventCaching.AddToRoomCacheGlobal)
        {
            if (!TryCache(new CachedItem(sender, message, IsRpc: false, Global: caching == EventCaching.AddToRoomCacheGlobal)))
            {
                return false;
            }
        }
        switch (receivers)
        {
            case ReceiverGroup.All:
                SendToAll(message, output);
                break;
            case ReceiverGroup.MasterClient:
                if (MasterActor != 0)
                {
                    output.Add(new RoomCommand(MasterActor, message));
                }
                break;
            default:
                SendToAll(message, output, except: sender);
                break;
        }
        return true;
    }

    /// <summary>A call to All or AllBuffered is run by the sender itself at once, so the room sends it to the others only.</summary>
    public bool Rpc(int sender, string method, byte[] args, RpcTarget target, List<RoomCommand> output)
    {
        if (!IsActiveMember(sender))
        {
            return false;
        }
        var message = new ServerMessage { Kind = MessageKind.Rpc, Actor = sender, Method = method, Data = args };
        if (target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
        {
            if (!TryCache(new CachedItem(sender, message, IsRpc: true, Global: false)))
            {
                return false;
            }
        }
        if (target == RpcTarget.MasterClient)
        {
            if (MasterActor != 0)
            {
                output.Add(new RoomCommand(MasterActor, message));
            }
        }
        else
        {
            SendToAll(message, output, except: sender);
        }
        return true;
    }

    /// <summary>Applies changes (a nil value removes the key) and tells every member, the sender included.</summary>
    public bool SetProperties(int sender, IReadOnlyDictionary<string, byte[]> changes, List<RoomCommand> output, out bool lobbyVisibleChanged)
    {
        lobbyVisibleChanged = false;
        if (!IsActiveMember(sender) || !Limits.AreValidProperties(changes))
        {
            return false;
        }
        var next = new Dictionary<string, byte[]>(properties);
        foreach (var (key, value) in changes)
        {
            if (IsNil(value))
            {
                next.Remove(key);
            }
            else
            {
                next[key] = value;
            }
        }
        if (!Limits.AreValidProperties(next))
        {
            return false;
        }
        properties.Clear();
        foreach (var (key, value) in next)
        {
            properties[key] = value;
        }
        RecordVersion++;
        lobbyVisibleChanged = changes.Keys.Any(k => Options.LobbyProperties.Contains(k));
        SendToAll(new ServerMessage { Kind = MessageKind.PropertiesChanged, Actor = sender, Properties = new Dictionary<string, byte[]>(changes) }, output);
        return true;
    }

    public bool SetFlags(int sender, bool? open, bool? visible, List<RoomCommand> output)
    {
        if (!IsActiveMember(sender))
        {
            return false;
        }
        IsOpen = open ?? IsOpen;
        IsVisible = visible ?? IsVisible;
        RecordVersion++;
        SendToAll(new ServerMessage { Kind = MessageKind.FlagsChanged, Actor = sender, IsOpen = IsOpen, IsVisible = IsVisible }, output);
        return true;
    }

    /// <summary>Drops members whose time-to-live ran out; true when the room itself has outlived its empty-room time-to-live.</summary>
    public bool Sweep(DateTimeOffset now, List<RoomCommand> output)
    {
        foreach (var member in members.Values.Where(m => !m.IsActive && IsPastTtl(m, now)).ToList())
        {
            Remove(member, now, output);
        }
        return IsExpired(now);
    }

    public bool IsExpired(DateTimeOffset now) =>
        emptySince is { } since && ActiveCount == 0 && now - since >= TimeSpan.FromMilliseconds(Options.EmptyRoomTtlMs);

    public RoomInfo ToInfo()
    {
        var lobby = new Dictionary<string, byte[]>();
        foreach (var key in Options.LobbyProperties)
        {
            if (properties.TryGetValue(key, out var value))
            {
                lobby[key] = value;
            }
        }
        return new RoomInfo { Name = Name, PlayerCount = members.Count, MaxPlayers = Options.MaxPlayers, IsOpen = IsOpen, Properties = lobby };
    }

    public RoomSnapshot Snapshot(int localActor, bool resync) => new()
    {
        Name = Name,
        Options = Options,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        Properties = new Dictionary<string, byte[]>(properties),
        Players = members.Values.Select(m => m.ToInfo()).ToArray(),
        MasterActor = MasterActor,
        LocalActor = localActor,
        Resync = resync,
    };

    private bool IsActiveMember(int actor) => members.TryGetValue(actor, out var m) && m.IsActive;

    private bool IsPastTtl(RoomMember member, DateTimeOffset now) =>
        member.InactiveSince is { } since && now - since >= TimeSpan.FromMilliseconds(Options.PlayerTtlMs);

    private void Remove(RoomMember member, DateTimeOffset now, List<RoomCommand> output)
    {
        var wasActive = member.IsActive;
        members.Remove(member.Actor);
        RecordVersion++;
        // Buffered calls always go with their sender; cached events only when the room says so.
        Uncache(c => c.Sender == member.Actor && (c.IsRpc || (!c.Global && Options.CleanupCacheOnLeave)));
        SendToAll(new ServerMessage { Kind = MessageKind.PlayerLeft, Actor = member.Actor, Player = member.ToInfo() }, output);
        if (MasterActor == member.Actor)
        {
            ElectIfNeeded();
            SendToAll(MasterMessage(), output);
        }
        if (wasActive && ActiveCount == 0)
        {
            emptySince = now;
        }
    }

    /// <summary>The master stays master while active; otherwise the active member with the lowest actor number takes over.</summary>
    private bool ElectIfNeeded()
    {
        if (MasterActor != 0 && IsActiveMember(MasterActor))
        {
            return false;
        }
        var next = members.Values.FirstOrDefault(m => m.IsActive)?.Actor ?? 0;
        var changed = next != MasterActor;
        MasterActor = next;
        return changed;
    }

    private ServerMessage MasterMessage() => new() { Kind = MessageKind.MasterChanged, Actor = MasterActor };

    private void SendRoomTo(RoomMember member, bool resync, List<RoomCommand> output)
    {
        output.Add(new RoomCommand(member.Actor, new ServerMessage { Kind = MessageKind.Joined, Actor = member.Actor, Room = Snapshot(member.Actor, resync) }));
        foreach (var item in cache)
        {
            output.Add(new RoomCommand(member.Actor, item.Message));
        }
    }

    /// <summary>Inactive members are included: their messages wait for their return.</summary>
    private void SendToAll(ServerMessage message, List<RoomCommand> output, int except = 0)
    {
        var all = members.Values;
        for (var i = 0; i < all.Count; i++)
        {
            var actor = all[i].Actor;
            if (actor != except)
            {
                output.Add(new RoomCommand(actor, message));
            }
        }
    }

    private static bool IsNil(byte[] value) => value.Length == 1 && value[0] == PayloadCodec.Nil[0];

    private sealed record CachedItem(int Sender, ServerMessage Message, bool IsRpc, bool Global);
}

/// <summary>A room as a restart rebuilds it (see <see cref="Room.ToRecord"/>).</summary>
[MessagePackObject]
public sealed class RoomRecord
{
    [Key(0)] public Dictionary<string, byte[]> Properties { get; set; } = [];
    [Key(1)] public bool IsOpen { get; set; }
    [Key(2)] public bool IsVisible { get; set; }
    [Key(3)] public RoomRecordMember[] Members { get; set; } = [];
    [Key(4)] public int NextActor { get; set; }
    [Key(5)] public RoomRecordItem[] Cache { get; set; } = [];
}

[MessagePackObject]
public sealed class RoomRecordMember
{
    [Key(0)] public int Actor { get; set; }
    [Key(1)] public string UserId { get; set; } = "";
    [Key(2)] public string NickName { get; set; } = "";
    [Key(3)] public long EntryId { get; set; }
}

/// <summary>A cached event or buffered call, with what decides when it goes.</summary>
[MessagePackObject]
public sealed class RoomRecordItem
{
    [Key(0)] public int Sender { get; set; }
    [Key(1)] public ServerMessage Message { get; set; } = new();
    [Key(2)] public bool IsRpc { get; set; }
    [Key(3)] public bool Global { get; set; }
}

/// <summary>A room's members in actor order: a broadcast walks a list, without an enumerator allocated per message.</summary>
internal sealed class MemberList
{
    private readonly List<RoomMember> items = [];

    public IReadOnlyList<RoomMember> Values => items;

    public int Count => items.Count;

    /// <summary>Adds or replaces the member of that actor number.</summary>
    public void Add(RoomMember member)
    {
        var i = IndexOf(member.Actor);
        if (i >= 0)
        {
            items[i] = member;
        }
        else
        {
            items.Insert(~i, member);
        }
    }

    public bool Remove(int actor)
    {
        var i = IndexOf(actor);
        if (i < 0)
        {
            return false;
        }
        items.RemoveAt(i);
        return true;
    }

    public bool TryGetValue(int actor, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out RoomMember member)
    {
        var i = IndexOf(actor);
        member = i >= 0 ? items[i] : null;
        return i >= 0;
    }

    public RoomMember? GetValueOrDefault(int actor) => TryGetValue(actor, out var member) ? member : null;

    private int IndexOf(int actor)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = items[mid].Actor;
            if (at == actor)
            {
                return mid;
            }
            if (at < actor)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }
}
