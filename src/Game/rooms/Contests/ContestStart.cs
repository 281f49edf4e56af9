using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>The steps both contest lists run when a row's join button is pressed.</summary>
internal static class ContestStart
{
    // As the reply reader takes a whole number, without its exception.
    private static bool Number(string text, out int value)
        => int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowLeadingWhite | System.Globalization.NumberStyles.AllowTrailingWhite,
            System.Globalization.CultureInfo.InvariantCulture, out value);

    public static void Run(Behaviour screen, string entry, string firstp, string secondp)
    {
        var gm = GameManager.For(screen.Host);
        Log.Info("Start GAme Entry" + entry);
        if (!Number(entry, out int fee) || !Number(firstp, out int first) || !Number(secondp, out int second))
        {
            Log.Warning($"Contest row: a fee or prize is not a number ({entry}, {firstp}, {secondp}); nothing starts");
            return;
        }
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
