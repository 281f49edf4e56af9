/*
 * Drives the home screen and its panels through an AccountHost, with a StandInServer giving the
 * backend's replies. SignedIn seeds a signed-in player. Replies, panels and stored values that a
 * test depends on at start are set before Open, because opening already sends the details
 * requests. After that a test taps, presses keys or advances the clock, then checks labels,
 * preferences, the shared record and the calls the server recorded. The first opening shows a
 * notice, so many tests tap NoticeOk before anything else.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;
using LudoTarang.Game.Engage;

namespace Game.Tests.Account;

public class HomeTests
{
    /// <summary>
    /// Returns a host with no screen opened yet, so the caller can still add panels or change
    /// preferences. The token goes through SetProtected and comes back in requests as "Bearer
    /// tok-secret". The caller disposes the host.
    /// </summary>
    private static AccountHost SignedIn(StandInServer backend)
    {
        var app = new AccountHost(backend);
        app.Prefs.SetInt("mylogin", 1);
        app.Prefs.SetString("PID", "7");
        app.Prefs.SetString("g_name", "Asha");
        app.Prefs.SetProtected(Api.TokenKey, "tok-secret");
        return app;
    }

    [Fact]
    public void Details_fill_the_wallet_the_keys_and_the_shared_record()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        var gm = app.Gm;
        var p = app.Prefs;
        Assert.Equal(150, gm.TotalCoins);
        Assert.Equal(150, p.GetInt("Coins"));
        Assert.Equal("₹ 150", app.TextOf("coinsText"));
        // The parts add up to the whole: 100 deposit, 40 winnings and 10 bonus make 150.
        Assert.Equal(("150", "100", "40", "10"), (app.Controller<InitHome>().WalletBalance.text, app.Controller<InitHome>().DepositBalance.text,
            app.Controller<InitHome>().WinBalance.text, app.Controller<InitHome>().BonusBalance.text));
        Assert.Equal("52741", app.TextOf("ReferrelCode"));
        Assert.Equal((300, 180), (gm.playertotalplayedamount, gm.playertotalwinamount));
        Assert.Equal(("Asha Rao", "123456789012", "SBIN0001234", "SBI"), (gm.holdername, gm.ac_no, gm.ifsc, gm.bankname));
        Assert.Equal(("YES", "Asha Rao", "123456789012", "SBIN0001234"), (p.GetString("Bank"), p.GetString("HN"), p.GetString("AN"), p.GetString("IFSC")));
        Assert.Equal((52741, 25, 8, "Ludo Tarang", 100, 40), (p.GetInt("ReferCode"), p.GetInt("SignupBonus"), p.GetInt("GameTimer"), p.GetString("GameName"), p.GetInt("MW"), p.GetInt("bot_win_per")));
        Assert.Equal(10.5f, p.GetFloat("Comm"));
        Assert.Equal((8, 4, "10"), (p.GetInt("GamePlayed"), p.GetInt("total_win"), p.GetString("refrelCoin")));
        Assert.Equal(("Asha", "asha@example.in", "9876543210", "asha@example.in", "9876543210"),
            (p.GetString("PlayerName"), p.GetString("PlayerEmail"), p.GetString("PlayerPhone"), p.GetString("g_email"), p.GetString("phone")));
        // Both arrays agree in their first six slots, but only the menu's has the last four
        // filled. Code that reads slots 6 to 9 therefore needs the menu's array. Values are found
        // by position, so inserting one shifts the rest.
        Assert.Equal(new[] { "40", "8", "150", "3", "1", "8", "2", "4", "asha@example.in", "9876543210" }, app.Controller<InitMenuScript>().DataArray);
        Assert.Equal(new[] { "40", "8", "150", "3", "1", "8", null, null, null, null }, app.Controller<InitHome>().DataArray);
        Assert.Equal(new[] { 5, 25 }, app.Host.Config.bidValues);
        Assert.Equal(1, app.Controller<InitMenuScript>().botEnebal);
        Assert.Equal("Diwali bonus live!", app.TextOf("NoticeDetails"));
        Assert.Equal("Asha", gm.nameMy);
        Assert.False(app.Visible("LoadingScreen"));
        // Assert.All also passes on an empty list; the values checked above are what show that a
        // reply arrived.
        Assert.All(backend.Calls("api/player/details"), r => Assert.Equal(("7", "Bearer tok-secret"), (r["playerid"], r.Auth)));
        Assert.Empty(backend.Unknown);
        Assert.Empty(app.Crashes);
    }

    [Fact]
    public void Null_and_empty_values_follow_their_fallbacks()
    {
        // The arguments are raw JSON. "null" makes a real JSON null, while "\"null\"" makes a
        // string holding the word null, and the two are handled differently below.
        using var backend = new StandInServer().Home(Fixtures.Details(playcoin: "null", totalcoin: "120", refrelCoin: "null",
            minWithdraw: "null", commission: "\"\"", accountHolder: "\"null\"", bidvalues: "[]"));
        using var app = SignedIn(backend);
        // These three are set before Open so that a kept value can be told from a default: an
        // empty commission, a "null" holder and an empty bid list must leave them as they are.
        app.Prefs.SetFloat("Comm", 7.5f);
        app.Prefs.SetString("HN", "Old Holder");
        app.Host.Config.bidValues = new[] { 5, 10, 15, 20 };
        app.Open("Home");
        var home = app.Controller<InitHome>();
        // With playcoin null the balance comes from totalcoin, 120, in the record, the preference
        // and the header alike.
        Assert.Equal(120, app.Gm.TotalCoins);
        Assert.Equal(120, app.Prefs.GetInt("Coins"));
        Assert.Equal("₹ 120", app.TextOf("coinsText"));
        Assert.Equal("null", home.WalletBalance.text);
        Assert.Equal("-40", home.DepositBalance.text);
        // A null here is replaced by a fixed default, "0" for refrelCoin and 50 for MW, unlike the
        // commission, which keeps its stored 7.5.
        Assert.Equal("0", app.Prefs.GetString("refrelCoin"));
        Assert.Equal(50, app.Prefs.GetInt("MW"));
        Assert.Equal(7.5f, app.Prefs.GetFloat("Comm"));
        // The word "null" counts as no bank account, so Bank is NO and the stored holder stays,
        // yet the shared record takes the word as it came.
        Assert.Equal(("NO", "Old Holder", "null"), (app.Prefs.GetString("Bank"), app.Prefs.GetString("HN"), app.Gm.holdername));
        Assert.Equal(new[] { 5, 10, 15, 20 }, app.Host.Config.bidValues);
    }

    /// <summary>
    /// Each row gives a fragment of the details JSON and the same fragment with a value that does
    /// not parse as a number, such as "8" turned into "8 min".
    /// </summary>
    [Theory]
    [InlineData("\"game_time\":\"8\"", "\"game_time\":\"8 min\"")]
    [InlineData("\"bot_status\":\"1\"", "\"bot_status\":\"on\"")]
    [InlineData("{\"entry_fee\":25}", "{\"entry_fee\":\"25 rs\"}")]
    [InlineData("\"GamePlayed\":8", "\"GamePlayed\":\"eight\"")]
    [InlineData("\"commission\":\"10.5\"", "\"commission\":\"ten\"")]
    [InlineData("\"playcoin\":150", "\"playcoin\":\"1,50\"")]
    public void A_value_that_is_not_a_number_is_skipped_by_the_menu_whose_loop_keeps_the_balance_fresh(string good, string bad)
    {
        string details = Fixtures.Details();
        // Replace returns the text unchanged when nothing matches, so without this check a changed
        // fixture would let a row pass with no bad value in it.
        Assert.Contains(good, details);
        string reply = details.Replace(good, bad);
        using var backend = new StandInServer().Home(reply);
        using var app = SignedIn(backend).Open("Home");
        Assert.Empty(app.Crashes);
        // Values the bad one does not touch are still taken.
        Assert.Equal(100, app.Prefs.GetInt("MW"));
        Assert.Equal("Diwali bonus live!", app.TextOf("NoticeDetails"));

        int calls = backend.Calls("api/player/details").Count;
        // Both balances move to 175 while the bad value stays in the reply. In the playcoin row
        // the second Replace finds nothing, because that fragment already reads "1,50".
        backend.On("api/player/details", reply.Replace("\"totalcoin\":150", "\"totalcoin\":175").Replace("\"playcoin\":150", "\"playcoin\":175"));
        // Just over the four-second polling interval, so at least one more request goes out.
        app.Advance(4.2);
        Assert.True(backend.Calls("api/player/details").Count > calls);
        // Five rows show the new balance, which proves that the loop outlived the bad value. In
        // the playcoin row the balance itself is unreadable, and the header shows ₹ 0.
        Assert.Equal(good.StartsWith("\"playcoin", StringComparison.Ordinal) ? "₹ 0" : "₹ 175", app.TextOf("coinsText"));
    }

    [Fact]
    public void The_home_screen_still_stops_its_single_reply_at_a_value_that_is_not_a_number()
    {
        // The bad game time splits the home screen's handling in two. Balance and e-mail are taken
        // before it and are present; the refer code and GameTimer are not. Moving an assignment
        // across that point in the handler changes this result.
        using var backend = new StandInServer().Home(Fixtures.Details(gameTime: "\"8 min\""));
        using var app = SignedIn(backend).Open("Home");
        Assert.Equal("₹ 150", app.Controller<InitHome>().Coins.text);
        Assert.Equal("asha@example.in", app.Prefs.GetString("g_email"));
        Assert.Equal("", app.TextOf("ReferrelCode"));
        Assert.False(app.Prefs.HasKey("GameTimer"));
    }

    [Fact]
    public void The_profile_shows_the_counts_the_backend_reports_and_follows_them_while_open()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).WithPanel(ProfilePanel.Key, ProfilePanel.Build).Open("Home");
        app.Tap("NoticeOk");
        app.Tap("ProfileTab");
        // Games won is the sum of the two kinds of win, 3 + 1 = 4, and the rate is 4 of 8, or 50%.
        Assert.Equal(("8", "4", "50%", "3", "1"), (app.TextOf("GamesPlayedValue"), app.TextOf("GamesWonValue"),
            app.TextOf("WinRateValue"), app.TextOf("TwoPlayerWinsValue"), app.TextOf("FourPlayerWinsValue")));
        Assert.Equal("Asha", app.TextOf("playername"));

        // A match ends: the next details reply carries one more game and one more win.
        backend.On("api/player/details", Fixtures.Details().Replace("\"GamePlayed\":8", "\"GamePlayed\":9").Replace("\"twoPlayWin\":3", "\"twoPlayWin\":4"));
        // No tap happens here, so the open panel has to refresh from the polled reply. Only
        // twoPlayWin was raised, giving 4 + 1 = 5 wins; 5 of 9 is 55.6%, shown as 56%.
        app.Advance(4.2);
        Assert.Equal(("9", "5", "56%"), (app.TextOf("GamesPlayedValue"), app.TextOf("GamesWonValue"), app.TextOf("WinRateValue")));
    }

    [Fact]
    public void The_menu_polls_every_four_seconds_and_stops_with_the_screen()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        int first = backend.Calls("api/player/details").Count;
        // Opening sends two requests: the home screen's single one and the first of the menu's
        // loop. Later ones come from the loop alone.
        Assert.Equal(2, first);
        // The extra 0.1 puts the clock just past a tick. The next step of 4 ends at 8.1, past the
        // second tick, so each step adds exactly one call.
        app.Advance(4.1);
        Assert.Equal(3, backend.Calls("api/player/details").Count);
        app.Advance(4);
        Assert.Equal(4, backend.Calls("api/player/details").Count);
        backend.On("api/mobile/checkuser", "{}");
        app.Open("Authentication");
        // Nine seconds would cover two more polls, so an unchanged count means the loop ended with
        // its screen.
        app.Advance(9);
        Assert.Equal(4, backend.Calls("api/player/details").Count);
    }

    [Fact]
    public void An_unreachable_backend_shows_the_no_connection_window_until_a_call_gets_through()
    {
        // The reply function reads this variable on each request, so setting it to false brings
        // the backend back without registering a new reply.
        bool down = true;
        using var backend = new StandInServer().Home();
        backend.On("api/player/details", _ => down ? (503, "") : (200, Fixtures.Details()));
        using var app = SignedIn(backend).Open("Home");
        Assert.True(app.Visible("NointernetWindow"));
        Assert.False(app.Visible("LoadingScreen"));
        down = false;
        // The next poll alone must close the window and fill the balance; the player taps nothing.
        app.Advance(4.1);
        Assert.False(app.Visible("NointernetWindow"));
        Assert.Equal("₹ 150", app.TextOf("coinsText"));
    }

    [Fact]
    public void The_notice_shows_on_the_first_opening_only()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        Assert.True(app.Visible("noticewindow"));
        app.Tap("NoticeOk");
        // The same host opens the screen again, so the record that the notice was shown has to
        // outlive the scene.
        app.Open("Home");
        Assert.False(app.Visible("noticewindow"));
    }

    [Fact]
    public void Escape_asks_before_leaving()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        // With the notice still open, Escape would close it instead of bringing up the exit
        // dialog.
        app.Tap("NoticeOk");
        app.Press(Key.Escape);
        Assert.True(app.Visible("ExitDialog"));
        app.Tap("ExitNo");
        Assert.False(app.Host.QuitRequested);
        app.Press(Key.Escape);
        app.Tap("ExitYes");
        Assert.True(app.Host.QuitRequested);
    }

    /// <summary>
    /// Columns are the window under test, the comma-separated taps that open it, and the window
    /// left beneath it. The first row has no taps because the notice is open from the start. Bank
    /// details open over the profile, so that row needs one more Escape before the exit dialog.
    /// </summary>
    [Theory]
    [InlineData("noticewindow", null, null)]
    [InlineData("WalletWindow", "WalletChip", null)]
    [InlineData("MoreWindow", "MoreTab", null)]
    [InlineData("Profile", "ProfileTab", null)]
    [InlineData("SettingsWindow", "MoreTab,SettingsButton", null)]
    [InlineData("BankDetailsWIndow", "ProfileTab,BankDetailsButton", "Profile")]
    public void Escape_closes_the_top_window_first_and_asks_before_leaving_only_when_nothing_is_open(string window, string? taps, string? beneath)
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).WithPanel(ProfilePanel.Key, ProfilePanel.Build).Open("Home");
        // The notice is dismissed only when another window is under test; in its own row it has to
        // stay open.
        if (taps != null) app.Tap("NoticeOk");
        foreach (var t in (taps ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)) app.Tap(t);
        Assert.True(app.Visible(window));

        app.Press(Key.Escape);
        Assert.False(app.Visible(window));
        Assert.False(app.Visible("ExitDialog"));
        if (beneath != null)
        {
            // The panel under the closed window is next.
            Assert.True(app.Visible(beneath));
            app.Press(Key.Escape);
            Assert.False(app.Visible(beneath));
            Assert.False(app.Visible("ExitDialog"));
        }
        app.Press(Key.Escape);
        Assert.True(app.Visible("ExitDialog"));
        // Escape on the exit dialog means no: the dialog closes and the game does not quit.
        app.Press(Key.Escape);
        Assert.False(app.Visible("ExitDialog"));
        Assert.False(app.Host.QuitRequested);
    }

    [Fact]
    public void Log_out_revokes_the_session_and_the_next_start_asks_for_sign_in()
    {
        using var backend = new StandInServer().Home().On("api/mobile/logout", "{\"message\":\"Logged Out\"}");
        using var app = SignedIn(backend).Open("Home");
        app.Tap("NoticeOk");
        app.Tap("MoreTab");
        app.Tap("LogoutButton");
        Assert.Equal("Authentication", app.Scene.Name);
        var logout = backend.Calls("api/mobile/logout").Single();
        // The request still carries the token although it is gone from the preferences afterwards,
        // so log-out has to read it before clearing it.
        Assert.Equal("Bearer tok-secret", logout.Auth);
        Assert.Null(app.Prefs.GetProtected(Api.TokenKey));
        Assert.Equal(("", 0), (app.Prefs.GetString("PID"), app.Prefs.GetInt("mylogin")));
        // Starts again from the splash screen with the cleared preferences. The 3.1 seconds let it
        // move on, and it must land on sign-in rather than on Home.
        app.Open("Splash");
        app.Advance(3.1);
        Assert.Equal("Authentication", app.Scene.Name);
        Assert.Empty(backend.Unknown);
    }

    [Fact]
    public void Registered_panels_are_built_hidden_and_opened_by_their_buttons_and_missing_ones_say_coming_soon()
    {
        var built = new List<string>();
        // Notes the name of each root it is called with, so the single "Home" entry below proves
        // one build, made while the screen opens and before any tile is tapped.
        Func<Node, Node> build = root =>
        {
            built.Add(root.Name);
            var panel = Ui.Panel(root, "ContestPanel", 0, 0, 540, 960, Theme.Card, 0, catchTaps: true);
            return panel;
        };
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).WithPanel(HomePanels.LudoContest, build).Open("Home");
        Assert.Equal(new[] { "Home" }, built);
        Assert.False(app.Visible("ContestPanel"));
        app.Tap("NoticeOk");
        app.Tap("Ludo4Tile");
        Assert.True(app.Visible("ContestPanel"));
        Assert.Equal(MyGameType.FourPlayer, app.Gm.type);
        // The home screen keeps the very node the builder returned, so hiding LudoWindoww hides
        // the panel itself.
        Assert.Same(app.Find("ContestPanel"), app.Controller<InitHome>().LudoWindoww);

        // The panel spans 540 by 960 and catches taps, so it has to be hidden before a tile under
        // it can be reached. No cricket panel was registered, hence the toast.
        app.Controller<InitHome>().LudoWindoww.SetActive(false);
        app.Tap("CricketTile");
        Assert.Equal("Coming soon", app.Scene.Overlay.FindDeep("Toast")!.GetInChildren<Text>()!.text);
    }

    [Fact]
    public void Home_tiles_set_the_shared_record_for_what_they_start()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        app.Tap("NoticeOk");
        var gm = app.Gm;
        app.Tap("SnakesTile");
        Assert.True(gm.isSankenLadder && gm.offlineMode && gm.isPlayingWithComputer && gm.roomOwner && gm.isLocalMultiplayer);
        // The shared record outlives a tap, so this tile must clear the snakes flag that the
        // previous one set, or it would carry over into a private game.
        app.Tap("PrivateTile");
        Assert.Equal(MyGameType.Private, gm.type);
        Assert.False(gm.isSankenLadder);
    }

    [Fact]
    public void Copying_the_refer_code_confirms_for_two_seconds_from_the_first_copy()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        app.Tap("NoticeOk");
        app.Tap("CopyCode");
        Assert.Equal("52741", app.Platform.Clipboard);
        Assert.True(app.Visible("CopiedBtn"));
        app.Advance(1.5);
        // The second copy comes at 1.5 seconds and the check at 2.1. That is past two seconds from
        // the first copy but only 0.6 from the second, so a repeated copy must not restart the
        // timer.
        app.Tap("CopyCode");
        app.Advance(0.6);
        Assert.False(app.Visible("CopiedBtn"));
    }

    [Theory]
    [InlineData("PrivacyButton", "privacy-policy")]
    [InlineData("TermsButton", "terms-condition")]
    [InlineData("RateButton", "https://play.google.com/store/apps/details?id=dav.odod.ravakshet")]
    public void Menu_links_open_in_the_system_browser(string button, string expected)
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        app.Tap("NoticeOk");
        app.Tap("MoreTab");
        app.Tap(button);
        string url = app.Platform.OpenedUrls.Single();
        Assert.Equal(expected.StartsWith("https") ? expected : backend.Root + expected, url);
    }

    [Fact]
    public void The_wallet_breakdown_opens_from_the_header()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        app.Tap("NoticeOk");
        app.Tap("WalletChip");
        Assert.True(app.Visible("WalletWindow"));
        Assert.Equal("150", app.TextOf("WalletBalance"));
        Assert.Equal("100", app.TextOf("DepositBalance"));
    }

    [Fact]
    public void The_settings_switches_write_their_keys_in_step()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        app.Tap("NoticeOk");
        app.Tap("MoreTab");
        app.Tap("SettingsButton");
        var s = app.Controller<SettingsWindowController>();
        // Nothing has been stored yet, so a missing key has to read as on. That is why the Enable
        // keys hold 0 for on and 1 for off.
        Assert.All(new[] { s.Sounds, s.BackgroundMusic, s.Vibrations, s.Notifications, s.FriendsRequests, s.PrivateRoomRequests }, t => Assert.True(t.isOn));
        app.Tap("Sounds");
        // The paired keys run in opposite directions: sounds off writes 1 to EnableSounds and 0 to
        // SoundEnabled, and mutes the listener. Vibrations differ, since off writes 1 to both of
        // their keys.
        Assert.Equal((1, 0, 0f), (app.Prefs.GetInt("EnableSounds"), app.Prefs.GetInt("SoundEnabled"), AudioListener.For(app.Host).volume));
        app.Tap("Vibrations");
        Assert.Equal((1, 1), (app.Prefs.GetInt("EnableVibrations"), app.Prefs.GetInt("VIB")));
        app.Tap("PrivateRoomRequests");
        Assert.Equal(1, app.Prefs.GetInt("EnablePrivateRoomRequestes"));
        app.Tap("Sounds");
        Assert.Equal((0, 1, 1f), (app.Prefs.GetInt("EnableSounds"), app.Prefs.GetInt("SoundEnabled"), AudioListener.For(app.Host).volume));

        app.Tap("Sounds");
        var played = ((SilentSound)app.Host.Sound).Played;
        // Counted after sounds are off and before the screen reopens, so any music started by the
        // reopening or by the direct call below would raise it.
        int before = played.Count(c => c == "MenuMusic");
        app.Open("Home");
        Assert.Equal(0f, AudioListener.For(app.Host).volume);
        // Asks for the music outright and waits one full track length. The music switch is still
        // on, so it is the sounds switch that must keep it silent.
        app.Controller<InitMenuScript>().PlayBackgroundMusic();
        app.Advance(MenuSounds.MusicSeconds);
        Assert.Equal(before, played.Count(c => c == "MenuMusic"));
        app.Controller<SettingsWindowController>().Open();
        // Fetched anew because the screen was reopened; the switches have to take their positions
        // from the stored keys, not from the earlier controller.
        var again = app.Controller<SettingsWindowController>();
        Assert.Equal((false, true, false, true), (again.Sounds.isOn, again.BackgroundMusic.isOn, again.Vibrations.isOn, again.Notifications.isOn));
    }

    /// <summary>
    /// Sits on a panel's node and records, in order, the event names the home screen sends to its
    /// panels.
    /// </summary>
    private sealed class HookProbe : Behaviour, IHomePanelHook
    {
        public readonly List<string> Heard = new();
        public void OnHomeEvent(string name) => Heard.Add(name);
    }

    [Fact]
    public void Panels_hear_the_referral_load_the_details_and_a_new_profile_picture()
    {
        // Stays null until Open runs the builder, so it can be read only after that.
        HookProbe? probe = null;
        Func<Node, Node> build = root =>
        {
            var panel = Ui.Fill(root, "ReferralPanel");
            probe = panel.Add(new HookProbe());
            return panel;
        };
        using var backend = new StandInServer();
        // Home is called in a second step because the photo address needs the root of a server
        // that already exists.
        backend.Home(Fixtures.Details(photo: $"\"{backend.Root}avatars/1.png\""));
        using var app = SignedIn(backend).WithPanel(HomePanels.Referral, build).Open("Home");
        Assert.Contains("GetReferral", probe!.Heard);
        Assert.Contains("Details", probe.Heard);
        Assert.Contains("LoadImageProfile", probe.Heard);
        Assert.Equal(backend.Root + "avatars/1.png", app.Prefs.GetString("pic_url"));
        Assert.NotNull(app.Gm.avatarMy);
        // Same object, not merely an equal picture: the avatar in the match view reuses the sprite
        // held by the shared record.
        Assert.Same(app.Gm.avatarMy, app.Controller<InitHome>().PlayerMatchAvtar.Sprite);
        app.Tap("NoticeOk");
        app.Tap("ReferTab");
        Assert.True(app.Visible("ReferralPanel"));
    }

    [Theory]
    [InlineData("Ludo2Tile", "type=1", MyGameType.TwoPlayer)]
    [InlineData("Ludo4Tile", "type=3", MyGameType.FourPlayer)]
    public void A_ludo_tile_opens_the_classic_list_of_its_table_size(string tile, string filter, MyGameType type)
    {
        using var backend = new StandInServer().Home().On("api/player/getludocontest",
            "{\"ludobidlist\":[{\"entry_fee\":\"10\",\"first_prize\":\"18\",\"second_prize\":\"0\",\"game_type\":\"1\"}]}");
        using var app = SignedIn(backend).WithPanel(LudoTarang.Game.Rooms.LudoContestPanel.Key, LudoTarang.Game.Rooms.LudoContestPanel.Build).Open("Home");
        app.Tap("NoticeOk");
        // A Timer match earlier in the session left the variant on Timer.
        app.Gm.classicMode = false;
        // With both flags off, the classic list can appear only if the tile itself sets
        // classicMode back to true.
        app.Gm.isSkillMode = false;
        app.Tap(tile);
        app.Settle();
        Assert.True(app.Visible("LudoContestList"));
        Assert.False(app.Visible("TimerLudoContestList"));
        // Single fails if the request carries any field besides the type. The numbers are not
        // player counts: the two-player tile sends 1 and the four-player tile sends 3.
        Assert.Equal(filter, backend.Calls("api/player/getludocontest").Last().Fields.Select(f => f.Name + "=" + f.Value).Single());
        Assert.Equal(type, app.Gm.type);
        Assert.True(app.Gm.classicMode);
    }

    /// <summary>
    /// The two numbers go straight into the preferences, where 1 means off. Either switch alone is
    /// enough to silence the music.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    public void The_menu_music_plays_as_the_switches_say(int soundsOff, int musicOff, bool plays)
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend);
        var sound = (SilentSound)app.Host.Sound;
        app.Prefs.SetInt(StaticStrings.SoundsKey, soundsOff);
        app.Prefs.SetInt(StaticStrings.MusicKey, musicOff);
        app.Open("Home");
        // Half a second past one track length covers the start and one repeat, so the count is 2
        // when music is allowed and 0 otherwise.
        app.Advance(MenuSounds.MusicSeconds + 0.5);
        // Superset takes the expected subset first. The clips must be loaded in all three rows,
        // even when nothing will play.
        Assert.Superset(new HashSet<string> { MenuSounds.Music, MenuSounds.Join, MenuSounds.Left }, sound.Loaded);
        Assert.Equal(plays ? 2 : 0, sound.Played.Count(c => c == MenuSounds.Music));
    }

    [Fact]
    public void The_background_music_switch_stops_and_starts_the_music_alone()
    {
        using var backend = new StandInServer().Home();
        using var app = SignedIn(backend).Open("Home");
        var sound = (SilentSound)app.Host.Sound;
        app.Tap("NoticeOk");
        Assert.Contains(MenuSounds.Music, sound.Played);
        app.Tap("MoreTab");
        app.Tap("SettingsButton");
        app.Tap("BackgroundMusic");
        Assert.Equal((1, 0), (app.Prefs.GetInt(StaticStrings.MusicKey), app.Prefs.GetInt(StaticStrings.SoundsKey)));
        Assert.Contains(MenuSounds.Music, sound.Stopped);
        int played = sound.Played.Count(c => c == MenuSounds.Music);
        // Two track lengths would bring two repeats if the loop were still running, so the count
        // has to stand still.
        app.Advance(MenuSounds.MusicSeconds * 2);
        Assert.Equal(played, sound.Played.Count(c => c == MenuSounds.Music));
        // Full volume shows that this switch leaves other sounds audible, while the sounds switch
        // mutes the listener as a whole.
        Assert.Equal(1f, AudioListener.For(app.Host).volume);
        app.Tap("BackgroundMusic");
        // The clock has not moved since the tap, so switching back on must start the music at once
        // rather than at the next repeat.
        Assert.Equal(played + 1, sound.Played.Count(c => c == MenuSounds.Music));
    }
}
