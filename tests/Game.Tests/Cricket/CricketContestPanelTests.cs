/*
 * Runs the contest window from loading its list to the start of a match. The constructor gives the
 * shared fixture's backend fixed replies; one test uses a real backend instead, to check the order
 * of the rows. OpenHome builds a Home scene holding just the hidden window, and the tests show it,
 * wait for Loaded and tap a row. From there a row leads to a practice match against the computer,
 * to matchmaking or to a refusal. The last two tests let CricketAutoplay do the tapping.
 */
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;

namespace Game.Tests.Cricket;

/// <summary>The home screen's head-to-head contest window and the unattended start from it.</summary>
[Collection(CricketScreenCollection.Name)]
public class CricketContestPanelTests
{
    /// <summary>
    /// The third contest has a fee that is not a number: it is still listed, but its play button
    /// must be disabled.
    /// </summary>
    private const string ContestList = """
        {"cricketbidlist":[{"entry_fee":"10","prize_pool":"18"},{"entry_fee":"20","prize_pool":"36"},{"entry_fee":"x","prize_pool":"5"}]}
        """;

    private readonly CricketScreenFixture _fixture;

    /// <summary>
    /// xUnit creates the class anew for each test, so the replies are reset before each one and
    /// nothing carries over through the shared fixture.
    /// </summary>
    public CricketContestPanelTests(CricketScreenFixture fixture)
    {
        _fixture = fixture;
        fixture.Backend.Reset(new()
        {
            ["api/player/getcricketcontest"] = ContestList,
            ["api/join/handgame"] = "{\"notice\":\"Coin Updated\",\"totalcoin\":\"90\"}",
            ["api/gameplay/handstatus"] = "{\"notice\":\"User Win Status Update\",\"totalcoin\":\"108\"}",
            ["api/player/playerhistory"] = "{}",
        });
    }

    /// <summary>Opens a home screen whose only content is the hand cricket window, shown.</summary>
    private static (Node Window, Cricket_Contest List) OpenHome(CricketClient client)
    {
        client.Host.Scenes.Register("Home", scene => scene.Host.Context.Panels[CricketContestPanel.Key](scene.Root));
        client.Host.Scenes.LoadScene("Home");
        client.Step();
        // The window starts hidden, so the search has to include inactive nodes.
        var window = client.Host.Scenes.Active!.Root.FindDeep("Cricket_Contest", activeOnly: false)!;
        return (window, window.Get<Cricket_Contest>()!);
    }

    /// <summary>
    /// Rows are picked by their position among the list's children, starting at 0, so the index
    /// follows the order of the reply.
    /// </summary>
    private static Button PlayButtonOfRow(Cricket_Contest list, int row)
        => list.cricketlistitemHolder.Content.Children[row].FindDeep("PlayButton")!.Get<Button>()!;

    [Fact]
    public void Opening_the_window_lists_the_contests_and_a_row_starts_its_match_against_the_computer_when_offline()
    {
        using var client = new CricketClient(3, opponentId: null);
        var (window, list) = OpenHome(client);
        Assert.False(window.ActiveSelf);

        window.Get<Window>()!.Show();
        client.RunUntilReal(() => list.Loaded);
        var rows = list.cricketlistitemHolder.Content.Children;
        Assert.Equal(3, rows.Count);
        Assert.Equal(("Head To Head", "₹ 18", "₹ 10"),
            (rows[0].FindDeep("Label1")!.Get<Text>()!.text, rows[0].FindDeep("Label2")!.Get<Text>()!.text, rows[0].FindDeep("Label3")!.Get<Text>()!.text));
        Assert.False(PlayButtonOfRow(list, 2).interactable);

        client.Tap(PlayButtonOfRow(list, 0));
        client.Step();

        Assert.Equal(CricketStart.SceneName, client.Host.Scenes.Active!.Name);
        var gm = client.Gm;
        // Without the room service nobody checks the match: a practice match, no fee and no prize.
        Assert.True(gm.isPractice);
        // The tapped row costs 10 and pays 18, but a practice match must store zeros, otherwise
        // its end could be taken for a paid one.
        Assert.Equal((0, 0, 0), (client.Host.Prefs.GetInt("EN"), client.Host.Prefs.GetInt("WINAMT"), gm.firstplaceprize));
        Assert.Equal((true, false, 0), (gm.isHancricket, gm.isLeague, gm.payoutCoins));
        // The id is of the kind CricketBot.IsBotId recognises, in line with the link reporting a
        // computer opponent.
        Assert.Equal("_BOT0", gm.opponentsIDs[0]);
        Assert.True(client.Screen.Link.OpponentIsBot);
        Assert.Empty(_fixture.Backend.Unknown);
    }

