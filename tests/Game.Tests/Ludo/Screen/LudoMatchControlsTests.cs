/*
 * Works the match screen's controls by finding nodes by name in the active scene, tapping them and
 * reading back visibility, texts, preferences and recorded sounds. Most tests open a match and
 * then the dropdown, from which tips, sound and sharing are reached. Screenshot tests hand the
 * fixture a platform of their own, which writes the picture at a frame's end and records whether
 * the menu was visible then. One test asks LudoTips directly, without a scene.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;
using LudoTarang.Game.Engage;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

/// <summary>The match screen's menu, sound switch, tips and screenshot share, through the real scene and taps.</summary>
public class LudoMatchControlsTests
{
    /// <summary>
    /// Hidden nodes are found as well, so a test can ask whether one is shown. The name must exist,
    /// since a missing node is not handled here.
    /// </summary>
    private static Node Find(LudoScreenFixture f, string name) => f.Host.Scenes.Active!.Root.FindDeep(name, activeOnly: false)!;

    private static bool Shown(LudoScreenFixture f, string name) => Find(f, name).ActiveInHierarchy;

    private static void OpenMenu(LudoScreenFixture f)
    {
        // The same button also closes the menu, so this must be called while the menu is closed.
        f.Tap(Find(f, "DropdownButton"));
        Assert.True(Shown(f, "Dropdown"), "the menu did not open");
    }

    /// <summary>
    /// Toasts live in the scene's overlay, not under its root. Without a toast the result is null,
    /// which fails the comparison in the caller.
    /// </summary>
    private static string? ToastText(LudoScreenFixture f)
        => f.Host.Scenes.Active!.Overlay.FindDeep("Toast")?.GetInChildren<Text>()?.text;

    // Every way out of the menu closes it and only it: the back key does not ask to leave the match.
    [Theory]
    [InlineData("menu button", null)]
    [InlineData("beside the menu", null)]
    [InlineData("back key", null)]
    [InlineData("TipsButton", "TipPanel")]
    [InlineData("SoundButton", null)]
    public void The_menu_closes_on_every_way_out(string how, string? opens)
    {
        using var f = new LudoScreenFixture(3);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        OpenMenu(f);
        var die = f.Ludo.dice[0];
        switch (how)
        {
            case "menu button": f.Tap(Find(f, "DropdownButton")); break;
            // The tap is aimed at the die on purpose: the assertions at the end show that it
            // closed the menu without reaching the die.
            case "beside the menu": f.Tap(die.Node); break;
            case "back key": BackKey.Press(f.Host.Scenes.Active!); f.Host.Step(1f / 60); break;
            // The sound switch leaves the menu open so that its new label can be read; the menu
            // button then does the closing.
            case "SoundButton":
                f.Tap(Find(f, "SoundButton"));
                Assert.True(Shown(f, "Dropdown"), "the sound switch closes the menu before its label can be read");
                f.Tap(Find(f, "DropdownButton"));
                break;
            // Here the case name is also the node name, as with TipsButton.
            default: f.Tap(Find(f, how)); break;
        }
        Assert.False(Shown(f, "Dropdown"));
        if (opens != null) Assert.True(Shown(f, opens));
        Assert.False(Shown(f, "LeaveConfirm"));
        Assert.Equal(LudoScenes.SceneName, f.Host.Scenes.Active!.Name);
        // A tap beside the menu is the menu's: the die under it was not rolled.
        Assert.False(die.Rolling);
        Assert.True(die.button.interactable);
    }

    [Fact]
    public void Mute_is_the_settings_switch_and_silences_the_match_until_sound_is_on_again()
    {
        // Autoplay keeps the match going through the long runs below without taps, so there are
        // turns and rolls that could make a sound.
        using var f = new LudoScreenFixture(5, autoplay: true);
        f.Open(2, LudoVariant.Classic);
        var sound = (SilentSound)f.Host.Sound;
        OpenMenu(f);
        f.Tap(Find(f, "SoundButton"));
        Assert.Equal(MatchDropdown.SoundOff, Ui.LabelOf(Find(f, "SoundButton").Require<Button>())!.text);
        // The two keys have opposite senses: muted is 1 under SoundsKey and 0 under SoundEnabled.
        // Both must change together, and the check after switching back expects 0 and 1.
        Assert.Equal((1, 0), (f.Host.Prefs.GetInt(StaticStrings.SoundsKey), f.Host.Prefs.GetInt("SoundEnabled")));
        Assert.Contains(LudoSounds.Win, sound.Stopped);

        // The settings window reads the same key: it opens with sound off.
        var settings = SettingsWindowController.Build(f.Host.Scenes.Active!.Root);
        f.Host.Step(1f / 60);
        settings.Open();
        Assert.False(settings.Sounds.isOn);
        settings.Close();

        // Sounds from before the mute are in the list too, so it is emptied before the silent
        // stretch is measured.
        sound.Played.Clear();
        f.Run(20);
        Assert.Empty(sound.Played);

        f.Tap(Find(f, "SoundButton"));
        Assert.Equal(MatchDropdown.SoundOn, Ui.LabelOf(Find(f, "SoundButton").Require<Button>())!.text);
        Assert.Equal((0, 1), (f.Host.Prefs.GetInt(StaticStrings.SoundsKey), f.Host.Prefs.GetInt("SoundEnabled")));
        f.Tap(Find(f, "DropdownButton"));
        f.Run(20);
        // Guards the silent check above: the same 20 seconds with sound on do play the dice, so
        // the empty list came from the mute and not from an idle match.
        Assert.Contains(LudoSounds.Dice, sound.Played);
        Assert.Contains(sound.Played, c => c is LudoSounds.MyTurn or LudoSounds.OpponentTurn);
    }

    // The tips tell what holds in this match: offline nothing counts missed turns and no clock runs.
    [Theory]
    [InlineData(LudoVariant.Timer, LudoRuleSet.Classic, false, "A six brings a pawn out", "8-minute")]
    [InlineData(LudoVariant.Classic, LudoRuleSet.Classic, false, "Bring all four pawns home", "missed turns")]
    [InlineData(LudoVariant.Classic, LudoRuleSet.Master, false, "no joints", "form a joint")]
    [InlineData(LudoVariant.Classic, LudoRuleSet.Classic, true, "ladder", "joint")]
    public void The_tip_panel_shows_the_tips_of_the_match_being_played(LudoVariant variant, LudoRuleSet mode, bool snakes, string shown, string absent)
    {
        using var f = new LudoScreenFixture(2);
        f.Open(2, variant, mode, snakes);
        OpenMenu(f);
        f.Tap(Find(f, "TipsButton"));
        string tips = Find(f, "TipsText").Require<Text>().text;
        // Each row pairs a phrase that must appear with one that must not. Master, for example,
        // has to say "no joints" and must not explain how to form a joint.
        Assert.Contains(shown, tips, StringComparison.Ordinal);
        Assert.DoesNotContain(absent, tips, StringComparison.Ordinal);
        f.Tap(Find(f, "CloseTips"));
        Assert.False(Shown(f, "TipPanel"));
    }

    [Fact]
    public void Online_tips_name_the_clock_and_the_missed_turns()
    {
        // Only the options are passed, and the answer is the online text. Joining the tips lets a
        // phrase be sought without knowing which tip holds it.
        var tips = string.Join(" ", LudoTips.For(new LudoMatchOptions { Seats = 2, Variant = LudoVariant.Timer }));
        Assert.Contains("8-minute clock", tips, StringComparison.Ordinal);
        Assert.Contains("three missed turns lose", tips, StringComparison.Ordinal);
        Assert.Contains("starts on its start square", tips, StringComparison.Ordinal);
    }

    /// <summary>A device that writes the frame it has at the end of the next frame, as the desktop does, and notes what the frame showed.</summary>
    private sealed class FramePlatform(bool canDraw) : IPlatform
    {
        // A 1 x 1 PNG: the frame as far as this test is concerned.
        private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
        /// <summary>
        /// Set after the fixture is built, because the fixture needs the platform first. A drawing
        /// platform must have it before a screenshot is requested.
        /// </summary>
        public GameHost? Host;
        public string? Clipboard;
        /// <summary>
        /// Stays null until a frame is written. Assert.False rejects null as well as true, so the
        /// test also fails when no frame was captured.
        /// </summary>
        public bool? MenuInFrame;
        public string? GetClipboard() => Clipboard;
        public void SetClipboard(string text) => Clipboard = text;
        public void OpenUrl(string url) { }

        public bool RequestScreenshot(string path, Action<bool>? done = null)
        {
            // A refusal is reported twice, through the callback and the return value, and the
            // callback runs before this method returns.
            if (!canDraw) { done?.Invoke(false); return false; }
            void Write()
            {
                // Unsubscribing first makes the handler run for one frame only; otherwise each
                // later frame would write the file again.
                Host!.FrameEnded -= Write;
                MenuInFrame = Host.Scenes.Active!.Root.FindDeep("Dropdown", activeOnly: false)!.ActiveInHierarchy;
                File.WriteAllBytes(path, Png);
                done?.Invoke(true);
            }
            // The picture is taken at a frame's end, not at the request, so the menu can be hidden
            // in between.
            Host!.FrameEnded += Write;
            return true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Share_screenshot_saves_the_screen_without_the_menu_and_copies_the_text_and_the_path(bool canDraw)
    {
        var platform = new FramePlatform(canDraw);
        using var f = new LudoScreenFixture(4, platform: platform);
        platform.Host = f.Host;
        f.Open(2, LudoVariant.Classic);
        string path = Path.Combine(f.Host.Options.DataDir, "ScreenshotLudo.png");
        // A stale file that is no picture. If drawing works it must be overwritten, or the PNG
        // check fails; if not, it must be deleted.
        File.WriteAllText(path, "an old screenshot");
        OpenMenu(f);
        f.Tap(Find(f, "ShareButton"));
        // Leaves time for the menu to close, the frame to be written and the callback to fill
        // clipboard and toast.
        f.Run(0.5);
        string text = StaticStrings.ShareScreenShotText + " " + f.Host.Config.baseURL + "dav.odod.ravakshet";
        if (canDraw)
        {
            Assert.False(platform.MenuInFrame, "the menu was in the screenshot");
            Assert.True(Picture.LooksLikePngOrJpeg(File.ReadAllBytes(path)));
            Assert.Equal(text + "\n" + path, platform.Clipboard);
            Assert.Equal(NativeShare.ScreenshotCopied, ToastText(f));
        }
        else
        {
            Assert.False(File.Exists(path), "an old screenshot was offered as this one");
            // Without a picture only the text is copied, with no newline and no path to a file
            // that does not exist.
            Assert.Equal(text, platform.Clipboard);
            Assert.Equal(NativeShare.NoScreenshot, ToastText(f));
        }
    }

    [Fact]
    public void Offline_the_ping_and_the_players_online_are_not_shown()
    {
        using var f = new LudoScreenFixture(4);
        f.Open(2, LudoVariant.Classic);
        f.Run(1);
        // The nodes are still there; it is their text that is empty.
        Assert.Equal("", Find(f, "PingText").Require<Text>().text);
        Assert.Equal("", Find(f, "ActivePlayers").Require<Text>().text);
    }
}
