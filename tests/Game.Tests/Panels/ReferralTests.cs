/*
 * Drives the referral panel, its share buttons and the player profile popup in a headless client
 * and checks what a player would see or find on the clipboard. Tests with a canned history reply
 * go through Open, which registers the reply, shows the panel and waits for the request; the rows
 * are then read through Items. One test uses live services instead, so that order and bonus come
 * from real sign-ups. Preferences such as the refer code are written in the setup callback, before
 * the panel is shown.
 */
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Panels;

public sealed class ReferralTests
{
    /// <summary>
    /// The canned reply is registered before the callback runs, and both come before Show, so the
    /// panel's first request already finds them. Waiting for one call keeps a test from reading the
    /// list before the request was made.
    /// </summary>
    private static PanelTestApp Open(string reply, Action<PanelTestApp>? before = null)
    {
        var app = new PanelTestApp(ReferralPanel.Key, a =>
        {
            a.Backend.On("api/player/referhistory", reply);
            before?.Invoke(a);
        });
        app.Show();
        app.UntilCalls("api/player/referhistory", 1);
        return app;
    }

    /// <summary>
    /// Rows marked destroyed can still be among the children after the list is rebuilt, so they are
    /// filtered out; otherwise a second opening could seem to list a player twice.
    /// </summary>
    private static List<Node> Items(PanelTestApp app)
        => app.Find("ReferralList").Find("Content")!.Children.Where(c => !c.IsDestroyed).ToList();

    [Fact]
    public void Referred_players_are_listed_with_their_bonus_and_the_balance_is_their_sum()
    {
        // One amount is a JSON string and the other a number, and both must count: 10 + 25 gives
        // the ₹35 below.
        using var app = Open("{\"referraldata\":[{\"photo\":\"PHOTO\",\"username\":\"Ravi\",\"amount\":\"10\"},{\"photo\":\"\",\"username\":\"Meena\",\"amount\":25}]}"
            .Replace("PHOTO", "http://127.0.0.1:1/photos/1.png"));
        var items = Items(app);
        Assert.Equal(new[] { "Ravi", "Meena" }, items.Select(i => i.Children[1].Require<Text>().text));
        Assert.Equal(new[] { "+ ₹ 10", "+ ₹ 25" }, items.Select(i => i.Children[2].Require<Text>().text));
        Assert.Equal("₹35", app.TextOf("ReferrelBalance"));
        // Neither row gets a sprite: the first address is a loopback port where the test serves
        // nothing, and the second is empty.
        Assert.All(items, i => Assert.Null(i.Children[0].Children[0].Require<Image>().Sprite));

        // Showing the panel again loads afresh and does not count anyone twice.
        app.Panel.SetActive(false);
        app.Frames();
        app.Show();
        // The call count runs on from the first opening, so the second load is awaited as two
        // calls, not one.
        app.UntilCalls("api/player/referhistory", 2);
        Assert.Equal("₹35", app.TextOf("ReferrelBalance"));
        Assert.Equal(2, Items(app).Count);
    }

    [Fact]
    public async Task The_players_the_backend_holds_as_referred_are_listed_newest_first_and_a_later_one_shows_at_the_next_opening()
    {
        await using var services = await LiveServices.StartAsync();
        var me = await services.SignUpAsync("Asha");
        string code = LiveServices.Text(await services.DetailsAsync(me), "refer_code");
        await services.SignUpAsync("Ravi", referCode: code);
        await services.SignUpAsync("Meena", referCode: code);
        // Someone else's referral is not this player's.
        var other = await services.SignUpAsync("Kabir");
        // Dev signs up with Kabir's code, so a list that ignored whose code was used would show a
        // third row.
        await services.SignUpAsync("Dev", referCode: LiveServices.Text(await services.DetailsAsync(other), "refer_code"));

        using var app = new PanelTestApp(ReferralPanel.Key, a =>
        {
            // Address, player id and token are set before the panel is shown, so its request goes
            // to the live backend as Asha.
            a.Host.Config.UseBackend(services.BaseUrl);
            a.Prefs.SetString("PID", me.Id);
            a.Prefs.SetProtected(Api.TokenKey, me.Token);
        });
        app.Show();
        app.SettleNetwork();
        var items = Items(app);
        Assert.Equal(new[] { "Meena", "Ravi" }, items.Select(i => i.Children[1].Require<Text>().text));
        Assert.Equal(new[] { "+ ₹ 5", "+ ₹ 5" }, items.Select(i => i.Children[2].Require<Text>().text));
        // Two sign-ups at ₹5 make ₹10; Nila's sign-up further down makes it ₹15 and puts her row
        // first.
        Assert.Equal("₹10", app.TextOf("ReferrelBalance"));
        Assert.All(items, i => Assert.NotNull(i.Children[0].Children[0].Require<Image>().Sprite));

        app.Panel.SetActive(false);
        app.Frames();
        await services.SignUpAsync("Nila", referCode: code);
        app.Show();
        app.SettleNetwork();
        Assert.Equal(new[] { "Nila", "Meena", "Ravi" }, Items(app).Select(i => i.Children[1].Require<Text>().text));
        Assert.Equal("₹15", app.TextOf("ReferrelBalance"));
    }

