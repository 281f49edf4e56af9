using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>Wires the room flow into a host: matchmaking, the waiting panel and "--play-online".</summary>
public static class RoomSetup
{
    public static void Register(GameHost host, LaunchOptions options)
    {
        OnlineMatchmaking.Install(host);
        host.Context.Panels[MatchPlayersPanel.Key] = MatchPlayersPanel.Build;
        if (options.PlayOnline is { } args) host.StartRoutine(PlayOnline(host, args));
    }

    /// <summary>Waits for the home screen and its player details, then presses the contest of that fee.</summary>
    private static IEnumerator PlayOnline(GameHost host, OptionArgs args)
    {
        int seats = args.Get("seats") == "2" ? 2 : 4;
        string variant = args.Get("variant")?.ToLowerInvariant() ?? "classic";
        string fee = args.Get("fee") ?? "0";
        yield return new WaitUntil(() => host.Scenes.Active?.Name == "Home" && host.FindObjectOfType<Account.InitMenuScript>() != null);
        // The wallet is known once the menu has its first details reply, however fast the clock runs.
        var menu = host.FindObjectOfType<Account.InitMenuScript>()!;
        yield return new WaitUntil(() => GameManager.For(host).TotalCoins >= JsonReply.ToInt(fee) || menu.DetailsReplies > 0);
        // The prizes come from the contest list, as the row that would be pressed shows them.
        string first = "0", second = "0";
        var list = Api.ClientFor(host).Post("api/player/getludocontest", ("type", seats == 2 ? "1" : "3"));
        yield return list;
        if (list.Succeeded)
        {
            foreach (var contest in JsonReply.Parse(list.text).Node("ludobidlist").Items())
            {
                if (contest["entry_fee"] != fee) continue;
                (first, second) = (contest["first_prize"], contest["second_prize"]);
                break;
            }
        }
        var gm = GameManager.For(host);
        gm.resetAllData();
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.mode = MyGameMode.Classic;
        gm.classicMode = variant == "classic";
        gm.isSkillMode = variant == "skill";
        Log.Info($"play-online: {seats} seats, {variant}, fee {fee}");
        var screen = host.FindObjectOfType<Account.InitMenuScript>()!;
        ContestStart.Run(screen, fee, first, second);
        if (!Ludo.LudoLaunch.Settings(host).QuitAtEnd) yield break;
        // Unattended, a contest that cannot start ends the run with its reason instead of leaving it on the notice.
        yield return new WaitUntil(() => host.Scenes.Active?.Name == "LudoGame" || EntryNotice.Find(host.Scenes.Active) is { IsShown: true });
        if (host.Scenes.Active?.Name != "LudoGame" && EntryNotice.Find(host.Scenes.Active) is { } notice)
        {
            Log.Error($"play-online: the contest did not start: {notice.Text}");
            host.Quit(1);
        }
    }
}
