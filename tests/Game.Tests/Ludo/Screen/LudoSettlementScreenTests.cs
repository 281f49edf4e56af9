using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

public class LudoSettlementScreenTests
{
    /// <summary>Replies for a match the real backend never saw played: the settlement calls, answered as a finished paid match.</summary>
    private static StandInServer SettlementServer() => new StandInServer()
        .On("api/join/game", "{\"notice\":\"Coin Updated\",\"totalcoin\":\"90\"}")
        .On("api/gameplay/status", "{\"notice\":\"User Win Status Update\",\"totalcoin\":\"108\"}")
        .On("api/player/playerhistory", "{\"status\":\"ok\"}");

    /// <summary>A paid two-seat Timer match against a computer seat: entry 10, first prize 18.</summary>
    private static LudoScreenFixture PaidMatch(StandInServer server)
    {
        var f = new LudoScreenFixture(11);
        f.Host.SetService(new LudoBackend(new BackendClient(server.Root, f.Host.MainThread)));
        var gm = f.Gm;
        gm.resetAllData();
        gm.type = MyGameType.TwoPlayer;
        gm.classicMode = false;
        gm.isSkillMode = false;
        gm.payoutCoins = 10;
        gm.firstplaceprize = 18;
        gm.FailedtoCreateRoom = true;
        gm.isPlayingWithComputer = true;
        gm.nameMy = "Asha";
        gm.opponentsIDs[0] = "_BOT0";
        gm.opponentsNames[0] = gm.Name1 = "Storm";
        f.Host.Prefs.SetString("PID", "1042");
        f.Host.Prefs.SetInt("EN", 10);
        f.Host.Prefs.SetInt("WINAMT", 18);
        f.Host.Scenes.LoadScene("LudoGame");
        f.Host.Step(1f / 60);
        f.Host.Step(1f / 60);
        return f;
    }

    /// <summary>Runs frames until the server got that many calls and every reply was handled.</summary>
    private static void Settle(LudoScreenFixture f, StandInServer server, int calls)
    {
        var client = f.Host.Service<LudoBackend>(() => throw new InvalidOperationException("no backend")).Client;
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((server.Received.Count < calls || client.InFlight > 0 || f.Host.MainThread.Count > 0) && DateTime.UtcNow < until)
        {
            f.Host.Step(1f / 60);
            Thread.Sleep(1);
        }
        f.Host.Step(1f / 60);
    }

    private static string Body(StandInServer s, string path) => s.Bodies(path).Single();

    [Fact]
    public void A_won_match_reports_the_entry_the_net_win_and_one_history()
    {
        using var server = SettlementServer();
        using var f = PaidMatch(server);
        int me = f.Gui.myIndex;
        f.Match.State.SetScore(me, 40);
        f.Gui.GameOver();
        Settle(f, server, 3);
        Assert.Empty(server.Unknown);
        // Each call is its own request; only which calls were made is fixed, not their arrival order.
        Assert.Equal(["api/gameplay/status", "api/join/game", "api/player/playerhistory"], server.Received.Select(c => c.Path).Order());
        Assert.Equal("playerid=1042&bidamount=10&roomcode=&game_name=Timer+Mode", Body(server, "api/join/game"));
        Assert.Equal("playerid=1042&entrycoin=10&winamount=8&status=win&wintype=twoplayerwin", Body(server, "api/gameplay/status"));
        Assert.Equal("playerid=1042&status=win&bid_amount=10&Win_amount=18&loss_amount=10&seat_limit=2&oppo1=Storm&oppo2=&oppo3=&game_name=Ludo+Timer",
            Body(server, "api/player/playerhistory"));
        Assert.Equal(108, f.Host.Prefs.GetInt("Coins"));
        Assert.True(f.Gui.WonApicalled);
        Assert.True(f.Gui.finishWindow.Window.IsShown);
    }

    [Fact]
    public void A_lost_match_sends_its_history_as_a_loss_when_the_window_opens_and_claims_nothing()
    {
        using var server = SettlementServer();
        server.On("api/join/game", "{\"notice\":\"Not enough\",\"totalcoin\":\"1\"}");
        using var f = PaidMatch(server);
        f.Host.Prefs.SetInt("Coins", 77);
        f.Match.State.SetScore(1 - f.Gui.myIndex, 40);
        f.Gui.GameOver();
        Settle(f, server, 2);
        Assert.Empty(server.Unknown);
        Assert.Equal(["api/join/game", "api/player/playerhistory"], server.Received.Select(c => c.Path).Order());
        Assert.Equal("playerid=1042&status=loss&bid_amount=10&Win_amount=0&loss_amount=10&seat_limit=2&oppo1=Storm&oppo2=&oppo3=&game_name=Ludo+Timer",
            Body(server, "api/player/playerhistory"));
        Assert.Equal(77, f.Host.Prefs.GetInt("Coins")); // no "Coin Updated": the balance stays
        Assert.Equal("loss", f.Gui.finishWindow.status);
    }

    [Fact]
    public void Leaving_before_the_end_sends_the_leave_history_and_returns_home()
    {
        using var server = SettlementServer();
        using var f = PaidMatch(server);
        f.Gui.LeaveGame(false);
        Settle(f, server, 2);
        Assert.Empty(server.Unknown);
        Assert.Equal("playerid=1042&status=loss&bid_amount=10&Win_amount=0&loss_amount=10&seat_limit=2&roomcode=&game_name=Ludo&oppo1=Storm&oppo2=NA&oppo3=NA",
            Body(server, "api/player/playerhistory"));
        Assert.Equal("Home", f.Host.Scenes.Active!.Name);
    }

    [Fact]
    public void With_no_backend_the_calls_fail_into_the_log_and_the_match_goes_on()
    {
        using var server = SettlementServer();
        using var f = PaidMatch(server);
        server.Dispose();
        LudoLaunch.Settings(f.Host).Autoplay = true;
        Assert.True(f.RunUntil(() => f.Gui.ResultLogged, 2 * 3600));
        Assert.True(f.Match.Rules.IsOver);
    }
}
