/*
 * Tests the challenge board: listing, posting and accepting challenges, and the window that tells
 * a player their own challenge was accepted. Most tests go through Open, which scripts the
 * backend's replies, shows the panel and waits for the first load; one runs the same board against
 * live services. After that a test taps or types and then checks the request bodies, the calls
 * made to matchmaking, and the values left in Prefs and Gm. Requests finish only as the app is run
 * on, so a test waits with UntilCalls or SettleNetwork before it reads their outcome.
 */
using System.Net;
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Panels;

public sealed class ChallengeTests
{
    /// <summary>
    /// The local player is 7. Entries 1 and 2 are open, one by 7 and one by another player. Entries
    /// 3 and 4 are 7's own and accepted, by 42 and 43, which tests that just one is announced.
    /// Entry 5 has status 2 and must give neither a row nor a window.
    /// </summary>
    private const string Board = "{\"contest\":[" +
        "{\"id\":1,\"room_owner_id\":\"7\",\"opoonent_id\":\"\",\"game_mode\":\"Classic\",\"entry_fee\":10,\"win_amount\":16,\"staus\":\"0\",\"room_id\":\"\"}," +
        "{\"id\":2,\"room_owner_id\":\"9\",\"opoonent_id\":\"\",\"game_mode\":\"Timer\",\"entry_fee\":25,\"win_amount\":40,\"staus\":\"0\",\"room_id\":\"\"}," +
        "{\"id\":3,\"room_owner_id\":\"7\",\"opoonent_id\":\"42\",\"game_mode\":\"Skill\",\"entry_fee\":11,\"win_amount\":18,\"staus\":\"1\",\"room_id\":\"55556666\"}," +
        "{\"id\":4,\"room_owner_id\":\"7\",\"opoonent_id\":\"43\",\"game_mode\":\"Skill\",\"entry_fee\":30,\"win_amount\":48,\"staus\":\"1\",\"room_id\":\"77778888\"}," +
        "{\"id\":5,\"room_owner_id\":\"8\",\"opoonent_id\":\"7\",\"game_mode\":\"Skill\",\"entry_fee\":30,\"win_amount\":48,\"staus\":\"2\",\"room_id\":\"\"}]}";

    /// <summary>
    /// The two open entries alone, so no accepted-challenge window comes up over the controls a
    /// test wants to tap.
    /// </summary>
    private const string OpenOnly = "{\"contest\":[" +
        "{\"id\":1,\"room_owner_id\":\"7\",\"opoonent_id\":\"\",\"game_mode\":\"Classic\",\"entry_fee\":10,\"win_amount\":16,\"staus\":\"0\",\"room_id\":\"\"}," +
        "{\"id\":2,\"room_owner_id\":\"9\",\"opoonent_id\":\"\",\"game_mode\":\"Timer\",\"entry_fee\":25,\"win_amount\":40,\"staus\":\"0\",\"room_id\":\"\"}]}";

    /// <summary>
    /// The replies and the balance are set in the callback because showing the panel starts the
    /// first load. The caller disposes the app.
    /// </summary>
    private static PanelTestApp Open(float coins = 100, string board = OpenOnly)
    {
        var app = new PanelTestApp(ChallengesPanel.Key, a =>
        {
            a.Backend.On("api/player/getchallanges", board);
            a.Backend.On("api/player/createchallange", "{\"message\":\"Success\"}");
            a.Backend.On("api/player/acceptchallange", "{\"message\":\"Success\"}");
            a.Gm.TotalCoins = coins;
        });
        app.Show();
        app.UntilCalls("api/player/getchallanges", 1);
        return app;
    }

    /// <summary>
    /// A reload replaces the rows, and nodes already destroyed can still be among the children, so
    /// they are left out.
    /// </summary>
    private static List<Node> Rows(PanelTestApp app)
        => app.Find("ludolistitemHolder").Find("Content")!.Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// Cells are found by position: 0 win amount, 1 fee, 2 owner's id, 3 mode. Child 5 is the
    /// button, which the tests read directly. A change in the row's layout order breaks these
    /// indexes.
    /// </summary>
    private static string At(Node row, int child) => row.Children[child].Require<Text>().text;

