using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>How this host's matches are launched: autoplay, a dice override, quitting at the end.</summary>
public sealed class LudoLaunchSettings
{
    public bool Autoplay;
    public DiceMode? Dice;
    /// <summary>The executable was started for one match: quit once it ends.</summary>
    public bool QuitAtEnd;
}

/// <summary>Starting a match against the computer from the menu or the command line.</summary>
public static class LudoLaunch
{
    public static readonly string[] DefaultBotNames =
        ["Speedster", "Turbo", "Nitro", "Velocity", "Racer", "Storm", "Blaze", "Shadow", "Thunder", "Lightning"];

    private static GameHost Host => GameHost.Current ?? throw new InvalidOperationException("No game host");

    public static LudoLaunchSettings Settings(GameHost host) => host.Service(() => new LudoLaunchSettings());

    /// <summary>The local player's die taps itself and its moves follow the computer's choice rule.</summary>
    public static bool Autoplay
    {
        get => GameHost.Current is { } h && Settings(h).Autoplay;
        set => Settings(Host).Autoplay = value;
    }

    /// <summary>"DiceMode" from the key-value store ("House" unless "Fair"), unless the command line overrides it.</summary>
    public static DiceMode DiceModeFor(GameHost host)
    {
        if (Settings(host).Dice is { } forced) return forced;
        return string.Equals(host.Prefs.GetString("DiceMode", "House"), "Fair", StringComparison.OrdinalIgnoreCase) ? DiceMode.Fair : DiceMode.House;
    }

    public static bool TryParseDiceMode(string? text, out DiceMode mode)
    {
        mode = DiceMode.House;
        if (string.Equals(text, "Fair", StringComparison.OrdinalIgnoreCase)) { mode = DiceMode.Fair; return true; }
        return string.Equals(text, "House", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Writes the selection into the shared record, then runs the menu's computer game.</summary>
    public static void PlayOffline(int seats, LudoVariant variant, LudoRuleSet mode, bool snakes)
    {
        var gm = GameManager.Instance;
        gm.resetAllData();
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.mode = (MyGameMode)(int)mode;
        gm.classicMode = variant == LudoVariant.Classic;
        gm.isSkillMode = variant == LudoVariant.Skill;
        gm.isSankenLadder = snakes;
        gm.isLeague = false;
        gm.isTournament = false;
        gm.isHancricket = false;
        playOffline(gm);
    }

    /// <summary>The menu's game against the computer.</summary>
    public static void playOffline(GameManager gm)
    {
        gm.SetOfflineMatch();
        PlayofflineMode(gm, Host);
    }

    public static void PlayofflineMode(GameManager gm, GameHost host)
    {
        // Nothing checks a match against the computer: it carries no money.
        gm.SetPractice(host.Prefs);
        gm.FailedtoCreateRoom = true;
        gm.isPlayingWithComputer = true;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        Log.Info("Required Player    " + gm.requiredPlayers);
        if (gm.botsName is not { Length: > 0 }) gm.botsName = DefaultBotNames;
        var pictures = LudoArt.StockAvatars;
        for (int p = 0; p <= gm.requiredPlayers - 2; p++)
        {
            if (gm.opponentsIDs[p] != null) continue;
            int k = host.Random.Range(0, pictures.Length - 1);
            gm.opponentsAvatars[p] = pictures[k];
            gm.opponentsAvatarsIndex[p] = k;
            gm.opponentsIDs[p] = "_BOT" + p;
            string name = gm.botsName[host.Random.Range(0, gm.botsName.Length)];
            gm.opponentsNames[p] = name;
            if (p == 0) gm.Name1 = name; else if (p == 1) gm.Name2 = name; else gm.Name3 = name;
        }
        gm.nameMy ??= host.Prefs.GetString("PlayerName", "");
        gm.avatarMy ??= pictures[^1];
        host.Scenes.LoadScene(gm.GameScene);
    }
}
