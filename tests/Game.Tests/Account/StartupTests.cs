/*
 * Checks what happens while Splash is open: where it leads and when, how its bar fills and how the
 * bot list reaches the pools on Gm. Replies and preferences are set before Open, because opening
 * the scene starts the bot request. After that, time moves through Advance or Step, so the delays
 * are tested without real waiting.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Account;

public class StartupTests
{
    /// <summary>
    /// The rows vary PID to show that it has no say: a mylogin of 1 leads to Home between 2.4 and
    /// 2.6 seconds even with an empty PID, while 0 or no value leads to Authentication between 2.9
    /// and 3.1.
    /// </summary>
    [Theory]
    [InlineData(null, "42", 2.9, "Splash", 3.1, "Authentication")]
    [InlineData(0, "42", 2.9, "Splash", 3.1, "Authentication")]
    [InlineData(1, "", 2.4, "Splash", 2.6, "Home")]
    [InlineData(1, "42", 2.4, "Splash", 2.6, "Home")]
    public void Mylogin_alone_decides_the_route(int? mylogin, string pid, double before, string sceneBefore, double after, string sceneAfter)
    {
        using var backend = new StandInServer().Home();
        using var app = new AccountHost(backend);
        if (mylogin is { } m) app.Prefs.SetInt("mylogin", m);
        app.Prefs.SetString("PID", pid);
        app.Prefs.SetString("g_name", "Asha");
        app.Open("Splash");
        app.Advance(before);
        Assert.Equal(sceneBefore, app.Scene.Name);
        // Advance adds to the time already passed, so just the difference is given: 2.9 and then
        // 0.2 make 3.1.
        app.Advance(after - before);
        Assert.Equal(sceneAfter, app.Scene.Name);
        if (sceneAfter == "Home") Assert.Equal("Asha", app.Prefs.GetString("N"));
        Assert.Empty(backend.Unknown);
        Assert.Empty(app.Crashes);
    }

    [Fact]
    public void The_progress_bar_fills_in_100_frames_and_stays_full()
    {
        using var backend = new StandInServer().Home();
        using var app = new AccountHost(backend);
        app.Open("Splash");
        var splash = app.Controller<SplashController>();
        // Starts the count afresh, whatever opening the scene has added. Fifty of 100 frames then
        // give about 0.5, and 130 in total show that the bar stops at 1.
        splash.a = 0;
        for (int i = 0; i < 50; i++) app.Host.Step(1f / 60);
        Assert.InRange(splash.progressBar.value, 0.45f, 0.55f);
        for (int i = 0; i < 80; i++) app.Host.Step(1f / 60);
        Assert.Equal(1f, splash.progressBar.value);
    }

    [Fact]
    public void Bot_pools_keep_the_order_skip_incomplete_entries_and_hold_the_downloaded_pictures()
    {
        using var backend = new StandInServer().Home();
        using var app = new AccountHost(backend);
        app.Open("Splash");
        var gm = app.Gm;
        // Incomplete entries leave empty strings in their places, so one index still matches name,
        // id and picture.
        Assert.Equal(new[] { "\"Aarav\"", "", "", "\"Kabir\"" }, gm.botsName);
        Assert.Equal(new[] { "101", "", "", "104" }, gm.botid);
        Assert.NotNull(gm.botsImage![0]);
        // This bot keeps its name and id although no picture arrived for it.
        Assert.Null(gm.botsImage[3]);
        // The entries without a name or a picture start no download.
        Assert.Empty(backend.Calls("avatars/3.png"));
        Assert.Single(backend.Calls("avatars/missing.png"));
        Assert.Empty(backend.Unknown);
    }

    [Theory]
    [InlineData("{\"bots\":[]}")]
    [InlineData("{}")]
    [InlineData("not json")]
    public void An_empty_or_unreadable_bot_list_empties_the_pools(string reply)
    {
        using var backend = new StandInServer().On("api/player/getbots", reply);
        using var app = new AccountHost(backend);
        // Filled beforehand, so an empty result proves that the pool was replaced.
        app.Gm.botsName = new[] { "old" };
        app.Open("Splash");
        Assert.Empty(app.Gm.botsName!);
        Assert.Empty(app.Gm.botsImage!);
    }

    [Fact]
    public void A_failed_bot_list_keeps_the_pools_and_does_not_hold_up_routing()
    {
        // An error status, unlike an unreadable reply, must leave the earlier names in place.
        using var backend = new StandInServer().On("api/player/getbots", _ => (503, ""));
        using var app = new AccountHost(backend);
        app.Gm.botsName = new[] { "kept" };
        app.Open("Splash");
        app.Advance(3.1);
        Assert.Equal(new[] { "kept" }, app.Gm.botsName);
        Assert.Equal("Authentication", app.Scene.Name);
    }

    [Fact]
    public void A_first_start_has_sound_on_for_the_match_screens()
    {
        using var backend = new StandInServer().Home();
        using var app = new AccountHost(backend);
        app.Open("Splash");
        // The test sets no sound preference, so the 1 has to come from the start itself.
        Assert.Equal(1, app.Prefs.GetInt("SoundEnabled"));
        Assert.Equal(0, app.Prefs.GetInt("VIB"));
    }
}