    /// <summary>
    /// The cut, not the result, is what loses its fraction. A fee of 11 gives stakes of 22 and a
    /// cut of 4.4, taken as 4, so the win is 18; cutting 17.6 down would give 17. A fee of 1 has a
    /// cut of 0.4, taken as 0, which leaves 2.
    /// </summary>
    [Theory]
    [InlineData("10", "16")]
    [InlineData("11", "18")]
    [InlineData("25", "40")]
    [InlineData("1", "2")]
    public void The_win_amount_is_both_stakes_less_twenty_percent_cut_toward_zero(string fee, string win)
    {
        using var app = Open();
        app.Type("entryfee", fee);
        Assert.Equal(win, app.Get<InputField>("winamount").text);
        // payoutCoins follows the typed fee, not the win amount.
        Assert.Equal(int.Parse(fee), app.Gm.payoutCoins);
    }

    [Fact]
    public void The_board_lists_open_challenges_and_announces_only_the_first_accepted_one()
    {
        using var app = Open(board: Board);
        var rows = Rows(app);
        Assert.Equal(2, rows.Count);
        Assert.Equal(("₹ 16", "₹ 10", "7", "Classic"), (At(rows[0], 0), At(rows[0], 1), At(rows[0], 2), At(rows[0], 3)));
        var own = rows[0].Children[5].Require<Button>();
        Assert.Equal("Waiting for Opponent", Ui.LabelOf(own)!.text);
        Assert.False(own.interactable);
        Assert.True(rows[1].Children[5].Require<Button>().interactable);

        Assert.True(app.Visible("ChallangeWindow"));
        Assert.Equal("PlayerID: 42 Accepted Your Challange", app.TextOf("ChallangeText"));
        Assert.Equal("55556666", app.Prefs.GetString("RoomID"));
        Assert.Equal((11, 18, 3), (app.Prefs.GetInt("EN"), app.Prefs.GetInt("WINAMT"), app.Gm.Challangeid));

        // The second load brings the same accepted entry again. The window must stay closed and
        // count must stay 1, or the player would be told of the same challenge at each poll.
        app.Tap("Later");
        app.Host.Advance(ChallangeManager.PollSeconds);
        app.UntilCalls("api/player/getchallanges", 2);
        Assert.False(app.Visible("ChallangeWindow"));
        Assert.Equal(1, app.Find("Challenges").Require<ChallangeManager>().count);
    }