    [Fact]
    public async Task The_window_lists_the_contests_the_backend_holds_in_fee_order_and_an_added_one_at_the_next_load()
    {
        await using var services = await LiveServices.StartAsync();
        var me = await services.SignUpAsync("Asha");
        using var client = new CricketClient(7, me.Id);
        // Address and token must be in place before the window is shown, because showing it starts
        // the request for the list.
        client.Host.Config.UseBackend(services.BaseUrl);
        client.Host.Prefs.SetProtected(Api.TokenKey, me.Token);
        var (window, list) = OpenHome(client);
        window.Get<Window>()!.Show();
        client.RunUntilReal(() => list.Loaded);
        // After a reload the old rows can still be among the children, marked as destroyed, and
        // would otherwise be counted as well.
        List<(string, string, string)> Shown() => list.cricketlistitemHolder.Content.Children.Where(r => !r.IsDestroyed).Select(r =>
            (r.FindDeep("Label1")!.Get<Text>()!.text, r.FindDeep("Label2")!.Get<Text>()!.text, r.FindDeep("Label3")!.Get<Text>()!.text)).ToList();
        // The backend's own table, as an install starts with it.
        var seeded = new[] { (5, 9), (10, 18), (20, 36), (50, 90), (100, 180) }.Select(c => ("Head To Head", "₹ " + c.Item2, "₹ " + c.Item1)).ToList();
        Assert.Equal(seeded, Shown());
        Assert.All(Enumerable.Range(0, seeded.Count), i => Assert.True(PlayButtonOfRow(list, i).interactable));

        // The fee of 30 is added last but belongs between 20 and 50, so a list in order of
        // insertion would fail the comparison below.
        await services.AdminAsync("add-cricket", "--fee", "30", "--prize", "54");
        list.GetCricketContestList();
        client.RunUntilIdle();
        Assert.Equal([.. seeded[..3], ("Head To Head", "₹ 54", "₹ 30"), .. seeded[3..]], Shown());
    }

    /// <summary>
    /// The tapped row costs 20: 5 coins fall short, and exactly 20 are enough.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(20, true)]
    public void A_row_checks_the_balance_then_hands_over_to_random_matchmaking(int coins, bool starts)
    {
        using var client = new CricketClient(4);
        var matchmaking = new FakeMatchmaking();
        // The fake only counts the starts it is asked for, so the scene stays Home in both cases.
        client.Host.Context.Matchmaking = matchmaking;
        var (window, list) = OpenHome(client);
        window.Get<Window>()!.Show();
        client.RunUntilReal(() => list.Loaded);
        // Set as if left over from a league. The tap must clear it whether or not the balance is
        // enough.
        client.Gm.isLeague = true;
        client.Gm.TotalCoins = coins;

        client.Tap(PlayButtonOfRow(list, 1));
        client.Step();

        Assert.Equal(starts ? 1 : 0, matchmaking.RandomStarts);
        Assert.Equal(!starts, list.NotEnough.IsShown);
        Assert.Equal("Home", client.Host.Scenes.Active!.Name);
        Assert.False(client.Gm.isLeague);
        // EN holds the row's fee and WINAMT its prize, stored for the match to come.
        if (starts) Assert.Equal((20, 36), (client.Host.Prefs.GetInt("EN"), client.Host.Prefs.GetInt("WINAMT")));
    }

    [Fact]
    public void An_unattended_run_starts_the_contest_of_its_fee_plays_it_and_logs_one_result_line()
    {
        var lines = new List<string>();
        // The sink keeps only result lines. The list is locked because log lines may arrive from
        // another thread.
        Action<LogLevel, string> sink = (_, m) => { if (m.StartsWith("RESULT cricket", StringComparison.Ordinal)) lock (lines) lines.Add(m); };
        Log.AddSink(sink);
        using var client = new CricketClient(6, opponentId: null);
        // Configured before Home opens, since nobody shows the window or taps a row in this test.
        // The fee of 20 picks the contest.
        CricketAutoplay.For(client.Host).Configure(autoplay: true, playFee: 20);
        var sound = new SilentSound();
        client.Host.Sound = sound;
        try
        {
            OpenHome(client);
            client.RunUntilReal(() => client.Host.Scenes.Active!.Name == CricketStart.SceneName);
            var screen = client.Screen;
            client.RunUntil(() => screen.IsOver, 400);
            // Two more seconds give the result line time to appear, and would also reveal a second
            // one.
            client.Run(2);

            Assert.Equal((0, true), (client.Host.Prefs.GetInt("EN"), client.Gm.isPractice));
            Assert.True(screen.Link.OpponentIsBot);
            Assert.Contains(CricketArt.TapSound, sound.Played);
            lock (lines)
                Assert.Equal([$"RESULT cricket me={screen.p1_final_score} opponent={screen.p2_final_score}"], lines);
        }
        finally
        {
            // Log sinks are shared by the whole process, so this one is removed even when a check
            // fails.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void With_sound_switched_off_the_cricket_screen_plays_nothing()
    {
        using var client = new CricketClient(7, opponentId: null);
        CricketAutoplay.For(client.Host).Configure(autoplay: true, playFee: 20);
        var sound = new SilentSound();
        client.Host.Sound = sound;
        // A stored 1 means that sound is off.
        client.Host.Prefs.SetInt(StaticStrings.SoundsKey, 1);
        OpenHome(client);
        client.RunUntilReal(() => client.Host.Scenes.Active!.Name == CricketStart.SceneName);
        var screen = client.Screen;
        client.RunUntil(() => screen.IsOver, 400);
        // The unattended run above plays this same sound under the same settings, so its absence
        // here comes from the switch.
        Assert.DoesNotContain(CricketArt.TapSound, sound.Played);
        Assert.DoesNotContain(CricketArt.RunsSound, sound.Played);
    }
}
