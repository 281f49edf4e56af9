/*
 * Opens the account, home, Ludo and hand cricket screens in turn and checks that the font's set
 * covers their texts. Texts collects the strings of a loaded scene, and Scan passes them to
 * GlyphSet.Missing and adds what it reports to one shared list. That list is asserted on once at
 * the end, so a failure names the gaps of all the scanned screens together. The second test feeds
 * fixed strings to the same check, to show that it can fail.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Account;

/// <summary>Every character a screen draws is one the renderer loads from its font; any other shows as "?".</summary>
public sealed class GlyphTests
{
    /// <summary>
    /// Inactive nodes are included, so windows that start hidden are checked without being opened.
    /// The sequence is lazy and walks the live scene, so use it up before opening another.
    /// </summary>
    private static IEnumerable<(string Where, string Text)> Texts(Scene scene)
    {
        foreach (var root in new[] { scene.Root, scene.Overlay })
        {
            foreach (var t in root.GetAllInChildren<Text>(includeInactive: true)) yield return (t.Node.PathFromRoot(), t.text);
            foreach (var f in root.GetAllInChildren<InputField>(includeInactive: true))
            {
                yield return (f.Node.PathFromRoot(), f.placeholder);
                yield return (f.Node.PathFromRoot(), f.text);
            }
            foreach (var d in root.GetAllInChildren<Dropdown>(includeInactive: true))
                foreach (var o in d.options) yield return (d.Node.PathFromRoot(), o);
        }
    }

    [Fact]
    public void Every_screen_draws_only_characters_the_font_has()
    {
        using var backend = new StandInServer().Home();
        using var app = new AccountHost(backend);
        var missing = new List<string>();
        // Reads app.Scene when called, so it has to follow each scene change. Missing characters
        // come as strings, and ConvertToUtf32 turns a surrogate pair into one code point; "✉"
        // prints as U+2709.
        void Scan()
        {
            foreach (var (where, text) in Texts(app.Scene))
                foreach (var c in GlyphSet.Missing(text)) missing.Add($"{app.Scene.Name}: {where} \"{text}\" has {c} (U+{char.ConvertToUtf32(c, 0):X4})");
        }
        GameSetup.Register(app.Host, new LaunchOptions { DataDir = app.DataDir });
        app.Prefs.SetInt("mylogin", 1);
        app.Prefs.SetString("PID", "7");
        app.Prefs.SetString("g_name", "Asha");
        foreach (var scene in new[] { "Splash", "Authentication", "Home" })
        {
            app.Open(scene);
            Scan();
        }
        // The development SMS notice, shown as a phone shows a text.
        app.Open("Authentication");
        app.Scene.Overlay.FindDeep("SmsNotice", activeOnly: false)!.SetActive(true);
        Scan();
        LudoLaunch.PlayOffline(app.Host, 4, LudoVariant.Classic, LudoRuleSet.Classic, snakes: false);
        app.Advance(1);
        // Without this check a launch that stayed on the sign-in screen would scan that screen
        // again and pass.
        Assert.Equal(LudoScenes.SceneName, app.Scene.Name);
        Scan();
        app.Open("HandCricket");
        Scan();
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }

    [Fact]
    public void The_glyph_check_catches_a_character_outside_the_set()
    {
        Assert.Equal(new[] { "✉" }, GlyphSet.Missing("✉ Messages · ₹ 10 …"));
        Assert.Equal(new[] { "‹" }, GlyphSet.Missing("‹ Home"));
        Assert.Empty(GlyphSet.Missing("< Home ₹ 18 ✕ ✓"));
    }
}
