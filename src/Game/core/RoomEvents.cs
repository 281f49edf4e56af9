using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game;

/// <summary>
/// Every event code this game sends or reads in a room, in one table: what clients raise to each
/// other (matchmaking, chat) and what the room service sends as match messages. Codes the service
/// also knows are its own constants, so the two sides cannot drift apart.
/// </summary>
public static class RoomEvents
{
    // In-match texts: the die, a pawn move, a pawn sent home; the service sends them for every seat.
    public const byte DiceRoll = MatchCodes.DiceRoll;
    public const byte PawnMove = MatchCodes.PawnMove;
    public const byte PawnRemove = MatchCodes.PawnRemove;

    // Matchmaking, raised by one client to the others.
    public const byte BeginPrivateGame = 171;
    /// <summary>A turn end: the seat whose turn ended (the service's word online).</summary>
    public const byte NextPlayerTurn = MatchCodes.NextPlayerTurn;
    public const byte StartWithBots = 173;
    public const byte StartGame = 174;
    /// <summary>Chat: the text, ";", the sender's nickname.</summary>
    public const byte SendChatMessage = 175;
    /// <summary>Chat: the emoji index, ";", the sender's nickname.</summary>
    public const byte SendChatEmojiMessage = 176;
    /// <summary>Reserved: no client sends it.</summary>
    public const byte AddFriend = 177;
    /// <summary>A finisher: the player id of the seat that finished.</summary>
    public const byte FinishedGame = MatchCodes.FinishedGame;
    public const byte ReadyToPlay = 179;
    /// <summary>The master's announcement of a computer opponent it added: [id, name, picture index].</summary>
    public const byte BotSeatAdded = 180;

    // The service's match messages.
    public const byte Started = MatchCodes.Started;
    public const byte Begin = MatchCodes.Begin;
    public const byte Clock = MatchCodes.Clock;
    public const byte Missed = MatchCodes.Missed;
    public const byte Result = MatchCodes.Result;
    public const byte State = MatchCodes.State;
    public const byte CricketStart = MatchCodes.CricketStart;
    public const byte CricketNextBall = MatchCodes.CricketNextBall;
    public const byte CricketShowResult = MatchCodes.CricketShowResult;
    public const byte CricketReceiveData = MatchCodes.CricketReceiveData;

    /// <summary>The in-match texts, which only the service may send.</summary>
    public static bool IsMatchText(byte code) => code is DiceRoll or PawnMove or PawnRemove or NextPlayerTurn or FinishedGame;

    public static bool IsChat(byte code) => code is SendChatMessage or SendChatEmojiMessage;

    public static bool IsCricket(byte code) => code is >= CricketStart and <= CricketReceiveData;
}

/// <summary>The in-match codes by the names the match screens know them by.</summary>
public enum EnumGame : byte
{
    DiceRoll = RoomEvents.DiceRoll,
    PawnMove = RoomEvents.PawnMove,
    PawnRemove = RoomEvents.PawnRemove,
}

/// <summary>The matchmaking codes by the names the room flow knows them by.</summary>
public enum EnumPhoton : byte
{
    BeginPrivateGame = RoomEvents.BeginPrivateGame,
    NextPlayerTurn = RoomEvents.NextPlayerTurn,
    StartWithBots = RoomEvents.StartWithBots,
    StartGame = RoomEvents.StartGame,
    SendChatMessage = RoomEvents.SendChatMessage,
    SendChatEmojiMessage = RoomEvents.SendChatEmojiMessage,
    AddFriend = RoomEvents.AddFriend,
    FinishedGame = RoomEvents.FinishedGame,
    ReadyToPlay = RoomEvents.ReadyToPlay,
}
