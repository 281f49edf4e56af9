/*
 * Tests the contest list: its rows and tabs, joining a contest, and creating a private room. Open
 * scripts one reply, shows the panel and waits for its first load; taps on tabs then cause further
 * loads, which tests count with UntilCalls. A join copies the row's fee and prizes into Prefs and
 * Gm and then goes to matchmaking, whose recorded calls show whether it started. One test uses
 * live services to check the filtering, which the scripted backend does not do.
 */
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Panels;

public sealed class ContestPanelTests
{
    /// <summary>
    /// The first entry has its amounts as strings and the second as numbers, so both forms must be
    /// read. A game_type of 1 shows as two players and 3 as four.
    /// </summary>
    private const string Contests = "{\"ludobidlist\":[" +
        "{\"entry_fee\":\"10\",\"first_prize\":\"18\",\"second_prize\":\"0\",\"game_type\":\"1\"}," +
        "{\"entry_fee\":25,\"first_prize\":60,\"second_prize\":20,\"game_type\":\"3\"}]}";

    /// <summary>
    /// classicMode is set beforehand so that the tests of the variant tabs can see it change.
    /// </summary>
    private static PanelTestApp Open(string reply = Contests, float coins = 100)
    {
        var app = new PanelTestApp(LudoContestPanel.Key, a =>
        {
            a.Backend.On("api/player/getludocontest", reply);
            var gm = a.Gm;
            gm.TotalCoins = coins;
            gm.classicMode = true;
        });
        app.Show();
        app.UntilCalls("api/player/getludocontest", 1);
        return app;
    }

    /// <summary>
    /// The normal and timer variants have separate lists with the same inner layout, so the list's
    /// name is a parameter. Destroyed rows from an earlier load are left out.
    /// </summary>
    private static List<Node> Rows(PanelTestApp app, string list = "LudoContestList")
        => app.Find(list).Find("ludolistitemHolder/Content")!.Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// Parts are 0 for table size, 1 for prize and 2 for fee; the text sits on each part's first
    /// child.
    /// </summary>
    private static string Label(Node row, int part) => row.Children[part].Children[0].Require<Text>().text;

    [Fact]
    public void Rows_show_size_total_prize_and_fee_and_each_tab_sends_its_filter()
    {
        using var app = Open();
        var rows = Rows(app);
        Assert.Equal(2, rows.Count);
        Assert.Equal(("2 Players", "₹ 18", "₹ 10"), (Label(rows[0], 0), Label(rows[1 - 1], 1), Label(rows[0], 2)));
        // The prize shown is the sum of both places, 60 + 20 = 80.
        Assert.Equal(("4 Players", "₹ 80", "₹ 25"), (Label(rows[1], 0), Label(rows[1], 1), Label(rows[1], 2)));
        // The chip's coin shows the rupee sign; the label holds the amount only.
        Assert.Equal("100", app.Panel.Find("Header/BalanceChip/Balance")!.Require<Text>().text);
        Assert.False(app.Visible("noDataFound"));

        app.Tap("V3Conterst");
        app.UntilCalls("api/player/getludocontest", 2);
        Assert.Equal(MyGameType.FourPlayer, app.Gm.type);
        app.Tap("V1Conterst");
        app.UntilCalls("api/player/getludocontest", 3);
        Assert.Equal(MyGameType.TwoPlayer, app.Gm.type);
        app.Tap("ALLContest");
        app.UntilCalls("api/player/getludocontest", 4);
        // The first type=1 is the load made on opening, before a tab was tapped.
        Assert.Equal(new[] { "type=1", "type=3", "type=1", "type=ALL" }, app.Backend.Bodies("api/player/getludocontest"));
        // The all tab changes the filter but leaves the table size as the tab before it set it.
        Assert.Equal(MyGameType.TwoPlayer, app.Gm.type);
        // The scripted reply is the same for each filter, so both rows show whichever tab is
        // chosen.
        Assert.Equal(2, Rows(app).Count);
    }