    [Fact]
    public async Task The_board_lists_the_open_challenges_the_backend_holds_and_announces_only_the_newest_accepted_one()
    {
        await using var services = await LiveServices.StartAsync();
        var (asha, ravi, meera, kabir) = (await services.SignUpAsync("Asha"), await services.SignUpAsync("Ravi"),
            await services.SignUpAsync("Meera"), await services.SignUpAsync("Kabir"));
        foreach (var p in new[] { asha, ravi, meera, kabir }) await services.DepositAsync(p, 100);
        // Returns the new challenge's id. The room code is left empty here, since the player who
        // accepts supplies it.
        async Task<string> Create(LiveServices.Player p, string mode, int fee) => LiveServices.Text(await services.PostOkAsync(
            "api/player/createchallange", p.Token, ("game_mode", mode), ("bidamount", fee.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("roomid", "")), "id");
        async Task Accept(LiveServices.Player p, string id, string room) => await services.PostOkAsync("api/player/acceptchallange", p.Token, ("id", id), ("roomid", room));
        await Create(asha, "Classic", 10);
        await Create(ravi, "Timer", 25);
        await Accept(kabir, await Create(asha, "Skill", 30), "77778888");
        // Created and accepted after the 30 challenge, so it is the newest. The panel takes the
        // first accepted entry of a reply, so this test also relies on the backend putting the
        // newest ahead of older ones.
        string newest = await Create(asha, "Skill", 11);
        await Accept(meera, newest, "55556666");

        // Signs the app in as Asha before it is shown, so the first load already carries her id
        // and token.
        using var app = new PanelTestApp(ChallengesPanel.Key, a =>
        {
            a.Host.Config.UseBackend(services.BaseUrl);
            a.Prefs.SetString("PID", asha.Id);
            a.Prefs.SetProtected(Api.TokenKey, asha.Token);
            a.Gm.TotalCoins = 100;
        });
        app.Show();
        app.SettleNetwork();
        var rows = Rows(app);
        Assert.Equal(2, rows.Count);
        // Rows are picked by owner's id, so the test does not depend on the order in which the
        // backend lists open challenges.
        var own = rows.Single(r => At(r, 2) == asha.Id);
        var others = rows.Single(r => At(r, 2) == ravi.Id);
        Assert.Equal(("₹ 16", "₹ 10", "Classic"), (At(own, 0), At(own, 1), At(own, 3)));
        Assert.Equal(("₹ 40", "₹ 25", "Timer"), (At(others, 0), At(others, 1), At(others, 3)));
        Assert.Equal("Waiting for Opponent", Ui.LabelOf(own.Children[5].Require<Button>())!.text);
        Assert.False(own.Children[5].Require<Button>().interactable);
        Assert.True(others.Children[5].Require<Button>().interactable);

        Assert.True(app.Visible("ChallangeWindow"));
        Assert.Equal("PlayerID: " + meera.Id + " Accepted Your Challange", app.TextOf("ChallangeText"));
        Assert.Equal("55556666", app.Prefs.GetString("RoomID"));
        Assert.Equal((11, 18, int.Parse(newest, System.Globalization.CultureInfo.InvariantCulture)), (app.Prefs.GetInt("EN"), app.Prefs.GetInt("WINAMT"), app.Gm.Challangeid));

        app.Tap("Later");
        app.Host.Advance(ChallangeManager.PollSeconds);
        app.SettleNetwork();
        Assert.False(app.Visible("ChallangeWindow"));
        Assert.Equal(1, app.Find("Challenges").Require<ChallangeManager>().count);
    }

    // The code comes from the backend: a lobby list that has not arrived yet, or one without the room, does not stop the join.
    [Theory]
    [InlineData("55556666")]
    [InlineData("")]
    [InlineData("12121212")]
    public void Joining_from_the_announcement_joins_the_recorded_room(string listed)
    {
        using var app = Open(board: Board);
        // The three cases are a lobby holding the room, an empty lobby and a lobby holding only
        // some other room. The join must use the code recorded from the announcement in each of
        // them.
        app.Match.Rooms = listed.Length == 0 ? [] : new[] { new LobbyRoom(listed, new Dictionary<string, string>()) };
        app.Tap("JoinByRoomID");
        Assert.Equal(new[] { "JoinPrivateRoom:55556666" }, app.Match.Calls);
        Assert.True(app.Gm.JoinedByID);
        Assert.Equal(MyGameType.Private, app.Gm.type);
        // The announced entry is a Skill one, so the classic flag has to be off after the join.
        Assert.False(app.Gm.classicMode);
    }

    [Fact]
    public void An_empty_board_shows_no_data()
    {
        using var app = Open(board: "{\"contest\":[]}");
        Assert.Empty(Rows(app));
        Assert.True(app.Visible("noDataFound"));
    }

    /// <summary>
    /// A fee of 9 gets the same message as an empty one, because 10 is the lowest fee taken. The
    /// last case has a valid fee but one coin too few. The space at the end of its message is part
    /// of the text compared.
    /// </summary>
    [Theory]
    [InlineData("", "Classic", 100f, "Please fill Entry Fee")]
    [InlineData("50", "", 100f, "Please Select a Game Mode")]
    [InlineData("9", "Classic", 100f, "Please fill Entry Fee")]
    [InlineData("10", "Classic", 9f, "You don't have enough Money ")]
    public void A_bad_challenge_is_refused_with_its_message_and_nothing_is_sent(string fee, string mode, float coins, string message)
    {
        using var app = Open(coins);
        if (mode.Length > 0) app.Get<Dropdown>("gamemode").Select(ChallengesPanel.GameModes.ToList().IndexOf(mode));
        if (fee.Length > 0) app.Type("entryfee", fee);
        app.Tap("DropChallange");
        Assert.True(app.Visible("Dialog"));
        Assert.Equal(message, app.Find("Dialog").Find("Card/Message")!.Require<Text>().text);
        // Gives a wrongly sent request time to arrive; without it the empty check could pass too
        // early.
        app.SettleNetwork();
        Assert.Empty(app.Backend.Bodies("api/player/createchallange"));
    }

    /// <summary>
    /// The second case holds digits that are not ASCII, which a plain char.IsDigit test would let
    /// through. The third is 11 digits long against a limit of 6. An empty field also passes, so
    /// the test does not fix which digits are kept.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("१०")]
    [InlineData("12345678901")]
    public void Fee_input_keeps_digits_only_and_caps_its_length(string typed)
    {
        using var app = Open();
        app.Paste("entryfee", typed);
        var text = app.Get<InputField>("entryfee").text;
        Assert.True(text.All(char.IsAsciiDigit) && text.Length <= 6);
    }

    [Fact]
    public void A_posted_challenge_sends_its_fields_in_order_and_reloads_the_board()
    {
        using var app = Open();
        app.Get<Dropdown>("gamemode").Select(2);
        app.Type("entryfee", "10");
        app.Tap("DropChallange");
        app.UntilCalls("api/player/createchallange", 1);
        // The whole body is compared, so the order of the fields counts. Mode index 2 is Timer,
        // and 16 is the win amount worked out from the fee of 10.
        Assert.Equal("game_mode=Timer&playerid=7&bidamount=10&win_amount=16&roomid=", app.Backend.Bodies("api/player/createchallange").Single());
        Assert.Equal("Challange Droped Successfully", app.Find("Dialog").Find("Card/Message")!.Require<Text>().text);
        // The second load comes from the post itself, as no poll period has been advanced yet.
        app.UntilCalls("api/player/getchallanges", 2);
        Assert.All(app.Backend.Bodies("api/player/getchallanges"), b => Assert.Equal("", b));

        // One polling loop: the next load comes a full period after the reload, not sooner.
        app.Host.Advance(ChallangeManager.PollSeconds - 1);
        app.SettleNetwork();
        Assert.Equal(2, app.Backend.Bodies("api/player/getchallanges").Count);
    }

    [Fact]
    public void Accepting_a_challenge_creates_the_room_and_records_its_code()
    {
        // The balance equals the fee of row 1, the lowest that may accept it. With 24 coins the
        // next test is refused.
        using var app = Open(coins: 25);
        app.Tap(Rows(app)[1].Children[5]);
        app.UntilCalls("api/player/acceptchallange", 1);
        // The accept names the room's code, so each side's paid entry can name it too.
        Assert.Matches("^playerid=7&id=2&roomid=[0-9]{8}$", app.Backend.Bodies("api/player/acceptchallange").Single());
        // The accepting side creates the room, while the poster joins it by code; hence JoinedByID
        // is false here and true in the join test.
        Assert.Equal(new[] { "CreatePrivateRoom" }, app.Match.Calls);
        Assert.Equal((25, 40, 2), (app.Prefs.GetInt("EN"), app.Prefs.GetInt("WINAMT"), app.Gm.Challangeid));
        Assert.Equal(MyGameType.Private, app.Gm.type);
        Assert.False(app.Gm.JoinedByID);
    }

    [Fact]
    public void Accepting_without_the_balance_shows_the_dialog_and_sends_nothing()
    {
        using var app = Open(coins: 24);
        app.Tap(Rows(app)[1].Children[5]);
        Assert.True(app.Visible("NotEnoughMoneyDialog"));
        app.SettleNetwork();
        Assert.Empty(app.Backend.Bodies("api/player/acceptchallange"));
    }
}
