using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Server;

namespace LudoTarang.RoomService;

public sealed class RoomServiceOptions
{
    /// <summary>Reads every time-to-live deadline and ticket expiry; tests pass a manual clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Checks ticket expiry, which the backend signs on the wall clock; null reads <see cref="Clock"/>.</summary>
    public TimeProvider? TicketClock { get; init; }

    /// <summary>
    /// True: matches are ticked and rooms swept only when the host calls <see cref="RunningRoomService.RunDue"/>,
    /// for a host whose own clock is <see cref="Clock"/> and moves only when it says; false: on timers.
    /// </summary>
    public bool TickedByHost { get; init; }

    /// <summary>Draws each match's dice secret; null draws a secure random one. Only a development run replaying a seed sets it.</summary>
    public Func<byte[]>? DiceSecret { get; init; }

    /// <summary>
    /// Key the backend signs room and entry tickets with (at least 32 bytes). Without it the hub
    /// admits nobody: a connection belongs to a player only through a ticket.
    /// </summary>
    public byte[]? TicketKey { get; init; }

    /// <summary>Root of the backend that claims entries and settles results (ends with "/"); set after start when the port is only known then.</summary>
    public string? BackendUrl { get; set; }

    /// <summary>Bearer key of the backend's match paths.</summary>
    public string? ReportKey { get; init; }

    /// <summary>Stands in for the HTTP backend (tests); null uses <see cref="HttpMatchBackend"/> when <see cref="BackendUrl"/> is set.</summary>
    public IMatchBackend? MatchBackend { get; init; }

    /// <summary>Builds a match's authority from its setup, generator and dice secret; tests put a recording one here.</summary>
    internal Func<MatchSetup, Random, byte[], IMatchAuthority>? AuthorityFactory { get; init; }

    /// <summary>
    /// Folder of the durable match store (matches.db): every match's inputs are committed there
    /// before their messages go out, and a restart resumes the matches it holds. Null keeps
    /// matches in memory only.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// True (the default): each input is flushed to the disk before its messages go out, so not even a
    /// power loss undoes a message a player saw (about 0.2 ms per input, all rooms in turn). False:
    /// SQLite's synchronous=NORMAL, which survives a killed process but may lose the last inputs to a
    /// power loss, at about a sixth of the cost.
    /// </summary>
    public bool DataSyncEveryInput { get; init; } = true;

    /// <summary>Opens the match store instead of <see cref="DataDir"/>'s SQLite file: the shared PostgreSQL store of a cluster node.</summary>
    internal Func<IMatchStore>? Store { get; set; }

    /// <summary>Wraps the store (tests put a failing or recording one around it).</summary>
    internal Func<IMatchStore, IMatchStore>? StoreWrapper { get; init; }

    /// <summary>Dice of paid matches: "House" (the house rules) or "Fair".</summary>
    public string DiceMode { get; init; } = MatchDice.House;

    /// <summary>How often running matches are ticked.</summary>
    public TimeSpan MatchTickInterval { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>How long a finished match waits for the backend before it tells the players that settlement is pending.</summary>
    public TimeSpan SettlementWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Waits between attempts to claim entries or report a result; the last one repeats.</summary>
    public TimeSpan[] BackendRetryDelays { get; init; } =
        [TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(15)];

    /// <summary>How long a paid start keeps trying to claim its entries before it is refused.</summary>
    public TimeSpan ClaimWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often expired members and rooms are swept and lobby room lists pushed.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    public int MaxPayloadBytes { get; init; } = Limits.MaxPayloadBytes;

    /// <summary>Undelivered or unacknowledged messages kept per user; beyond it a rejoin gets a fresh snapshot instead of a replay.</summary>
    public int MaxQueuedMessages { get; init; } = 8192;

    /// <summary>Bytes of those messages kept per user; the oldest go first, as beyond <see cref="MaxQueuedMessages"/>.</summary>
    public long MaxQueuedBytes { get; init; } = 1024 * 1024;

    /// <summary>Payload bytes a room's cached events and buffered calls hold together; a cache request beyond is refused with "room cache full".</summary>
    public long MaxCacheBytes { get; init; } = 1024 * 1024;

    /// <summary>The longest player or empty-room time-to-live a room may ask for; each holds a seat and its queue that long.</summary>
    public TimeSpan MaxTtl { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Rooms one user may have created that have not expired yet (a room left empty lives on for its time-to-live).</summary>
    public int MaxRoomsPerUser { get; init; } = 16;

    /// <summary>Joins by a room name that is not found one user may make per minute (private codes are guessable otherwise).</summary>
    public int MaxFailedJoinsPerMinute { get; init; } = 10;

    /// <summary>
    /// Hub calls one connection may make in a second (pings and acknowledgements aside); beyond, each is
    /// refused with "too many calls". The game sends a few a second and a client's resend after a
    /// reconnect sends its backlog at once, so this leaves room for hundreds.
    /// </summary>
    public int MaxHubCallsPerSecond { get; init; } = 500;

    /// <summary>The seconds <see cref="MaxHubCallsPerSecond"/> counts in; apart from <see cref="Clock"/> so a test can move one without the other.</summary>
    public TimeProvider HubCallClock { get; init; } = TimeProvider.System;

    /// <summary>The longest the service leaves a connection without a message: one it has sent nothing is pinged after between half of this and the whole of it.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// At least twice the longest keep-alive of a supported client (15 s for the common SignalR clients,
    /// 5 s for ours), so one late ping never drops an idle connection.
    /// </summary>
    public TimeSpan ClientTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Seed for generated room names, first seats and match randomness; null draws one.</summary>
    public int? Seed { get; init; }
}