    [Fact]
    public async Task Each_tab_lists_the_contests_the_backend_holds_for_its_table_size_and_a_new_one_shows_at_the_next_load()
    {
        await using var services = await LiveServices.StartAsync();
        var me = await services.SignUpAsync("Asha");
        using var app = new PanelTestApp(LudoContestPanel.Key, a =>
        {
            a.Host.Config.UseBackend(services.BaseUrl);
            a.Prefs.SetString("PID", me.Id);
            a.Prefs.SetProtected(Api.TokenKey, me.Token);
            a.Gm.TotalCoins = 100;
            a.Gm.classicMode = true;
        });
        app.Show();
        app.SettleNetwork();
        (string Size, string Prize, string Fee) Row(Node r) => (Label(r, 0), Label(r, 1), Label(r, 2));
        List<(string, string, string)> Shown() => Rows(app).Select(Row).ToList();
        // The backend's own table, as an install starts with it.
        var two = new[] { (5, 9), (10, 18), (25, 45), (50, 90), (100, 180) }.Select(c => ("2 Players", "₹ " + c.Item2, "₹ " + c.Item1)).ToList();
        var four = new[] { (10, 32), (25, 80), (50, 160), (100, 320) }.Select(c => ("4 Players", "₹ " + c.Item2, "₹ " + c.Item1)).ToList();
        Assert.Equal(two, Shown());

        app.Tap("V3Conterst");
        app.SettleNetwork();
        Assert.Equal(four, Shown());
        app.Tap("ALLContest");
        app.SettleNetwork();
        // Under the all tab the two-player contests come first, then the four-player ones.
        Assert.Equal([.. two, .. four], Shown());

        await services.AdminAsync("add-contest", "--fee", "40", "--first", "72", "--seats", "2");
        // The added contest is seen only after a new load, which the tab tap causes.
        app.Tap("V1Conterst");
        app.SettleNetwork();
        // The new fee of 40 belongs between 25 and 50, so it goes after the first three rows: the
        // list is in order of fee, not of creation.
        Assert.Equal([.. two[..3], ("2 Players", "₹ 72", "₹ 40"), .. two[3..]], Shown());
    }

    /// <summary>
    /// The middle entry's prize is not a number. The row before it must be complete and the entry
    /// after it, with fee 8, must not appear. The bad entry may or may not leave a row of its own,
    /// hence a count of at most 2.
    /// </summary>
    [Fact]
    public void An_empty_list_shows_no_data_and_a_bad_prize_stops_the_rows_at_that_entry()
    {
        using (var empty = Open("{\"ludobidlist\":[]}"))
        {
            Assert.Empty(Rows(empty));
            Assert.True(empty.Visible("noDataFound"));
        }
        using var bad = Open("{\"ludobidlist\":[{\"entry_fee\":\"5\",\"first_prize\":\"9\",\"second_prize\":\"0\",\"game_type\":\"1\"}," +
            "{\"entry_fee\":\"7\",\"first_prize\":\"x\",\"second_prize\":\"0\",\"game_type\":\"1\"}," +
            "{\"entry_fee\":\"8\",\"first_prize\":\"1\",\"second_prize\":\"0\",\"game_type\":\"1\"}]}");
        var rows = Rows(bad);
        Assert.Equal("₹ 9", Label(rows[0], 1));
        Assert.True(rows.Count <= 2);
        Assert.DoesNotContain(rows, r => Label(r, 2) == "₹ 8");
    }

    /// <summary>
    /// The row's fee is 10, so 9 coins fail and exactly 10 are enough.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void Join_checks_the_balance_against_the_fee(float coins, bool joins)
    {
        using var app = Open(coins: coins);
        // Both flags start on so the test can see whether the join clears them: a join that goes
        // ahead does, a refused one leaves them set.
        app.Gm.isHancricket = true;
        app.Gm.isLeague = true;
        app.Tap(Rows(app)[0].Find("JoinButton")!);
        // The fee and prizes are recorded before the balance is checked, so they are expected even
        // when the join is refused.
        Assert.Equal(10, app.Prefs.GetInt("EN"));
        Assert.Equal(18, app.Prefs.GetInt("WINAMT"));
        Assert.Equal((10, 18, 0), (app.Gm.payoutCoins, app.Gm.firstplaceprize, app.Gm.secondplaceprize));
        Assert.Equal(joins ? new[] { "StartRandom" } : Array.Empty<string>(), app.Match.Calls);
        Assert.Equal(!joins, app.Visible("NotEnoughMoneyDialog"));
        Assert.Equal(!joins, app.Gm.isHancricket);
        Assert.Equal(!joins, app.Gm.isLeague);
    }

    [Fact]
    public void The_timer_list_takes_the_table_size_from_the_row_and_resets_the_record()
    {
        using var app = Open();
        app.Tap("isQuickMode");
        Assert.False(app.Gm.classicMode || app.Gm.isSkillMode);
        app.Tap("V1Conterst");
        // This is the third load: the first came on opening and the second from the tap on the
        // quick mode tab.
        app.UntilCalls("api/player/getludocontest", 3);
        var rows = Rows(app, "TimerLudoContestList");
        Assert.Equal(new[] { "2 Players", "4 Players" }, rows.Select(r => Label(r, 0)));
        // Puts leftovers of an earlier match in the record, so the null and false checked after
        // the join prove a reset.
        app.Gm.opponentsIDs[0] = "x";
        app.Gm.roomOwner = true;
        app.Tap(rows[1].Find("JoinButton")!);
        Assert.Equal(MyGameType.FourPlayer, app.Gm.type);
        Assert.Null(app.Gm.opponentsIDs[0]);
        Assert.False(app.Gm.roomOwner);
        Assert.Equal(new[] { "StartRandom" }, app.Match.Calls);
    }

