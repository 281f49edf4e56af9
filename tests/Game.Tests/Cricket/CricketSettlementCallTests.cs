/*
 * Plays short matches through the real screen and checks which settlement requests reach the
 * backend, with which fields. Play loads the canned replies, opens the screen on one end of a
 * loopback link, and acts as master on the other end until the match is over. AwaitPaths then lets
 * the requests arrive before a test reads them. The backend is shared through the fixture, so Play
 * resets it before each match.
 */
using LudoTarang.Game.Cricket;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

/// <summary>The settlement calls as they reach a stand-in backend: paths, order and form fields.</summary>
[Collection(CricketScreenCollection.Name)]
public class CricketSettlementCallTests
{
    /// <summary>
    /// These paths serve both as keys of the reply table and as filters for the received forms.
    /// </summary>
    private const string Join = "api/join/handgame";
    private const string Prize = "api/gameplay/handstatus";
    private const string History = "api/player/playerhistory";
    private const string Points = "api/player/updateleaguepoint";
    private const string BotPoints = "api/player/updateleaguepointbot";

    private readonly CricketScreenFixture _fixture;

    public CricketSettlementCallTests(CricketScreenFixture fixture) { _fixture = fixture; }

    // Ball pairs from the master's side (master number, the screen's number); the screen bats first.
    private static readonly Dictionary<CricketResult, (int, int)[]> Balls = new()
    {
        [CricketResult.Win] = [(1, 6), (3, 3), (2, 2)],
        [CricketResult.Loss] = [(3, 3), (5, 1), (4, 4)],
        [CricketResult.Tie] = [(0, 0), (0, 0)],
    };

    /// <summary>
    /// Keeps the fields in the order they were posted, so comparing the arrays checks names, values
    /// and order together.
    /// </summary>
    private static string[] Fields(List<KeyValuePair<string, string>> form) => form.Select(f => f.Key + "=" + f.Value).ToArray();

    /// <summary>
    /// Plays a match to the given result and returns the open client, which the caller must
    /// dispose. The setUp action runs before the screen opens, so league settings are in place when
    /// it starts. The moves come over the link even when the opponent's id is a computer player's.
    /// </summary>
    private CricketClient Play(CricketResult result, string opponentId, Action<CricketClient>? setUp = null, string prizeNotice = "User Win Status Update")
    {
        _fixture.Backend.Reset(new()
        {
            [Join] = "{\"notice\":\"Coin Updated\",\"totalcoin\":\"90\"}",
            [Prize] = "{\"notice\":\"" + prizeNotice + "\",\"totalcoin\":\"108\"}",
            [History] = "{}",
            [Points] = "{}",
            [BotPoints] = "{}",
        });
        var client = new CricketClient(seed: 9, opponentId: opponentId, opponentName: "Kabir");
        setUp?.Invoke(client);
        var (masterLink, other) = LoopbackCricketLinks.CreatePair();
        var master = new ScriptedPeer(masterLink, client);
        var screen = client.Open(other);
        master.Send(CricketCall.StartGameForAll, 2);
        int ball = 0;
        // From the screen's side, the win is 6 to 0, the loss 0 to 5 and the tie 0 to 0; each
        // equal pair ends an innings.
        foreach (var (m, o) in Balls[result])
        {
            ball++;
            // A result is sent only once the screen waits for that very ball. The numbering runs
            // on across the innings break, so the win's last ball is 3, not 1.
            client.RunUntil(() => screen.Duel.Phase == DuelPhase.WaitingForResult && screen.Duel.Ball == ball, 40);
            master.Send(CricketCall.RPC_ShowResult, ball, m, o);
            client.Step();
        }
        client.RunUntil(() => screen.IsOver, 10);
        return client;
    }

    /// <summary>
    /// Waits for the expected number of requests, then until nothing is in flight, so that an
    /// unwanted extra call would also have arrived before a test checks for its absence. A request
    /// to a path without a canned reply fails here.
    /// </summary>
    private void AwaitPaths(CricketClient client, int count)
    {
        client.RunUntilReal(() => _fixture.Backend.Received.Count >= count);
        client.RunUntilIdle();
        Assert.Empty(_fixture.Backend.Unknown);
    }

    [Theory]
    [InlineData(CricketResult.Win)]
    [InlineData(CricketResult.Tie)]
    public void A_head_to_head_win_or_tie_charges_the_fee_claims_the_prize_then_reports_a_win(CricketResult result)
    {
        using var client = Play(result, "2077");
        AwaitPaths(client, 3);

        var paths = _fixture.Backend.Received.Select(r => r.Path).ToList();
        // Sorting leaves the fee call free to arrive at any point; only the claim and the history
        // have a fixed order, checked next.
        Assert.Equal([Join, Prize, History], paths.OrderBy(p => p == Join ? 0 : p == Prize ? 1 : 2));
        Assert.True(paths.IndexOf(Prize) < paths.IndexOf(History));
        Assert.Equal(["playerid=1042", "bidamount=10", "status=Played Head to Head"], Fields(_fixture.Backend.FormsTo(Join).Single()));
        // The claim carries 8, the first prize of 18 less the fee of 10, while the history carries
        // the full 18. A tie sends the same values as a win.
        Assert.Equal(["playerid=1042", "entrycoin=10", "winamount=8", "status=win", "wintype=twoplayerwin"],
            Fields(_fixture.Backend.FormsTo(Prize).Single()));
        Assert.Equal(["playerid=1042", "status=win", "bid_amount=10", "Win_amount=18", "game_name=HandCricket",
                      "loss_amount=0", "seat_limit=2", "oppo1=Kabir", "oppo2=", "oppo3="],
            Fields(_fixture.Backend.FormsTo(History).Single()));
        Assert.Equal(8, client.Host.Prefs.GetInt("WINAMT"));
        Assert.False(client.Screen.LeaderBoardBt.Node.ActiveSelf);
    }

