using MessagePack;

namespace LudoTarang.RoomService.Protocol;

public enum ReceiverGroup : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}

public enum EventCaching : byte
{
    DoNotCache = 0,
    /// <summary>Kept for later members until the sender leaves (or always, when the room does not clean up on leave).</summary>
    AddToRoomCache = 1,
    /// <summary>Kept for later members for the room's whole life.</summary>
    AddToRoomCacheGlobal = 2,
    /// <summary>Removes the sender's cached events with this code (code 0: all of them); nothing is delivered.</summary>
    RemoveFromRoomCache = 3,
}

public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
}

public enum MessageKind : byte
{
    Joined = 1,
    Event = 2,
    Rpc = 3,
    PlayerEntered = 4,
    PlayerLeft = 5,
    PlayerInactive = 6,
    PlayerReturned = 7,
    MasterChanged = 8,
    PropertiesChanged = 9,
    FlagsChanged = 10,
    /// <summary>Follows the replay of a rejoin, so the game resyncs after every missed message is applied.</summary>
    Rejoined = 11,
    /// <summary>From the match authority (actor 0): <see cref="ServerMessage.Code"/> is a <see cref="MatchCodes"/> code, <see cref="ServerMessage.Seat"/> the acting seat.</summary>
    Match = 12,
}

[MessagePackObject]
public sealed class PlayerInfo
{
    [Key(0)] public int Actor { get; set; }
    [Key(1)] public string NickName { get; set; } = "";
    [Key(2)] public string UserId { get; set; } = "";
    [Key(3)] public bool IsInactive { get; set; }
}

[MessagePackObject]
public sealed class RoomOptions
{
    /// <summary>0: no limit.</summary>
    [Key(0)] public int MaxPlayers { get; set; }
    [Key(1)] public int PlayerTtlMs { get; set; } = 120_000;
    [Key(2)] public int EmptyRoomTtlMs { get; set; } = 120_000;
    [Key(3)] public bool CleanupCacheOnLeave { get; set; } = true;
    [Key(4)] public bool IsOpen { get; set; } = true;
    [Key(5)] public bool IsVisible { get; set; } = true;
    [Key(6)] public string[] LobbyProperties { get; set; } = [];
}

[MessagePackObject]
public sealed class RoomSnapshot
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public RoomOptions Options { get; set; } = new();
    [Key(2)] public bool IsOpen { get; set; }
    [Key(3)] public bool IsVisible { get; set; }
    [Key(4)] public Dictionary<string, byte[]> Properties { get; set; } = [];
    [Key(5)] public PlayerInfo[] Players { get; set; } = [];
    [Key(6)] public int MasterActor { get; set; }
    [Key(7)] public int LocalActor { get; set; }
    /// <summary>True when this snapshot replaces a rejoin whose missed messages could not all be kept.</summary>
    [Key(8)] public bool Resync { get; set; }
}

[MessagePackObject]
public sealed class RoomInfo
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public int PlayerCount { get; set; }
    [Key(2)] public int MaxPlayers { get; set; }
    [Key(3)] public bool IsOpen { get; set; }
    [Key(4)] public Dictionary<string, byte[]> Properties { get; set; } = [];
}

/// <summary>A lobby's list as last published; the changes pushed after it start from <see cref="Version"/>.</summary>
[MessagePackObject]
public sealed class LobbyList
{
    [Key(0)] public long Version { get; set; }
    [Key(1)] public RoomInfo[] Rooms { get; set; } = [];
}

/// <summary>What changed in a lobby's list from one published version to the next: rooms added or changed, and rooms gone.</summary>
[MessagePackObject]
public sealed class LobbyChanges
{
    [Key(0)] public long From { get; set; }
    [Key(1)] public long To { get; set; }
    [Key(2)] public RoomInfo[] Changed { get; set; } = [];
    [Key(3)] public string[] Removed { get; set; } = [];
}

/// <summary>A room found by its name (a private table's code), whether or not the lobby lists it.</summary>
[MessagePackObject]
public sealed class RoomLookup
{
    [Key(0)] public bool Ok { get; set; }
    [Key(1)] public string? Error { get; set; }
    [Key(2)] public RoomInfo? Room { get; set; }
}

