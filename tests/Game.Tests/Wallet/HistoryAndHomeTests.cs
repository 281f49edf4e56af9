/*
 * Checks what the client shows around the wallet: the history tabs and statement, the banners,
 * policy texts and notifications, and a scroller that moves by itself. The tests with a client
 * each start their own backend and mostly fill it through SQL, the payment page or admin commands
 * before the home screen opens, so that the client loads that data in the normal way. Changes made
 * later, such as stopping the backend, test how a running client copes. Anything that moves is
 * checked by advancing game time by set amounts, so results do not depend on real speed. The
 * scroller needs only a bare `TestHost`, stepped frame by frame.
 */
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Engage;
using LudoTarang.Game.Wallet;

namespace Game.Tests.Wallet;

public sealed class HistoryTests
{
    /// <summary>
    /// Counts the live rows of a list. Destroyed nodes are skipped because they may still be among
    /// the children, and would make a refilled list look doubled. The holder has to be visible or
    /// `Find` throws, so its tab must be open first.
    /// </summary>
    private static List<Node> Items(WalletClient c, string holder)
        => c.Find(holder).Require<ScrollList>().Content.Children.Where(n => !n.IsDestroyed).ToList();

    /// <summary>
    /// Reads a cell by its position in the row, so the tests depend on the order in which a row's
    /// children are added.
    /// </summary>
    private static string Child(Node item, int i) => TargetFinder.TextOf(item.Children[i]);

