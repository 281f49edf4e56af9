/*
 * Holds the state of one seat in a match: who sits there, the scene nodes that show it, and its
 * progress. The constructor sets only the identity and the bot flag; the nodes stay null until
 * other code assigns them, so readers must check. Each seat creates its own profile record.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>One seat of a match.</summary>
public sealed class PlayerObject
{
    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        // Worked out once, case-sensitively and at any position in the id: "7_BOT" gives true,
        // "7_bot" or a null id gives false. Assigning id later leaves this flag unchanged.
        isBot = id != null && id.Contains("_BOT", StringComparison.Ordinal);
    }

    public Node? dice;
    /// <summary>
    /// The array exists from construction, but its four elements start null.
    /// </summary>
    public Node?[] pawns = new Node?[4];
    public Node? homeLockObjects;
    public bool canEnterHome;
    public string name;
    public Picture? avatar;
    public string id;
    public Node? timer;
    public Node? AvatarObject;
    public Node? ChatBubble;
    public Node? ChatBubbleText;
    public Node? ChatbubbleImage;
    public MyPlayerData data = new();
    public bool isBot;
    public int finishedPawns;
}

/// <summary>The profile record attached to a seat; its getters answer fixed values.</summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeTimeKey = "FortuneWheelLastFreeTime";
    public const string ReferCodeKey = "ReferCode";

    /// <summary>
    /// These counts are text, and writing them does not change what the getters below return.
    /// </summary>
    public string TotalEarnings = "0";
    public string GamesPlayed = "0";
    public string TwoPlayerWins = "0";
    public string FourPlayerWins = "0";
    public string Name = "";

    public int GetTotalEarnings() => 0;
    public int GetPlayedGamesCount() => 0;
    public int GetTwoPlayerWins() => 0;
    public int GetFourPlayerWins() => 0;
    /// <summary>
    /// The leading space is part of the value, so comparing it with "0" fails.
    /// </summary>
    public string GetPlayerName() => " 0";
    public string GetAvatarIndex() => "0";
    public string GetReferCode() => "0";
    public string GetChats() => "0";
    public string GetEmoji() => "0";
    public void UpdateUserData() { }
}