    /// <summary>
    /// In the last case "5" is a number but "lots" is not. The balance stays ₹0 rather than showing
    /// a partial ₹5, while both rows are still listed.
    /// </summary>
    [Theory]
    [InlineData("{\"referraldata\":[]}", "₹0", 0)]
    [InlineData("{}", "₹0", 0)]
    [InlineData("{\"referraldata\":[{\"photo\":\"\",\"username\":\"A\",\"amount\":\"5\"},{\"photo\":\"\",\"username\":\"B\",\"amount\":\"lots\"}]}", "₹0", 2)]
    public void An_empty_or_broken_list_leaves_the_balance_at_zero(string reply, string balance, int items)
    {
        using var app = Open(reply);
        Assert.Equal(balance, app.TextOf("ReferrelBalance"));
        Assert.Equal(items, Items(app).Count);
    }

    [Fact]
    public void Copying_twice_hides_the_confirmation_two_seconds_after_the_first_copy()
    {
        using var app = Open("{\"referraldata\":[]}", a => a.Prefs.SetInt("ReferCode", 4321));
        Assert.Equal("4321", app.TextOf("ReferrelCode"));
        app.Tap("CopyReferrelCode");
        Assert.Equal("4321", app.Platform.Clipboard);
        Assert.True(app.Visible("CopiedBtn"));
        app.Host.Advance(1);
        app.Tap("CopyReferrelCode");
        // The second copy comes one second after the first, and this brings the total to 2.05
        // seconds. A timer restarted by the second copy would keep the confirmation up until
        // second 3 and fail the check.
        app.Host.Advance(1.05);
        Assert.False(app.Visible("CopiedBtn"));
    }

    [Fact]
    public void Sharing_copies_the_invitation_texts_exactly()
    {
        using var app = Open("{\"referraldata\":[]}", a =>
        {
            a.Host.Config.ShareApkLink = "https://example.test/app";
            a.Prefs.SetInt("ReferCode", 4321);
            a.Prefs.SetInt("SignupBonus", 50);
            a.Prefs.SetString("GameName", "Ludo Tarang");
        });
        app.Tap("ShareReferrelCode");
        // The comparison is exact, line endings included: the text mixes \r\n with a bare \n\n
        // after the refer code, so tidying either side alone breaks the test.
        Assert.Equal("Hi, Dost!\r\n\r\nLudoVantra par khelo aur jeeto!\r\n\r\nAbhi download karo Ludo Vantra aur pao sign-up bonus!\r\n\r\nLudo khelo aur roz kamao 1 lakh tak!\r\n\r\nRefer Code: 4321\n\nDownload LudoVantra now:\r\n: https://example.test/app", app.Platform.Clipboard);
        Assert.NotNull(app.Scene.Overlay.FindDeep("Toast"));

        app.Tap("InviteWindowButton");
        Assert.Equal("4321", app.TextOf("inviteCodeText"));
        // The text on screen and the one copied below differ: this one says "this Game" and ends
        // with the code, while the copied one leaves those words out and adds the download link.
        Assert.Equal("Earn Bonus 50 INR by inviting your friends to download and play this Game Ludo Tarang. Bonus amount will be credited to your account when your friends signup using your invite code. 4321", app.TextOf("Subject"));
        app.Tap("OnAndroidTextSharingClick");
        app.Frames(2);
        Assert.Equal("Earn Bonus 50 INR by inviting your friends to download and play Ludo Tarang. Bonus amount will be credited to your account when your friends signup using your invite code. 4321 Download link :- https://example.test/app", app.Platform.Clipboard);
    }

    [Fact]
    public void Without_a_refer_code_the_invitation_shows_zero()
    {
        // No ReferCode preference is written here, unlike in the tests above, so the window has to
        // fall back to 0.
        using var app = Open("{\"referraldata\":[]}");
        app.Tap("InviteWindowButton");
        Assert.Equal("0", app.TextOf("inviteCodeText"));
    }

    [Fact]
    public void A_screenshot_share_on_a_host_that_cannot_draw_still_copies_the_text()
    {
        using var app = Open("{\"referraldata\":[]}");
        var share = app.Panel.Add(new NativeShare());
        app.Frames();
        share.ShareScreenshotWithText("my score");
        // The clipboard is read only after 0.2 seconds of host time, as the share need not finish
        // inside the call itself.
        app.Host.Advance(0.2);
        Assert.Equal("my score", app.Platform.Clipboard);
    }
}

public sealed class PlayerProfilePopupTests
{
    [Fact]
    public void The_popup_shows_the_name_and_picture_and_closes()
    {
        using var app = new PanelTestApp(ReferralPanel.Key, a => a.Backend.On("api/player/referhistory", "{}"));
        var pic = Picture.Generate(8, 8, (_, _) => Color.White);
        PlayerProfilePopup.Show(app.Scene, "Ravi Kumar", pic);
        app.Frames();
        Assert.Equal("Ravi Kumar", app.Find("Name").Require<Text>().text);
        Assert.Same(pic, app.Find("Avatar").Require<Image>().Sprite);

        PlayerProfilePopup.Show(app.Scene, "", null);
        app.Frames();
        // The second Show must replace the first popup instead of stacking on it, so one live node
        // of that name is left. It also covers the fallbacks: an empty name becomes "Player" and a
        // null picture the default avatar.
        Assert.Single(app.Scene.Overlay.Children, c => c.Name == PlayerProfilePopup.NodeName && !c.IsDestroyed);
        Assert.Equal("Player", app.Find("Name").Require<Text>().text);
        Assert.Same(LudoTarang.Game.PanelChrome.DefaultAvatar, app.Find("Avatar").Require<Image>().Sprite);
        app.Tap("CloseButton");
        Assert.False(app.Visible(PlayerProfilePopup.NodeName));
    }
}
