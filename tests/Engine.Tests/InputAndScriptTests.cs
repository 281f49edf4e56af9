/*
 * Tests the way from raw input to game controls, first by direct calls and then through the text
 * scripts that drive the game. Taps, keys and wheel turns are posted to the host's input and take
 * effect when the host is stepped, so the tests post first, step, and then look at the outcome.
 * The script tests run a ScriptRunner on a small scene until it asks the host to quit, and compare
 * the exit code and the failure text.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Engine.Testing;

namespace Engine.Tests;

public class InputTests
{
    private static (GameHost host, Scene scene) Open(Action<Scene> build)
    {
        var host = TestHostFactory.Create(out _);
        return (host, TestHostFactory.Open(host, "Home", build));
    }

    /// <summary>
    /// Makes a clickable box of 100 by 50, so one placed at (10, 10) covers x from 10 to 110 and y
    /// from 10 to 60. The image marked as a raycast target gives the pointer something to hit, and
    /// a label is added only when there is text for it.
    /// </summary>
    private static Node AddButton(Node parent, string name, float x, float y, Action onClick, string label = "")
    {
        var n = parent.AddChild(name);
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(100, 50);
        n.Add(new Image { RaycastTarget = true });
        n.Add<Button>().onClick.AddListener(onClick);
        if (label.Length > 0) n.AddChild("Label").Add(new Text { text = label });
        return n;
    }

    [Fact]
    public void A_tap_reaches_only_the_topmost_control_and_a_modal_window_blocks_what_lies_under_it()
    {
        var taps = new List<string>();
        Node? dialog = null;
        var (host, _) = Open(s =>
        {
            AddButton(s.Root, "Under", 10, 10, () => taps.Add("under"));
            // Has the same place and size as the button before it. The one added later lies on top
            // and must take the tap alone.
            AddButton(s.Root, "Over", 10, 10, () => taps.Add("over"));
            dialog = s.Root.AddChild("Dialog");
            // The dialog fills the screen with an image that catches taps, and it starts hidden so
            // the first tap can reach the buttons under it.
            dialog.Stretch = true;
            dialog.Add(new Window());
            dialog.Add(new Image { Color = new Color(0, 0, 0, 128), RaycastTarget = true });
            AddButton(dialog, "Ok", 200, 400, () => taps.Add("ok"));
            dialog.SetActive(false);
        });
        host.Input.Tap(new Vector2(20, 20));
        host.Step(1f / 60);
        Assert.Equal(new[] { "over" }, taps);
        dialog!.SetActive(true);
        host.Input.Tap(new Vector2(20, 20));
        // Falls inside the Ok button, which starts at (200, 400). Both taps are handled in one
        // frame, and only this one may add to the list.
        host.Input.Tap(new Vector2(210, 410));
        host.Step(1f / 60);
        Assert.Equal(new[] { "over", "ok" }, taps);
    }

    [Fact]
    public void A_press_that_ends_elsewhere_or_on_a_disabled_button_does_nothing()
    {
        int taps = 0;
        Node? b = null;
        var (host, _) = Open(s => b = AddButton(s.Root, "B", 0, 0, () => taps++));
        host.Input.PointerDown(new Vector2(10, 10));
        // Pressed inside the button but released well outside its 100 by 50 box, so it is not a
        // click.
        host.Input.PointerUp(new Vector2(300, 300));
        host.Step(1f / 60);
        b!.Get<Button>()!.interactable = false;
        host.Input.Tap(new Vector2(10, 10));
        host.Step(1f / 60);
        Assert.Equal(0, taps);
    }

    /// <summary>
    /// Filtering comes before the limit: the letters are dropped first, then ten digits are kept.
    /// The limit counts UTF-16 units, so the Hindi word is cut after four, while an emoji takes two
    /// and is never split, which leaves one emoji under a limit of three. A limit of 0 means no
    /// limit, and line breaks and tabs are dropped.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 10, "98765abc43210999", "9876543210")]
    [InlineData(ContentType.Pin, 5, "1 2-3x45", "12345")]
    [InlineData(ContentType.Standard, 4, "नमस्ते", "नमस्")]
    [InlineData(ContentType.Standard, 3, "😀😀😀😀", "😀")]
    [InlineData(ContentType.Standard, 0, "line\nbreak\ttab", "linebreaktab")]
    public void Typed_and_pasted_text_is_filtered_and_limited(ContentType type, int limit, string typed, string expected)
    {
        var f = new InputField { contentType = type, characterLimit = limit };
        f.Append(typed);
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void Keys_go_to_the_focused_field_and_escape_reaches_the_game()
    {
        InputField? field = null;
        var (host, scene) = Open(s =>
        {
            var n = s.Root.AddChild("Loginphone");
            n.Size = new Vector2(300, 60);
            field = n.Add(new InputField { contentType = ContentType.IntegerNumber, characterLimit = 10 });
        });
        // The tap gives the field the focus, without which the keys below would not reach it.
        // Typing 98, deleting one character and typing 7 leaves 97.
        host.Input.Tap(new Vector2(5, 5));
        host.Input.TextTyped("98");
        host.Input.KeyPressed(Key.Backspace);
        host.Input.TextTyped("7");
        host.Step(1f / 60);
        Assert.Equal("97", field!.text);
        Assert.True(field.isFocused);
        host.Input.KeyPressed(Key.Escape);
        host.Step(1f / 60);
        // Read after the step, because a key counts as pressed down for the frame that handled it.
        Assert.True(host.Input.State.GetKeyDown(Key.Escape));
    }
}

public class ScriptTests
{
    private static GameHost HostWithButton(List<string> taps)
    {
        using var test = new TestHost();
        var host = test.Host;
        host.Scenes.Register("Home", s =>
        {
            var n = s.Root.AddChild("PlayButton");
            n.Position = new Vector2(100, 100);
            n.Size = new Vector2(200, 60);
            n.Add(new Image { RaycastTarget = true });
            n.Add<Button>().onClick.AddListener(() => taps.Add("play"));
            n.AddChild("Label").Add(new Text { text = "Play Now" });
            var status = s.Root.AddChild("Status");
            status.Add(new Text { text = "Ready ₹ 10" });
            var f = s.Root.AddChild("otpField");
            f.Position = new Vector2(100, 300);
            f.Size = new Vector2(200, 60);
            f.Add(new InputField());
        });
        host.Scenes.LoadScene("Home");
        return host;
    }

    /// <summary>
    /// Runs the script for at most 7200 frames, which is 120 seconds of game time, so a script that
    /// never quits cannot hang the test. The failure is null when every line succeeded.
    /// </summary>
    private static (int code, string? failure) Run(GameHost host, params string[] lines)
    {
        var runner = new ScriptRunner(host, lines);
        runner.Start();
        for (int i = 0; i < 60 * 120 && !host.QuitRequested; i++) host.Step(1f / 60);
        return (host.ExitCode, runner.Failure);
    }

    [Fact]
    public void A_script_taps_types_and_checks_through_the_input_path()
    {
        var taps = new List<string>();
        var host = HostWithButton(taps);
        // The button is tapped once by its label and once by its path from the scene name, so both
        // ways of naming a control are tried. Expect passes when the text contains the given part:
        // "123" is found in the typed "12345".
        var (code, failure) = Run(host,
            "# comment",
            "waitfor #PlayButton",
            "tap \"Play Now\"",
            "tap #Home/PlayButton",
            "type #otpField \"12345\"",
            "expect #otpField \"123\"",
            "expect #Status \"₹ 10\"",
            "wait 0.5",
            "quit");
        Assert.Null(failure);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "play", "play" }, taps);
    }

    /// <summary>
    /// Each case pairs a bad line with a piece of the message it must cause. For a wrong text the
    /// message shows what was really there, hence "Ready".
    /// </summary>
    [Theory]
    [InlineData("tap #NoSuchThing", "line 1")]
    [InlineData("expect #Status \"Gone\"", "Ready")]
    [InlineData("waitfor #Nothing 1", "did not appear")]
    [InlineData("dance now", "unknown command")]
    [InlineData("type #otpField \"unbalanced", "quotes")]
    public void A_failing_line_stops_the_script_with_a_non_zero_code_and_says_why(string line, string reason)
    {
        var host = HostWithButton(new List<string>());
        // The quit line would end the run with code 0 if it were reached, so a non-zero code shows
        // that the script stopped at the failing line.
        var (code, failure) = Run(host, line, "quit");
        Assert.NotEqual(0, code);
        Assert.Contains(reason, failure);
        Assert.Contains("line 1", failure);
    }
}

public class TypedInputTests
{
    [Fact]
    public void Events_apply_in_order_and_a_fractional_wheel_turn_scrolls_by_its_exact_amount()
    {
        using var test = new TestHost();
        ScrollList? list = null;
        TestHostFactory.Open(test, "S", s =>
        {
            // The view is 100 high and the content 1000, which leaves ample room to scroll, so the
            // end of the list does not cut the result short.
            list = ScrollList.Create(s.Root, "List", new Vector2(0, 0), new Vector2(200, 100));
            var item = list.Content.AddChild("Tall");
            item.Size = new Vector2(200, 1000);
            list.Content.Size = new Vector2(200, 1000);
        });
        // Two turns are posted before a single step, so neither may be lost, merged into one or
        // rounded to a whole notch.
        test.Host.Input.Post(new WheelTurned(new Vector2(50, 50), -0.5f));
        test.Host.Input.Post(new WheelTurned(new Vector2(50, 50), -1.25f));
        test.Host.Step(1f / 60);
        // A full turn moves the list by 60 and a negative turn increases the offset, so the two
        // give 30 + 75 = 105, compared to three decimals.
        Assert.Equal(0.5f * 60 + 1.25f * 60, list!.ScrollOffset, 3);
    }
}
