using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Match;

/// <summary>A seat of a match as the service built it; <see cref="EntryId"/> 0 for a computer seat or a free room.</summary>
public sealed record MatchSeat(string PlayerId, string Name, int Picture, bool IsBot, int Actor, long EntryId);

/// <summary>Everything a match is built from. Seats are in seat order (ascending ordinal player id).</summary>
public sealed record MatchSetup(
    string Room,
    string MatchId,
    string MatchKey,
    bool Paid,
    string Game,
    string Variant,
    string Mode,
    string Dice,
    IReadOnlyList<MatchSeat> Seats,
    int FirstSeat);

/// <summary>"Send this match message": to every member, or to one seat's member only when <see cref="ToSeat"/> is set.</summary>
public readonly record struct MatchOut(byte Code, int Seat, byte[] Data, int ToSeat = -1);

/// <summary>
/// One match played by the service: a plain state machine in the shape of the room. Every change
/// appends the messages to send to an output list; time comes in as arguments; no I/O.
/// </summary>
public interface IMatchAuthority
{
    MatchSetup Setup { get; }
    MatchInfo Info { get; }
    /// <summary>Sends <see cref="MatchCodes.Started"/>.</summary>
    void Start(DateTimeOffset now, List<MatchOut> output);
    /// <summary>Applies one member's intent for its seat; null when accepted, else why it was refused (nothing changed).</summary>
    string? Apply(int seat, MatchIntent intent, DateTimeOffset now, List<MatchOut> output);
    /// <summary>Runs what is due: the seed wait, computer seats after their think times, turn timers, clocks.</summary>
    void Tick(DateTimeOffset now, List<MatchOut> output);
    /// <summary>When <see cref="Tick"/> next has something to do; null when nothing is scheduled.</summary>
    DateTimeOffset? NextDue { get; }
    /// <summary>The seat's player left the room for good (or never came): decided as the rules decide a departure.</summary>
    void SeatLeft(int seat, DateTimeOffset now, List<MatchOut> output);
    /// <summary>The whole match for a member that rejoined.</summary>
    MatchState Snapshot();
    /// <summary>The whole match as the member of <paramref name="seat"/> is shown it (hand cricket sends each member its own view).</summary>
    MatchState SnapshotFor(int seat) => Snapshot();
    /// <summary>Set once the match is decided; the host reports it and then calls <see cref="Announce"/>.</summary>
    MatchResult? Result { get; }
    /// <summary>Sends <see cref="MatchCodes.Result"/> with the settlement the backend confirmed (or not, when it is pending).</summary>
    void Announce(bool settled, long[] prizes, List<MatchOut> output);
}