    [Fact]
    public async Task Every_tab_of_a_newcomer_is_empty_and_says_so()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("WalletChip");
        c.Tap("HistoryButton");
        foreach (var (tab, holder) in new[] { ("GamesTab", "gamehistorylistitemHolder"), ("DepositsTab", "tanshistorylistitemHolder"), ("WithdrawalsTab", "withdrawhistorylistitemHolder") })
        {
            c.Tap(tab);
            // The tab name is passed as the message, so a failure inside the loop tells which tab
            // it was.
            Assert.True(c.Visible("NoDataFund"), tab);
            Assert.Empty(Items(c, holder));
        }
        c.Tap("StatementTab");
        // The statement is one block of text and not a list, so it reports emptiness in its own
        // words and the shared notice must be gone.
        Assert.False(c.Visible("NoDataFund"));
        Assert.Equal("No Transactions Yet !", c.TextOf("HistoryText"));
    }

    [Fact]
    public async Task Rows_show_games_deposits_and_withdrawals_with_account_numbers_masked()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        string T = player.Token;
        // The rows two settled paid matches leave (the backend writes them when it settles the service's report).
        foreach (var (status, fee, win, loss, seats, room, game) in new[] { ("loss", "10", "0", "10", "2", "r1", "Classic Mode"), ("win", "25", "45", "0", "4", "r2", "Timer Mode") })
            await backend.SqlAsync(
                """
                INSERT INTO history (player_id, game_name, seat_limit, bid_amount, status, win_amount, loss_amount, room_code, oppo1, oppo2, oppo3, is_opponent_bot, created_at)
                VALUES (@player, @game, @seats, @fee, @status, @win, @loss, @room, 'Aarav', '', '', 0, @now)
                """, new { player = long.Parse(player.Id, System.Globalization.CultureInfo.InvariantCulture), game, seats, fee, status, win, loss, room, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
        // The paid 75 comes before the cancelled 30; the checks below rely on this order, since
        // the lists show the newest row first.
        await backend.PayOnPageAsync(backend.BaseUrl + "payment/page?Player_ID=" + player.Id + "&amount=75&name=A&email=&phone=");
        await backend.PayOnPageAsync(backend.BaseUrl + "payment/page?Player_ID=" + player.Id + "&amount=30&name=A&email=&phone=", pay: false);
        // Winnings are credited first so that the withdrawal of 60 has something to draw on; a new
        // player has none.
        await backend.AdminAsync("credit-winnings", "--player", player.Id, "--amount", "100");
        await backend.PostOkAsync("api/amount/withdraw", T, ("playerid", player.Id), ("withdrawmethod", "bank"), ("requestAmount", "60"), ("ifsc", "SBIN0001234"),
            ("account_number", "123456789012"), ("bank_name", "SBI"));

        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("WalletChip");
        c.Tap("HistoryButton");
        // No tab is tapped here: the window opens on the games list. The win was inserted last and
        // is therefore row 0.
        var games = Items(c, "gamehistorylistitemHolder");
        Assert.Equal(2, games.Count);
        Assert.False(c.Visible("NoDataFund"));
        // The name sits one level deeper than the other cells. The amount is what was won, 45, and
        // not 45 less the entry of 25.
        Assert.Equal(("Timer Mode", "Type : 4 Players", "Entry : 25 INR", "Status : Win", "+ ₹ 45"),
            (TargetFinder.TextOf(games[0].Children[0].Children[0]), Child(games[0], 1), Child(games[0], 2), Child(games[0], 3), Child(games[0], 4)));
        Assert.Equal(("Status : Loss", "- ₹ 10"), (Child(games[1], 3), Child(games[1], 4)));
        Assert.Equal(Theme.Danger, games[1].Children[3].Require<Text>().Color);

        c.Tap("DepositsTab");
        var deposits = Items(c, "tanshistorylistitemHolder");
        Assert.Equal(2, deposits.Count);
        Assert.Equal(("Failed", "₹30"), (Child(deposits[0], 2), Child(deposits[0], 3)));
        Assert.Equal(("Success", "₹75"), (Child(deposits[1], 2), Child(deposits[1], 3)));
        Assert.StartsWith("Order ID:LT", Child(deposits[1], 1));

        c.Tap("WithdrawalsTab");
        var w = Assert.Single(Items(c, "withdrawhistorylistitemHolder"));
        Assert.Equal(("Processing", "₹60"), (Child(w, 1), Child(w, 2)));
        // The mask keeps the first three and last four digits: 123456789012 becomes 123, five X
        // for 45678, then 9012.
        Assert.Contains("\n Ac: 123XXXXX9012\n IFSC: SBIN0001234", Child(w, 3));
        Assert.DoesNotContain("123456789012", Child(w, 3));

        c.Tap("StatementTab");
        string text = c.TextOf("HistoryText");
        // The two spaces after "Status :" are expected: one ends the label and one begins the
        // state text " Pending ! ". The tab words the same withdrawal as "Processing".
        Assert.StartsWith("Withdrawal History \n\nAmount : 60\nPayment Method : bank\nPayment ID : 123XXXXX9012\nStatus :  Pending ! ", text);
        // Deposits follow the withdrawals, again newest first, so the cancelled 30 heads this
        // part.
        Assert.Contains("\n\nTransaction History \n\nAmount : 30\nTransaction ID : LT", text);
        Assert.DoesNotContain("123456789012", text);
    }

    [Fact]
    public async Task Switching_tabs_quickly_never_doubles_a_list_and_an_unreachable_backend_leaves_it_empty()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        await backend.PayOnPageAsync(backend.BaseUrl + "payment/page?Player_ID=" + player.Id + "&amount=75&name=A&email=&phone=");
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("WalletChip");
        c.Tap("HistoryButton");
        var history = c.Controller<HistoryController>();
        // Two loads are started without settling between them, so both are under way at once; the
        // single deposit must still give one row.
        history.CallDepositHistory();
        history.CallDepositHistory();
        c.Settle();
        Assert.Single(Items(c, "tanshistorylistitemHolder"));

        await backend.StopBackendAsync();
        history.CallDepositHistory();
        c.Settle();
        // The old row must go even though no new data came. The "no data" notice stays hidden,
        // because a failed load does not show that the history is empty.
        Assert.Empty(Items(c, "tanshistorylistitemHolder"));
        Assert.False(c.Visible("NoDataFund"));
    }

    /// <summary>
    /// The texts are compared exactly, with their spelling and outer spaces, as the statement joins
    /// them straight onto its label. A state without a text, such as "3", gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("1", " Successfull ! ")]
    [InlineData("0", " Pending ! ")]
    [InlineData("2", " Rejected ! ")]
    [InlineData("3", "")]
    public void Statement_state_texts(string state, string text) => Assert.Equal(text, History.Status(state));
}

public sealed class EngageTests
{
    [Fact]
    public async Task The_carousel_on_home_turns_every_three_seconds_and_opens_web_targets_only()
    {
        await using var backend = await LiveServices.StartAsync();
        // Joins the three banners a new backend already has, which makes four, and lands at index
        // 3. It has to be added before the client opens home and loads the list.
        await backend.AdminAsync("add-banner", "--picture", "banners/4.png", "--target", "javascript:alert(1)");
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        var slider = c.Controller<Slider>();
        Assert.Equal(4, slider.Banners.Count);
        Assert.Equal(4, slider.markers.Children.Count);
        Assert.False(c.Visible("ReferStrip"));
        Assert.Equal(0, slider.pages.CurrentPage);
        var seen = new List<int>();
        // Each advance is just over one turn, so the surplus adds up to only 0.05 seconds over
        // five rounds and never causes an extra turn.
        for (int i = 0; i < 5; i++)
        {
            c.Advance(3.01);
            seen.Add(slider.pages.CurrentPage);
        }
        // Three turns forward, the fourth count goes back to the first page.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
        Assert.True(slider.markers.Children[1].Require<Toggle>().isOn);

        // Moves to the first page without animation, so that `Banner0` is in place when it is
        // tapped. The step with zero time applies the change without letting the carousel turn
        // again.
        slider.pages.GoToPage(0, animate: false);
        c.Host.Step(0);
        c.Tap("Banner0");
        Assert.Equal("https://example.com/offers", c.Platform.OpenedUrls.Last());
        int opened = c.Platform.OpenedUrls.Count;
        Assert.False(c.Find("Banner1").Require<Button>().interactable);
        // Invoking the click directly gets past any disabled state of the button, so the handler
        // itself has to refuse the script target. The unchanged count shows that it opened
        // nothing.
        c.Find("Banner3").Require<Button>().onClick.Invoke();
        Assert.Equal(opened, c.Platform.OpenedUrls.Count);
    }

