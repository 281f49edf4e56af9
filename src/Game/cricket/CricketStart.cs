using LudoTarang.Engine;

namespace LudoTarang.Game.Cricket;

/// <summary>How a head-to-head match is started, from a contest row, from playing again and from the command line.</summary>
public static class CricketStart
{
    public const string SceneName = "HandCricket";

    private static readonly string[] StockBotNames =
    [
        "Aarav", "Vihaan", "Ishaan", "Kabir", "Reyansh", "Anaya", "Diya", "Myra", "Saanvi", "Arjun",
        "Rohan", "Kiara", "Vivaan", "Advik", "Meera",
    ];

    /// <summary>
    /// Writes the contest into the shared record and the stored keys and starts matchmaking.
    /// Returns false, after calling <paramref name="notEnough"/>, when the balance is below the fee.
    /// </summary>
    public static bool StartContest(GameHost host, int fee, int prize, Action? notEnough = null)
    {
        var gm = GameManager.For(host);
        gm.isHancricket = true;
        gm.isLeague = false;
        gm.type = MyGameType.TwoPlayer;
        gm.payoutCoins = fee;
        gm.firstplaceprize = prize;
        gm.secondplaceprize = 0;
        if (gm.TotalCoins < fee)
        {
            ShowNotEnough(gm, notEnough);
            return false;
        }
        host.Prefs.SetInt("EN", fee);
        host.Prefs.SetInt("WINAMT", prize);
        FindOpponent(host);
        return true;
    }

    /// <summary>Random matchmaking when a room service is there; otherwise straight to the computer.</summary>
    public static void FindOpponent(GameHost host)
    {
        if (host.Context.Matchmaking is { } matchmaking)
        {
            matchmaking.StartRandom();
            return;
        }
        Log.Info("No room service; playing the computer");
        PlayComputer(host);
    }

    /// <summary>Fills the opponent slot with a computer opponent and opens the match screen.</summary>
    public static void PlayComputer(GameHost host)
    {
        var gm = GameManager.For(host);
        var names = gm.isLeague && gm.leaguebotsName is { Length: > 0 } league ? league
            : gm.botsName is { Length: > 0 } bots ? bots
            : StockBotNames;
        int pick = host.Random.Range(0, names.Length);
        gm.opponentsIDs = ["_BOT0", null, null];
        gm.opponentsNames = [host.Config.ComputerSeatName(names[pick]), null, null];
        var picture = gm.botsImage is { Length: > 0 } pictures ? pictures[pick % pictures.Length] : null;
        gm.opponentsAvatars = [picture ?? CricketArt.StockOpponentAvatar, null, null];
        gm.isPlayingWithComputer = true;
        // Nothing checks a match against the computer: it carries no money.
        gm.SetPractice(host.Prefs);
        CricketSession.For(host).Link = new BotCricketLink();
        host.Scenes.LoadScene(SceneName);
    }

    private static void ShowNotEnough(GameManager gm, Action? notEnough)
    {
        if (notEnough != null)
        {
            notEnough();
            return;
        }
        var dialog = gm.dialog;
        if (dialog?.Get<Window>() is { } window) window.Show();
        else if (dialog != null) dialog.SetActive(true);
        else Log.Warning("Not enough balance for this contest");
    }
}