/// <summary>One room message for one member. Shared between the recipients of a broadcast, so it carries no sequence number.</summary>
[MessagePackObject]
public sealed class ServerMessage
{
    [Key(0)] public MessageKind Kind { get; set; }
    /// <summary>Sender of an event or call; subject of a player or master message.</summary>
    [Key(1)] public int Actor { get; set; }
    [Key(2)] public byte Code { get; set; }
    [Key(3)] public string? Method { get; set; }
    [Key(4)] public byte[]? Data { get; set; }
    [Key(5)] public PlayerInfo? Player { get; set; }
    [Key(6)] public Dictionary<string, byte[]>? Properties { get; set; }
    [Key(7)] public RoomSnapshot? Room { get; set; }
    [Key(8)] public bool IsOpen { get; set; }
    [Key(9)] public bool IsVisible { get; set; }
    /// <summary>On <see cref="MessageKind.Rejoined"/>: every missed message was replayed (false: a fresh snapshot came instead).</summary>
    [Key(10)] public bool Resumed { get; set; }
    /// <summary>On <see cref="MessageKind.Match"/>: the acting seat (-1: none).</summary>
    [Key(11)] public int Seat { get; set; } = -1;
}

[MessagePackObject]
public sealed class JoinReply
{
    [Key(0)] public bool Ok { get; set; }
    [Key(1)] public string? Error { get; set; }
    /// <summary>On a rejoin: the last client message the server had applied, so the client resends what followed.</summary>
    [Key(2)] public long LastClientSeq { get; set; }
}

[MessagePackObject]
public sealed class PingReply
{
    [Key(0)] public long Echo { get; set; }
    [Key(1)] public long LastClientSeq { get; set; }
    /// <summary>Players connected to this service now.</summary>
    [Key(2)] public int PlayersOnline { get; set; }
}

public static class JoinErrors
{
    public const string NoMatch = "no match";
    public const string NotFound = "not found";
    public const string Closed = "closed";
    public const string Full = "full";
    public const string Exists = "exists";
    public const string AlreadyInRoom = "already in a room";
    public const string Invalid = "invalid";
    public const string Expired = "expired";
    /// <summary>The rejoin's match could not be resumed after a restart of the service: it was reported void and every entry is refunded.</summary>
    public const string MatchVoid = "match void";
    public const string TicketForAnotherPlayer = "ticket for another player";
    public const string WrongMatch = "wrong match";
    /// <summary>The entry was seated in another room's match (or is settled).</summary>
    public const string EntryUsed = "entry already used";
    /// <summary>A player or empty-room time-to-live above the service's ceiling.</summary>
    public const string TtlTooLong = "time-to-live too long";
    /// <summary>The player already created as many rooms as the service allows and they have not expired yet.</summary>
    public const string TooManyRooms = "too many rooms";
    /// <summary>Too many joins by a name that did not exist in the last minute; joins by name wait until it has passed.</summary>
    public const string TooManyTries = "too many tries";
    /// <summary>The connection made more hub calls in the last second than the service takes.</summary>
    public const string TooManyCalls = "too many calls";
}

/// <summary>A room message is encoded once and the same bytes go to every recipient.</summary>
public static class MessageCodec
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Encode(ServerMessage message) => MessagePackSerializer.Serialize(message, Options);

    public static ServerMessage Decode(byte[] data) => MessagePackSerializer.Deserialize<ServerMessage>(data, Options);
}

/// <summary>Names of the hub's methods, shared by server and client.</summary>
public static class HubNames
{
    /// <summary>(first number, the batch, the last client message the service has applied).</summary>
    public const string Messages = "M";
    /// <summary>A <see cref="LobbyChanges"/> for the members of a lobby.</summary>
    public const string RoomChanges = "RoomChanges";
    public const string Rejected = "Rejected";
    /// <summary>A refused intent: (its number, the reason).</summary>
    public const string IntentRefused = "IntentRefused";
    /// <summary>Sent before the service closes a connection it does not admit, with the reason.</summary>
    public const string Refused = "Refused";
    public const string TicketQuery = "ticket";
    public const string UserQuery = "user";
    public const string NickQuery = "nick";
    public const string VersionQuery = "v";
}
