using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>The board game the match controller drives turn by turn.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
}

/// <summary>
/// The shared record every screen hands to the next. One per game host, in its context (so several
/// headless clients can share a test process); it outlives every scene change.
/// </summary>
public sealed class GameManager
{
    /// <summary>The record of the host whose frame runs on this thread.</summary>
    public static GameManager Instance => GameContext.Current.Record;

    public static GameManager For(GameHost host) => GameContext.Of(host).Record;

    // Game selection
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameSubType Subtype = MyGameSubType.PrivateTwoPlayer;
    public bool classicMode;
    public bool isSkillMode;
    public bool isSankenLadder;
    public int payoutCoins;
    public int firstplaceprize;
    public int secondplaceprize;
    public int requiredPlayers = 4;
    public bool isLeague;
    public string? league_id;
    public string? Leagueprizepool;
    public bool isTournament;
    public string? Tournamentid;
    public string? TournamentPrizepool;
    public int Challangeid;
    public bool JoinedByID;
    public bool isHancricket;
    /// <summary>The paid entry the backend issued for the coming match: its match key and the ticket the room service checks (empty for a free or practice match).</summary>
    public string matchkey = "";
    public string entryticket = "";
    /// <summary>A match nobody checks (no room service, or against the computer): no fee, no prize, no prize boxes.</summary>
    public bool isPractice;

    // Players and seats
    public string? nameMy;
    public Picture? avatarMy;
    public object? playfabManager;
    public float TotalCoins;
    public List<string?> opponentsNames = NewSlots<string>();
    public List<string?> opponentsIDs = NewSlots<string>();
    public List<Picture?> opponentsAvatars = NewSlots<Picture>();
    public List<int> opponentsAvatarsIndex = new() { 5, 5, 5 };
    public string Name1 = "", Name2 = "", Name3 = "";
    public List<string?> oppoenetbotIDs = NewSlots<string>();
    public string[]? botid;
    public string[]? botsName;
    public Picture?[]? botsImage;
    public string[]? leaguebotsName;
    public int firstPlayerInGame;
    public bool roomOwner;
    public int readyPlayersCount = 1;
    public int currentPlayersCount;

    // Local and offline play
    public bool FailedtoCreateRoom;
    public bool isLocalMultiplayer;
    public bool isLocalPLay;
    public bool isPlayingWithComputer;
    public bool offlineMode;

    // Live match state
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool isMyTurn;
    public bool playerturn;
    public IMiniGame? miniGame;
    public bool needToKillOpponentToEnterHome;
    public int totalTurnCount;
    public int MyScore, BotScore;
    public bool Historycalled;
    public bool diceShot;
    public bool MadeLocalMove;
    public bool CountedSkip;
    /// <summary>Stops the turn timers (cleared by the resets).</summary>
    public bool stopTimer;

    // Computer opponents
    public float playerTime = 20;
    public int BotMoves1 = 100, BotMoves2 = 100, BotMoves3 = 100;
    public int IntelPlayerBot;
    public int NotAllowedsteps1 = 100, NotAllowedsteps2 = 100, NotAllowedsteps3 = 100, NotAllowedsteps4 = 100;

    // Handed between screens of other subsystems
    public int playertotalplayedamount, playertotalwinamount;
    public string? holdername, ac_no, ifsc, bankname;
    /// <summary>The backend says it has verified the account on record ("bank_verified"); storing it is not verifying it.</summary>
    public bool bankVerified;
    public int notice;
    public int tableNumber;
    public bool quickmodeMode, inviteFriendActivated;
    public bool isLeagefirstgame;
    public int leagechances;
    public int previousprizepool;
    public bool isHancricketPlayAgain;
    public Node? matchPlayerObject, backButtonMatchPlayers, MatchPlayersCanvas;
    public object? controlAvatars;
    public object? facebookManager;
    public Node? dialog;
    public object? dialogNew;
    public Node? objectGame;
    public Node? saveButton;
    public object? initMenuScript;
    public Node? coinsTextMenu, coinsTextShop, tablesCanvas, dialogPlayer, dialogFails, easyLoginDialog, easyWalletDialog, FacebookLinkButton;

    // Scene routing
    public string GameScene = "LudoGame";
    public bool gameSceneStarted;

    /// <summary>The backend charged this selection's fee and the room service seats us against this ticket.</summary>
    public bool HoldsEntry => entryticket.Length > 0;

    /// <summary>The variant as the backend's "game_name" names it.</summary>
    public string VariantName => isSkillMode ? "Skill Mode" : classicMode ? "Classic Mode" : "Timer Mode";

    /// <summary>Variant by the two flags: Classic, Skill, or Timer when both are false.</summary>
    public bool IsTimerMode => !classicMode && !isSkillMode;

    public void resetAllData()
    {
        readyPlayersCount = 1;
        currentPlayersCount = 0;
        gameSceneStarted = false;
        offlineMode = false;
        isLocalMultiplayer = false;
        isPlayingWithComputer = false;
        opponentsIDs = NewSlots<string>();
        opponentsNames = NewSlots<string>();
        opponentsAvatars = NewSlots<Picture>();
        stopTimer = false;
    }

    /// <summary>
    /// A match nobody checks: no fee, no prize. The record says so for the match screens, and the
    /// stored fee and prize the settlement calls read are zero.
    /// </summary>
    public void SetPractice(KeyValueStore prefs)
    {
        isPractice = true;
        payoutCoins = 0;
        firstplaceprize = 0;
        secondplaceprize = 0;
        matchkey = "";
        entryticket = "";
        prefs.SetInt("EN", 0);
        prefs.SetInt("WINAMT", 0);
    }

    public void resetTurnVariables() => stopTimer = false;

    private static List<T?> NewSlots<T>() where T : class => new() { null, null, null };
}