    [Fact]
    public void A_head_to_head_loss_reports_the_history_at_once_without_a_claim()
    {
        using var client = Play(CricketResult.Loss, "_BOT0");
        // Two requests are due here, the fee and the history.
        AwaitPaths(client, 2);

        Assert.Equal("You Lost!", client.Screen.ResultText.text);
        Assert.Empty(_fixture.Backend.FormsTo(Prize));
        Assert.Equal(["playerid=1042", "status=loss", "bid_amount=10", "Win_amount=0", "game_name=HandCricket",
                      "loss_amount=10", "seat_limit=2", "isOpponentBot=0", "oppo1=Kabir", "oppo2=", "oppo3="],
            Fields(_fixture.Backend.FormsTo(History).Single()));
    }

    [Fact]
    public void A_refused_prize_claim_sends_no_history()
    {
        // The history waits for the claim's reply, and a notice other than the expected one holds
        // it back.
        using var client = Play(CricketResult.Win, "2077", prizeNotice: "Something else");
        AwaitPaths(client, 2);
        // One more second of game time gives a wrongly sent history the chance to show up.
        client.Run(1);

        Assert.Single(_fixture.Backend.FormsTo(Prize));
        Assert.Empty(_fixture.Backend.FormsTo(History));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_league_match_against_the_computer_reports_two_point_totals_and_no_prize(bool firstGame)
    {
        using var client = Play(CricketResult.Loss, "_BOT0", c =>
        {
            var gm = c.Gm;
            gm.isLeague = true;
            gm.isLeagefirstgame = firstGame;
            gm.league_id = "31";
            gm.Leagueprizepool = "1500";
        });
        // The first league game charges no fee, which leaves the two point reports; later games
        // add the join call.
        AwaitPaths(client, firstGame ? 2 : 3);

        Assert.Equal(firstGame ? 0 : 1, _fixture.Backend.FormsTo(Join).Count);
        if (!firstGame)
            Assert.Equal("status=Played a Leage Match  ID#31", Fields(_fixture.Backend.FormsTo(Join)[0])[2]);
        Assert.Equal(["playerid=1042", "points=0", "league_id=31"], Fields(_fixture.Backend.FormsTo(Points).Single()));
        // The computer player's points are posted under its name, where the player's own go under
        // the id. The loss gives 0 to the player and 5 to the winner.
        Assert.Equal(["playerid=Kabir", "points=5", "league_id=31"], Fields(_fixture.Backend.FormsTo(BotPoints).Single()));
        Assert.Empty(_fixture.Backend.FormsTo(Prize));
        Assert.Empty(_fixture.Backend.FormsTo(History));
        Assert.True(client.Screen.LeaderBoardBt.Node.ActiveSelf);
        Assert.False(client.Screen.PlayButton.Node.ActiveSelf);
        Assert.Equal("1500", client.Screen.prizepool.text);
    }

    [Fact]
    public void The_league_leaderboard_lists_the_members_and_collects_the_computer_players()
    {
        using var client = Play(CricketResult.Win, "_BOT0", c =>
        {
            c.Gm.isLeague = true;
            c.Gm.isLeagefirstgame = true;
            c.Gm.league_id = "31";
        });
        // Both point reports must be in before the reset, since the new table has no reply for
        // them and a late one would count as unknown.
        AwaitPaths(client, 2);
        _fixture.Backend.Reset(new()
        {
            ["api/player/getleagueusers"] = """
                {"leagueleaderboard":[
                  {"player_id":"77","player_name":"Kabir","points":"40","is_bot":1,"pic_url":""},
                  {"player_id":"1042","player_name":"Me","points":"6","is_bot":0,"pic_url":""}]}
                """,
        });

        client.Tap(client.Screen.LeaderBoardBt);
        client.RunUntilReal(() => client.Screen.ranklistitemHolder.Content.Children.Count == 2);

        Assert.Equal(["matchid=31", "playerid=1042"], Fields(_fixture.Backend.FormsTo("api/player/getleagueusers").Single()));
        var rows = client.Screen.ranklistitemHolder.Content.Children;
        // The rows follow the order of the reply, and the local player's row, second here, is set
        // apart by its colour.
        Assert.Equal(LudoTarang.Engine.Color.White, rows[0].Get<LudoTarang.Engine.Image>()!.Color);
        Assert.NotEqual(LudoTarang.Engine.Color.White, rows[1].Get<LudoTarang.Engine.Image>()!.Color);
        // Only the member marked is_bot 1 is collected, by name.
        Assert.Equal(["Kabir"], client.Gm.leaguebotsName);
        Assert.Empty(_fixture.Backend.Unknown);
    }
}
