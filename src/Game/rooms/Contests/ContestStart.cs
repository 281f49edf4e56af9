using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>The steps both contest lists run when a row's join button is pressed.</summary>
internal static class ContestStart
{
    public static void Run(Behaviour screen, string entry, string firstp, string secondp)
    {
        var gm = GameManager.For(screen.Host);
        Log.Info("Start GAme Entry" + entry);
        int fee = JsonReply.ToInt(entry);
        int first = JsonReply.ToInt(firstp);
        int second = JsonReply.ToInt(secondp);
        screen.PlayerPrefs.SetInt("EN", fee);
        screen.PlayerPrefs.SetInt("WINAMT", first);
        gm.payoutCoins = fee;
        gm.firstplaceprize = first;
        gm.secondplaceprize = second;

        if (gm.TotalCoins < gm.payoutCoins)
        {
            PanelChrome.ShowNotEnoughMoney(screen.Node);
            return;
        }

        // A Ludo contest after a cricket or league match must play plain Ludo.
        gm.isHancricket = false;
        gm.isLeague = false;

        if (gm.type == MyGameType.Private)
        {
            if (gm.JoinedByID)
            {
                Log.Info("Joined by id!");
                return;
            }
            Log.Info("Joined and created");
            PanelChrome.Handover(screen.Node, mm => mm.CreatePrivateRoom());
            return;
        }

        if (screen.Host.Context.Matchmaking == null) Log.Error("FacebookManager is not initialized.");
        PanelChrome.Handover(screen.Node, mm => mm.StartRandom());
    }
}