    [Fact]
    public async Task One_banner_makes_one_page_and_no_markers_and_none_keeps_the_referral_strip()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        // Rows are removed straight in the database before a client exists, leaving the banner
        // with id 1 for the first half of the test.
        await using (var db = LudoTarang.Backend.Storage.Database.Open(backend.Options))
            await db.WriteAsync(async (conn, tx) => { await Dapper.SqlMapper.ExecuteAsync(conn, "DELETE FROM banners WHERE id > 1", transaction: tx); });
        using (var c = new WalletClient(backend, player).OpenHome())
        {
            var slider = c.Controller<Slider>();
            Assert.Single(slider.Banners);
            Assert.Empty(slider.markers.Children);
            // A full turn's time passes and the page stays at 0, as there is no other page to go
            // to.
            c.Advance(3.01);
            Assert.Equal(0, slider.pages.CurrentPage);
        }
        await using (var db = LudoTarang.Backend.Storage.Database.Open(backend.Options))
            await db.WriteAsync(async (conn, tx) => { await Dapper.SqlMapper.ExecuteAsync(conn, "DELETE FROM banners", transaction: tx); });
        // A second client is opened after the last banner is gone. The referral strip and the
        // banner pages exclude each other: with no banners the strip is visible and the pages are
        // not.
        using var empty = new WalletClient(backend, player).OpenHome();
        Assert.Empty(empty.Controller<Slider>().Banners);
        Assert.True(empty.Visible("ReferStrip"));
        Assert.False(empty.Visible("Pages"));
    }

    [Fact]
    public async Task The_offers_strip_on_add_cash_lists_every_banner_and_steps_through_them()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("AddCash");
        c.Settle();
        var strip = c.Find("BannerStrip").Require<ScrollList>();
        var items = strip.Content.Children.ToList();
        Assert.Equal(3, items.Count);
        Assert.False(items[1].Require<Button>().interactable);
        Assert.True(items[0].Require<Button>().interactable);
        // Rest 2 s, ease one view width on, and after the last position back to the start.
        var rests = new List<int>();
        float last = float.NaN;
        // 240 samples of 0.25 seconds cover one minute of game time, enough for more than one
        // round of the strip.
        for (int i = 0; i < 240; i++)
        {
            c.Advance(0.25);
            float x = strip.Content.Position.X;
            int at = (int)Math.Round(x);
            // A position counts as a rest when two samples in a row agree, which leaves out those
            // taken while it is easing. It is recorded only if it differs from the last rest, so a
            // long pause counts once. `last` starts as NaN, which equals nothing, so the first
            // sample can never count.
            if (x == last && (rests.Count == 0 || rests[^1] != at)) rests.Add(at);
            last = x;
        }
        // Each step moves the content 508 to the left: 0, -508, -1016, then back to 0. Only the
        // first four rests are compared, since the minute may hold more.
        Assert.Equal(new[] { 0, -508, -1016, 0 }, rests.Take(4));
    }

    [Fact]
    public async Task Policy_texts_come_from_the_backend_once_and_a_failure_says_so()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("MoreTab");
        c.Tap("PolicyTextsButton");
        Assert.StartsWith("Terms and Conditions", c.TextOf("termsText"));
        Assert.Contains("Only winnings can be withdrawn", c.TextOf("termsText"));
        c.Tap("OtherPrivacyPolicy");
        Assert.StartsWith("Privacy Policy", c.TextOf("privacyText"));

        await backend.StopBackendAsync();
        // Hides the window so that it can be opened again from the menu. With the backend stopped,
        // the terms can only come from what the first opening loaded.
        c.Find("PrivacyPolicy").SetActive(false);
        c.Host.Step(0);
        c.Tap("MoreTab");
        c.Tap("PolicyTextsButton");
        Assert.StartsWith("Terms and Conditions", c.TextOf("termsText"));
        c.Tap("OpenAbout");
        // The About button only hands an address to the platform, so it works while the backend is
        // down.
        Assert.Equal(backend.BaseUrl + "about-us", c.Platform.OpenedUrls.Last());
    }

    [Fact]
    public async Task An_unreachable_backend_shows_the_policy_error_text()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        // Stopped before the window was ever opened, so there are no earlier texts to fall back on
        // and the error text must appear.
        await backend.StopBackendAsync();
        c.Tap("MoreTab");
        c.Tap("PolicyTextsButton");
        Assert.Equal(PolicyTextWindow.ErrorText, c.TextOf("termsText"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_reminder_and_new_operator_notices_reach_the_desktop_unless_notifications_are_off(bool off)
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        // The stored value runs against its name: 1 under `EnableNotifications` turns
        // notifications off, and a missing value leaves them on.
        using var c = new WalletClient(backend, player, prefs: p => { if (off) p.SetInt("EnableNotifications", 1); }).OpenHome();
        c.Advance(4.1);
        Assert.Empty(c.Platform.Notifications);
        // The command changes the stored setting, and invalidating `GameConfig` makes the running
        // backend read it afresh, so the next details refresh can bring the new text to the
        // client.
        await backend.AdminAsync("set-config", "--key", "notification", "--value", "Diwali contests are live!");
        ((LudoTarang.Backend.Storage.GameConfig)backend.BackendServices.GetService(typeof(LudoTarang.Backend.Storage.GameConfig))!).Invalidate();
        c.Advance(4.1);
        // 4.1 + 4.1 + 52 = 60.2 seconds since home was opened, by which time the reminder has
        // appeared once.
        c.Advance(52);
        // The order matters in the comparison: the operator's notice arrives with a refresh, well
        // before the reminder.
        var expected = off ? Array.Empty<(string, string)>() : new[] { ("Ludo Tarang", "Diwali contests are live!"), ("Reminder", "Don't forget to check the app!") };
        Assert.Equal(expected, c.Platform.Notifications);
    }

    [Fact]
    public async Task The_settings_switch_turns_notifications_off()
    {
        await using var backend = await LiveServices.StartAsync();
        var player = await backend.SignUpAsync();
        using var c = new WalletClient(backend, player).OpenHome();
        c.Tap("MoreTab");
        c.Tap("SettingsButton");
        c.Tap("Notifications");
        Assert.Equal(1, c.Host.Prefs.GetInt("EnableNotifications"));
        // `Notify` must refuse by itself and return false, so callers need not look at the setting
        // first.
        Assert.False(c.Controller<MobileNotificationManager>().Notify("x", "y"));
        Assert.Empty(c.Platform.Notifications);
    }
}

