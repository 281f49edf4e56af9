using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Rooms;

namespace LudoTarang.RoomService.Server;

internal sealed class HostedRoom(Room room, Lobby lobby, string appVersion)
{
    public string AppVersion { get; } = appVersion;
    public Room Room { get; } = room;
    public Lobby Lobby { get; } = lobby;
    public object Gate { get; } = new();
    public Dictionary<int, Session> Sessions { get; } = [];
    /// <summary>The user that created the room; counts against its rooms until the room expires.</summary>
    public string? CreatorId { get; init; }
    /// <summary>Set when the master's start is accepted; a paid match is null here until its entries are claimed.</summary>
    public bool MatchRequested { get; set; }
    /// <summary>Drawn at the first accepted start and kept: a start retried after an unanswered claim claims under the same id, which the backend answers alike.</summary>
    public string? MatchId { get; set; }
    public HostedMatch? Match { get; set; }
    /// <summary>Still in its lobby; a match may outlive its room while its result is reported.</summary>
    public bool IsHosted { get; set; } = true;
    /// <summary>Rebuilt after a restart: the last client message each actor's match inputs show applied, for members that come back.</summary>
    public Dictionary<int, long>? Restored { get; set; }
}

/// <summary>A room's match and what the host still owes it: departures told, the report, the announcement.</summary>
internal sealed class HostedMatch(IMatchAuthority authority)
{
    public IMatchAuthority Authority { get; } = authority;
    public MatchSetup Setup => Authority.Setup;
    /// <summary>Seats the authority has been told are gone.</summary>
    public bool[] Gone { get; } = new bool[authority.Setup.Seats.Count];
    public DateTimeOffset? DecidedAt { get; set; }
    /// <summary>The backend has answered the report: settled it, or refused it for good.</summary>
    public bool Reported { get; set; }
    public bool Announced { get; set; }
    /// <summary>Sessions whose queues took the announced result; one that resumes its stream has it there.</summary>
    public HashSet<Session> ToldResult { get; } = [];
    public bool IsDone => Announced && (Reported || !Setup.Paid);
    /// <summary>Time the match was given back after restarts; the authority's clock is the service's less this.</summary>
    public TimeSpan Offset { get; set; }
    /// <summary>Its store failed: the authority may be ahead of what is stored, so it takes nothing more until a restart replays the store.</summary>
    public bool Broken { get; set; }
    /// <summary>Inputs written to the store so far (Start is the first); the next one's index.</summary>
    public long Inputs { get; set; }
    /// <summary>The room's <c>RecordVersion</c> as last stored with the match; -1 while the match has no stored record to keep current.</summary>
    public long RoomVersion { get; set; } = -1;

    private long checkAt;

    /// <summary>
    /// Service-clock ticks before which the ticker need not take this room's lock: set under the lock when a
    /// tick finds nothing due, back to 0 (look at the next tick) whenever the match takes an input or its
    /// settlement moves. Read without the lock, so most rooms cost the ticker one read.
    /// </summary>
    public long CheckAt
    {
        get => Volatile.Read(ref checkAt);
        set => Volatile.Write(ref checkAt, value);
    }

    public void Poke() => CheckAt = 0;
}
