using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>Starting a match against the computer from the menu or the command line.</summary>
public static class LudoLaunch
{
    public static IReadOnlyList<string> DefaultBotNames => MatchLaunch.DefaultBotNames;

    public static LudoLaunchSettings Settings(GameHost host) => MatchLaunch.Settings(host);

    /// <summary>The local player's die taps itself and its moves follow the computer's choice rule.</summary>
    public static bool AutoplayOn(GameHost host) => Settings(host).Autoplay;

    /// <summary>"DiceMode" from the key-value store ("House" unless "Fair"), unless the command line overrides it.</summary>
    public static DiceMode DiceModeFor(GameHost host) => MatchLaunch.DiceModeFor(host);

    public static bool TryParseDiceMode(string? text, out DiceMode mode) => MatchLaunch.TryParseDiceMode(text, out mode);

    /// <summary>Writes the selection into the shared record, then runs the menu's computer game.</summary>
    public static void PlayOffline(GameHost host, int seats, LudoVariant variant, LudoRuleSet mode, bool snakes)
    {
        var gm = GameManager.For(host);
        gm.resetAllData();
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.mode = (MyGameMode)(int)mode;
        gm.classicMode = variant == LudoVariant.Classic;
        gm.isSkillMode = variant == LudoVariant.Skill;
        gm.isSankenLadder = snakes;
        gm.isLeague = false;
        gm.isTournament = false;
        gm.isHancricket = false;
        playOffline(gm, host);
    }

    /// <summary>The menu's game against the computer.</summary>
    public static void playOffline(GameManager gm, GameHost host)
    {
        gm.offlineMode = true;
        gm.isLocalMultiplayer = true;
        gm.isPlayingWithComputer = true;
        gm.roomOwner = true;
        gm.isLocalPLay = false;
        gm.GameScene = "LudoGame";
        PlayofflineMode(gm, host);
    }

    public static void PlayofflineMode(GameManager gm, GameHost host)
    {
        // Nothing checks a match against the computer: it carries no money.
        gm.SetPractice(host.Prefs);
        gm.FailedtoCreateRoom = true;
        gm.isPlayingWithComputer = true;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        Log.Info("Required Player    " + gm.requiredPlayers);
        if (gm.botsName is not { Length: > 0 }) gm.botsName = [.. DefaultBotNames];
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