public sealed class ScrollerTests
{
    [Fact]
    public void The_continuous_scroller_crosses_the_strip_once_every_ten_seconds_and_jumps_back()
    {
        using var test = new TestHost();
        var host = test.Host;
        AutoScroll? scroll = null;
        ScrollList? strip = null;
        // The builder runs when the scene is loaded, so `scroll` and `strip` stay null until
        // `LoadScene` below.
        host.Scenes.Register("Strip", scene =>
        {
            strip = ScrollList.Create(scene.Root, "Strip", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(500, 100));
            strip.Horizontal = true;
            strip.Padding = 0;
            strip.Spacing = 0;
            // Three items of 500 without gaps or padding make 1500 of content in a view of 500, so
            // the strip can scroll exactly 1000. The expected offsets rest on that.
            for (int i = 0; i < 3; i++) strip.AddItem("Item" + i, 100).Size = new System.Numerics.Vector2(500, 100);
            strip.Layout();
            scroll = scene.Root.Add(new AutoScroll { strip = strip });
        });
        host.Scenes.LoadScene("Strip");
        var seen = new List<(int Pos, int Offset)>();
        // Each time is a whole number of frames, such as 594 for 9.9 seconds. That matters because
        // one frame moves the strip by about 1.7, more than rounding would hide.
        foreach (double at in new[] { 2.5, 5, 9.9, 10.5 })
        {
            while (host.Time.time < at) host.Step(1f / 60);
            seen.Add(((int)Math.Round(scroll!.NormalizedPosition * 100), (int)Math.Round(strip!.ScrollOffset)));
        }
        // A full crossing of 1000 takes 10 seconds, so 2.5 seconds gives 25 percent, or 250. At
        // 10.5 seconds the strip has jumped back and run for half a second: 5 percent, or 50.
        Assert.Equal(new[] { (25, 250), (50, 500), (99, 990), (5, 50) }, seen);
    }
}
