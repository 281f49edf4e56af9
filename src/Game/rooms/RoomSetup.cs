using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>Wires the room flow into a host: matchmaking, the waiting panel and "--play-online".</summary>
public static class RoomSetup
{
    public static void Register(GameHost host, LaunchOptions options)
    {
        OnlineMatchmaking.Install(host);
        HomePanels.Builders[MatchPlayersPanel.Key] = MatchPlayersPanel.Build;
        if (options.PlayOnline is { } args) host.StartRoutine(PlayOnline(host, args));
    }

    /// <summary>Waits for the home screen and its player details, then presses the contest of that fee.</summary>
    private static IEnumerator PlayOnline(GameHost host, OptionArgs args)
    {
        int seats = args.Get("seats") == "2" ? 2 : 4;
        string variant = args.Get("variant")?.ToLowerInvariant() ?? "classic";
        string fee = args.Get("fee") ?? "0";
        yield return new WaitUntil(() => host.Scenes.Active?.Name == "Home" && host.FindObjectOfType<Account.InitMenuScript>() != null);
        double until = host.Time.time + 10;
        yield return new WaitUntil(() => GameManager.Instance.TotalCoins >= JsonReply.ToInt(fee) || host.Time.time > until);
        var gm = GameManager.Instance;
        gm.resetAllData();
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.mode = MyGameMode.Classic;
        gm.classicMode = variant == "classic";
        gm.isSkillMode = variant == "skill";
        Log.Info($"play-online: {seats} seats, {variant}, fee {fee}");
        var screen = host.FindObjectOfType<Account.InitMenuScript>()!;
        ContestStart.Run(screen, fee, "0", "0");
    }
}
