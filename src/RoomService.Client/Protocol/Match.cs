using MessagePack;

namespace LudoTarang.RoomService.Protocol;

/// <summary>
/// Codes of the messages the match authority sends (<see cref="MessageKind.Match"/>). The in-match
/// codes 50, 51, 52, 172 and 178 keep their texts; the others carry the typed objects below.
/// </summary>
public static class MatchCodes
{
    public const byte DiceRoll = 50, PawnMove = 51, PawnRemove = 52, NextPlayerTurn = 172, FinishedGame = 178;
    public const byte Started = 200, Begin = 201, Clock = 202, Missed = 203, Result = 204, State = 205;
    public const byte CricketStart = 210, CricketNextBall = 211, CricketShowResult = 212, CricketReceiveData = 213;
}

public enum IntentKind : byte
{
    Seed = 1,
    Roll = 2,
    Move = 3,
    Ball = 4,
    Leave = 5,
}

public static class MatchGames
{
    public const string Ludo = "ludo";
    public const string Hand = "hand";
}

[MessagePackObject]
public sealed class MatchIntent
{
    [Key(0)] public IntentKind Kind { get; set; }
    /// <summary>Move: the pawn (0-3). Ball: the ball number.</summary>
    [Key(1)] public int Value { get; set; }
    /// <summary>Ball: the number played (1-6).</summary>
    [Key(2)] public int Number { get; set; }
    /// <summary>Seed: the client's seed (at most 64 characters).</summary>
    [Key(3)] public string? Text { get; set; }
}

[MessagePackObject]
public sealed class BotSeat
{
    /// <summary>"_BOT" and the opponent slot, the same on every device.</summary>
    [Key(0)] public string Id { get; set; } = "";
    [Key(1)] public string Name { get; set; } = "";
    [Key(2)] public int Picture { get; set; }
}

/// <summary>The master's start. For a paid room the match key decides game, variant, mode and seats; these fields count only in a free room.</summary>
[MessagePackObject]
public sealed class MatchStart
{
    [Key(0)] public BotSeat[] Bots { get; set; } = [];
    [Key(1)] public string Game { get; set; } = MatchGames.Ludo;
    /// <summary>classic, timer, skill or snakes.</summary>
    [Key(2)] public string Variant { get; set; } = "classic";
    /// <summary>Classic, Master or Quick.</summary>
    [Key(3)] public string Mode { get; set; } = "Classic";
    [Key(4)] public int Seats { get; set; } = 2;
    /// <summary>House or Fair.</summary>
    [Key(5)] public string Dice { get; set; } = "House";
}

[MessagePackObject]
public sealed class MatchSeatInfo
{
    [Key(0)] public string PlayerId { get; set; } = "";
    [Key(1)] public string Name { get; set; } = "";
    [Key(2)] public int Picture { get; set; }
    [Key(3)] public bool IsBot { get; set; }
    /// <summary>The room member holding this seat; 0 for a computer seat.</summary>
    [Key(4)] public int Actor { get; set; }
}

/// <summary>Sent once when the match starts: everything a screen needs to build the same seats.</summary>
[MessagePackObject]
public sealed class MatchInfo
{
    [Key(0)] public string MatchId { get; set; } = "";
    [Key(1)] public string Game { get; set; } = MatchGames.Ludo;
    [Key(2)] public string Variant { get; set; } = "classic";
    [Key(3)] public string Mode { get; set; } = "Classic";
    /// <summary>In seat order (ascending ordinal player id).</summary>
    [Key(4)] public MatchSeatInfo[] Seats { get; set; } = [];
    [Key(5)] public int FirstSeat { get; set; }
    [Key(6)] public string Dice { get; set; } = "House";
    /// <summary>Hex SHA-256 of the secret dice seed.</summary>
    [Key(7)] public string Commitment { get; set; } = "";
    [Key(8)] public int TurnSeconds { get; set; }
    [Key(9)] public string MatchKey { get; set; } = "";
    [Key(10)] public bool Paid { get; set; }
}

[MessagePackObject]
public sealed class MatchResult
{
    /// <summary>win, tie or void.</summary>
    [Key(0)] public string Outcome { get; set; } = "win";
    /// <summary>Winning seats (several on a tie).</summary>
    [Key(1)] public int[] Winners { get; set; } = [];
    /// <summary>Points per seat, in seat order.</summary>
    [Key(2)] public int[] Points { get; set; } = [];
    /// <summary>Seats in finishing order.</summary>
    [Key(3)] public int[] Order { get; set; } = [];
    /// <summary>finished, clock, turns, missed, left, runs, wicket, void.</summary>
    [Key(4)] public string Reason { get; set; } = "";
    /// <summary>The backend has settled the entries of this match.</summary>
    [Key(5)] public bool Settled { get; set; }
    /// <summary>What each seat was paid, in seat order (0 for computer seats and losers).</summary>
    [Key(6)] public long[] Prizes { get; set; } = [];
    /// <summary>Hex of the secret dice seed, revealed now.</summary>
    [Key(7)] public string Secret { get; set; } = "";
    /// <summary>Client seeds in seat order ("" for a computer seat or a seat that sent none).</summary>
    [Key(8)] public string[] Seeds { get; set; } = [];
    /// <summary>Dice rolled in the match, in order, for the check.</summary>
    [Key(9)] public int Rolls { get; set; }
}

/// <summary>The whole match, for a member that rejoined.</summary>
[MessagePackObject]
public sealed class MatchState
{
    [Key(0)] public MatchInfo Info { get; set; } = new();
    /// <summary>Ludo: square of every pawn (seat * 4 + pawn), as the board state keeps it.</summary>
    [Key(1)] public int[] Pawns { get; set; } = [];
    [Key(2)] public int[] Points { get; set; } = [];
    [Key(3)] public int CurrentSeat { get; set; }
    /// <summary>The current seat's last roll still to be moved (0: none).</summary>
    [Key(4)] public int PendingRoll { get; set; }
    [Key(5)] public int[] Missed { get; set; } = [];
    /// <summary>Timer variant: seconds left on the match clock.</summary>
    [Key(6)] public int ClockSeconds { get; set; }
    /// <summary>Seconds left of the current turn.</summary>
    [Key(7)] public int TurnSecondsLeft { get; set; }
    [Key(8)] public int Rolls { get; set; }
    [Key(9)] public bool[] CanEnterHome { get; set; } = [];
    /// <summary>Hand cricket: every call so far, in order (method code, then its arguments).</summary>
    [Key(10)] public int[][] Cricket { get; set; } = [];
    [Key(11)] public MatchResult? Result { get; set; }
    /// <summary>Every die so far, in order, for the dice check after a rejoin.</summary>
    [Key(12)] public int[] RollValues { get; set; } = [];
}

public static class MatchCodec
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Encode<T>(T value) => MessagePackSerializer.Serialize(value, Options);

    public static T Decode<T>(ReadOnlyMemory<byte> data) => MessagePackSerializer.Deserialize<T>(data, Options);
}
