/*
 * Checks that a match decided on this device sends nothing to the backend and leaves the coin
 * balance alone, even when its record describes a paid match. PaidMatch points the backend client
 * at a local server, fills in the record and the stored values, and then loads the scene. The
 * tests set a score, end or leave the match, and read the finish window, the calls received and
 * the coins.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

public class LudoSettlementScreenTests
{
    /// <summary>Replies for a match the real backend never saw played: the calls a paid match once made, answered as if it were one.</summary>
    private static StandInServer SettlementServer() => new StandInServer()
        .On("api/join/game", "{\"notice\":\"Coin Updated\",\"totalcoin\":\"90\"}")
        .On("api/gameplay/status", "{\"notice\":\"User Win Status Update\",\"totalcoin\":\"108\"}")
        .On("api/player/playerhistory", "{\"status\":\"ok\"}");

    /// <summary>A paid two-seat Timer match against a computer seat: entry 10, first prize 18.</summary>
    private static LudoScreenFixture PaidMatch(StandInServer server, Action<GameManager, KeyValueStore>? setUp = null)
    {
        var f = new LudoScreenFixture(11);
        f.Host.SetService(new LudoBackend(new BackendClient(server.Root, f.Host.MainThread)));
        var gm = f.Gm;
        // The reset comes before the assignments so that it cannot undo them.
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
        // Runs after the defaults and before the scene loads, so a test can replace any value
        // above in time for the scene to read it.
        setUp?.Invoke(gm, f.Host.Prefs);
        f.Host.Scenes.LoadScene("LudoGame");
        f.Host.Step(1f / 60);
        f.Host.Step(1f / 60);
        return f;
    }

    /// <summary>Runs frames until the server got that many calls and every reply was handled.</summary>
    private static void Settle(LudoScreenFixture f, StandInServer server, int calls)
    {
        var client = f.Host.Service<LudoBackend>(() => throw new InvalidOperationException("no backend")).Client;
        // Real time, because replies arrive over real sockets while the game clock moves only with
        // Step. When the ten seconds run out the loop just ends and the caller's assertions
        // decide.
        var until = DateTime.UtcNow.AddSeconds(10);
        // A call counts as received before its reply is handled, so the loop also waits for
        // requests in flight and for work queued on the main thread.
        while ((server.Received.Count < calls || client.InFlight > 0 || f.Host.MainThread.Count > 0) && DateTime.UtcNow < until)
        {
            f.Host.Step(1f / 60);
            Thread.Sleep(1);
        }
        f.Host.Step(1f / 60);
    }

    private static string Body(StandInServer s, string path) => s.Bodies(path).Single();

    // A match this device decides carries no money, whatever the record says was paid: won, lost,
    // a league's or a challenge's, or left half-way, no call reaches the backend and the balance stays.
    [Theory]
    [InlineData("won", "")]
    [InlineData("lost", "")]
    [InlineData("won", "league")]
    [InlineData("lost", "challenge")]
    [InlineData("left", "")]
    public void A_match_this_device_decides_sends_no_fee_claim_points_or_history(string end, string kind)
    {
        using var server = SettlementServer()
            .On("api/player/updateleaguepoint", "{}")
            .On("api/player/updateleaguepointbot", "{}")
            .On("api/player/endchallange", "{}");
        using var f = PaidMatch(server, (gm, _) =>
        {
            gm.isLeague = kind == "league";
            gm.league_id = "7";
            if (kind == "challenge") gm.type = MyGameType.Private;
        });
        // 77 differs from the 90 and 108 in the server's replies, so a balance taken from either
        // reply would show.
        f.Host.Prefs.SetInt("Coins", 77);
        int me = f.Gui.myIndex;
        if (end == "left") f.Gui.LeaveGame(false);
        else
        {
            // The points decide the outcome: 40 to one seat puts it ahead, and with two seats 1 -
            // me is the other one.
            f.Match.State.SetScore(end == "won" ? me : 1 - me, 40);
            f.Gui.GameOver();
            Assert.True(f.Gui.finishWindow.Window.IsShown);
            Assert.Equal(end == "won" ? "win" : "loss", f.Gui.finishWindow.status);
            f.Gui.finishWindow.Close();
        }
        // With zero calls expected this only drains pending work. The condition on the next line
        // never holds, so it simply runs three more game seconds, in which a late call would still
        // be caught.
        Settle(f, server, 0);
        f.RunUntil(() => false, 3);
        Assert.Equal("Home", f.Host.Scenes.Active!.Name);
        Assert.Empty(server.Received);
        Assert.Equal(77, f.Host.Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// The computer seat is named "Asha" like the player before the seats are built, so the outcome
    /// has to follow the seat and not the name.
    /// </summary>
    [Fact]
    public void A_computer_seat_that_wins_under_the_players_own_name_is_still_the_players_loss()
    {
        using var server = SettlementServer();
        using var f = PaidMatch(server, (gm, _) => gm.opponentsNames[0] = gm.Name1 = "Asha");
        f.Match.State.SetScore(1 - f.Gui.myIndex, 40);
        f.Gui.GameOver();
        Assert.Equal("loss", f.Gui.finishWindow.status);
        Assert.Equal(0, f.Gui.finishWindow.WinM);
    }

    [Fact]
    public void With_no_backend_the_calls_fail_into_the_log_and_the_match_goes_on()
    {
        using var server = SettlementServer();
        using var f = PaidMatch(server);
        // The server goes away once the scene is open, so a call from here on finds nobody
        // listening. Autoplay then finishes the match, within 7200 seconds of game time.
        server.Dispose();
        LudoLaunch.Settings(f.Host).Autoplay = true;
        Assert.True(f.RunUntil(() => f.Gui.ResultLogged, 2 * 3600));
        Assert.True(f.Match.Rules.IsOver);
    }
}
