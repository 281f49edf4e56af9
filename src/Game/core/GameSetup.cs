using LudoTarang.Engine;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game;

/// <summary>
/// The one place where the game's scenes are registered with the host. Each subsystem adds
/// its scene builders here; the executable calls Register once before loading StartScene.
/// </summary>
public static class GameSetup
{
    public const string StartScene = "Splash";

    public static void Register(GameHost host, LaunchOptions options)
    {
        host.SetService(options);
        var scenes = host.Scenes;
        LudoScenes.Register(host);
        Cricket.CricketScenes.Register(host);
        // --autoplay plays every hand-cricket ball of this run, however the match was started (a contest, a league chance).
        Cricket.CricketAutoplay.For(host).Configure(options.Autoplay,
            options.PlayCricket?.Get("fee") is { } fee && int.TryParse(fee, out var f) ? f : null,
            quitAfterResult: options.Autoplay && options.PlayCricket != null);
        Account.AccountScenes.Register(host);
        Account.AccountScenes.RegisterPanels(host);
        Rooms.HomePanelSetup.Register(host);
        Wallet.WalletSetup.Register(host);
        Engage.PolicyPages.Register(host);
        Rooms.RoomSetup.Register(host, options);
        // Ludo matches play through the room connection; the online manager counts ready messages itself.
        Ludo.Online.RoomLudoNetwork.Register(host, countReady: false);
        LudoScenes.RegisterHomePanels(host);
        if (options.DevSignInPhone is { } phone) Account.DevSignIn.Start(host, phone, options.DevSignInName ?? "Player");
        LaunchLudo(host, options);
    }

    /// <summary>--play-offline and --autoplay: one match against the computer in place of the start-up screen.</summary>
    private static void LaunchLudo(GameHost host, LaunchOptions options)
    {
        var ludo = LudoLaunch.Settings(host);
        ludo.Autoplay = options.Autoplay;
        // --Ludo:DiceMode=Fair (or LT_Ludo__DiceMode, appsettings) overrides the stored "DiceMode"; so does dice=fair.
        if (LudoLaunch.TryParseDiceMode(options.Setting("Ludo:DiceMode") ?? options.Setting("DiceMode"), out var dice)) ludo.Dice = dice;
        // Unattended matches, offline or online, end the process once the finish window has been shown.
        ludo.QuitAtEnd = options.Autoplay && (options.PlayOffline != null || options.PlayOnline != null);
        if (options.PlayOffline is not { } args) return;
        if (LudoLaunch.TryParseDiceMode(args.Get("dice"), out dice)) ludo.Dice = dice;
        int seats = args.Get("seats") == "2" ? 2 : 4;
        var variant = args.Get("variant")?.ToLowerInvariant() switch { "timer" => LudoVariant.Timer, "skill" => LudoVariant.Skill, _ => LudoVariant.Classic };
        var mode = Enum.TryParse<LudoRuleSet>(args.Get("mode"), true, out var m) ? m : LudoRuleSet.Classic;
        host.StartRoutine(StartOffline(host, seats, variant, mode, args.Has("snakes")));
    }

    private static System.Collections.IEnumerator StartOffline(GameHost host, int seats, LudoVariant variant, LudoRuleSet mode, bool snakes)
    {
        // After the start-up scene has opened, so the match replaces it.
        yield return null;
        LudoLaunch.PlayOffline(host, seats, variant, mode, snakes);
    }
}