    /// <summary>
    /// Unlike the timer list, this list does not take the table size from the row. The tap on the
    /// four-seat row leaves TwoPlayer in place, while the fee of 25 still comes from that row.
    /// </summary>
    [Fact]
    public void Under_the_all_tab_a_four_seat_row_keeps_the_size_the_record_holds()
    {
        using var app = Open();
        Assert.Equal(MyGameType.TwoPlayer, app.Gm.type);
        app.Tap(Rows(app)[1].Find("JoinButton")!);
        Assert.Equal(MyGameType.TwoPlayer, app.Gm.type);
        Assert.Equal(25, app.Prefs.GetInt("EN"));
    }

    /// <summary>
    /// Open starts with classicMode on, so the Skill case also proves that choosing one variant
    /// turns the other off. Both variants share one list; only the timer variant has its own.
    /// </summary>
    [Theory]
    [InlineData("Classic", true, false)]
    [InlineData("Skill", false, true)]
    public void Variant_tabs_set_the_two_flags(string tab, bool classic, bool skill)
    {
        using var app = Open();
        app.Tap(tab == "Classic" ? "isLudoClassic" : "isSkillMode");
        Assert.Equal((classic, skill), (app.Gm.classicMode, app.Gm.isSkillMode));
        Assert.True(app.Visible("LudoContestList"));
        Assert.False(app.Visible("TimerLudoContestList"));
    }

    [Fact]
    public void A_private_room_is_sized_and_priced_from_the_bid_values_and_created_through_matchmaking()
    {
        using var app = Open();
        app.Tap("PrivateRoomButton");
        Assert.Equal(MyGameType.Private, app.Gm.type);
        Assert.Equal("Private Room", app.Find("Showlist").Find("Header/Title")!.Require<Text>().text);
        Assert.True(app.Visible("JoinOption"));
        Assert.True(app.Visible("PLayer2"));
        // The entries are built over the next frames, so the test runs two before reading them.
        app.Frames(2);
        var entries = app.Find("Showlist").Find("Holder/Content")!.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(new[] { "₹ 5", "₹ 10", "₹ 15", "₹ 20" }, entries.Select(e => e.Find("Fee")!.Require<Text>().text));

        app.Tap("Private4Player");
        Assert.Equal(MyGameSubType.PrivateFourPlayer, app.Gm.Subtype);
        Assert.False(app.Visible("PLayer2"));
        Assert.True(app.Visible("PLayer4"));
        app.Frames(2);
        // Changing the table size rebuilds the list, so the entries must be read again; the nodes
        // held from before may be destroyed.
        entries = app.Find("Showlist").Find("Holder/Content")!.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(4, entries.Count);
        // Entry 1 is the 10 fee, which is the value then expected in EN.
        app.Tap(entries[1].Find("CreateRoom")!);
        Assert.Equal(new[] { "CreatePrivateRoom" }, app.Match.Calls);
        Assert.Equal(10, app.Prefs.GetInt("EN"));
        Assert.False(app.Gm.JoinedByID);

        app.Tap("BackButton");
        // Going back has to drop the Private type, or a later contest join would still count as a
        // private room.
        Assert.NotEqual(MyGameType.Private, app.Gm.type);
    }

    [Fact]
    public void Without_matchmaking_a_join_says_online_play_is_not_available()
    {
        using var app = new PanelTestApp(LudoContestPanel.Key, a =>
        {
            a.Backend.On("api/player/getludocontest", Contests);
            // The balance covers the fee of 10, so the refusal can come only from the absent
            // matchmaking.
            a.Gm.TotalCoins = 50;
            a.Gm.classicMode = true;
        }, matchmaking: false);
        app.Show();
        app.UntilCalls("api/player/getludocontest", 1);
        app.Tap(Rows(app)[0].Find("JoinButton")!);
        Assert.Equal("Online play is not available", app.Scene.Overlay.FindDeep("Toast")!.GetInChildren<Text>()!.text);
    }

    /// <summary>
    /// The fee is parsed before anything is stored, so EN is not even written. A join refused for
    /// its balance differs: it does leave the fee recorded.
    /// </summary>
    [Fact]
    public void A_join_with_a_fee_that_is_not_a_number_starts_nothing()
    {
        using var app = Open("{\"ludobidlist\":[{\"entry_fee\":\"ten\",\"first_prize\":\"1\",\"second_prize\":\"0\",\"game_type\":\"1\"}]}");
        app.Tap(Rows(app)[0].Find("JoinButton")!);
        Assert.Empty(app.Match.Calls);
        Assert.False(app.Prefs.HasKey("EN"));
    }
}
