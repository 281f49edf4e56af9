/*
 * Works through the match menu by script on the fixture's display, then decodes the picture that
 * the share wrote into the data folder. The script checks the texts and panels on screen, and a
 * zero exit code means that it got through; the pixel count afterwards shows that the shared file
 * holds a drawn board.
 */
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The match screen's menu on the real window: opened, its screenshot share writing the frame to a file.</summary>
public sealed class MatchControlsWindowTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _x;

    public MatchControlsWindowTests(XvfbDisplay x) { _x = x; }

    /// <summary>
    /// Lies outside the TempDir, so these pictures are still there to look at after the test.
    /// </summary>
    public static string ShotsDir => Path.Combine(Path.GetTempPath(), "lt-match-controls-shots");

    [WindowFact]
    public void The_menu_opens_over_the_match_and_its_share_saves_the_screen_as_a_png()
    {
        Assert.True(_x.Display != null, "Xvfb is installed but no display could be started");
        using var dir = new TempDir();
        Directory.CreateDirectory(ShotsDir);
        string data = Path.Combine(dir.Path, "data");
        // The menu button is tapped again after Escape has closed the tips, because sharing needs
        // the menu open. The first sound tap relies on the label starting as "Sound: On", although
        // audio is disabled by argument. The last Escape has to raise the leave question.
        var script = dir.File("s.txt", $"""
            waitfor #Home 30
            waitfor "Got it" 10
            wait 0.5
            tap "Got it"
            waitgone #noticewindow 5
            tap #ComputerTile
            waitfor #PlayButton 5
            tap #PlayButton
            waitfor #DropdownButton 20
            wait 1
            tap #DropdownButton
            waitfor "Share Screenshot" 5
            screenshot {ShotsDir}/match-menu.png
            tap "Sound: On"
            expect #SoundButton "Sound: Off"
            tap "Tips"
            waitfor #TipPanel 5
            screenshot {ShotsDir}/match-tips.png
            key escape
            waitgone #TipPanel 5
            tap #DropdownButton
            tap "Share Screenshot"
            waitfor "Screenshot saved - its path and the text are copied" 10
            screenshot {ShotsDir}/match-shared.png
            key escape
            waitfor "Leave the match?" 5
            quit
            """);
        var run = AppProcess.Run(new[] { "--data-dir", data, "--script", script, "--Audio:Enabled=false", "--dev-sign-in", "9876500051", "Tara" },
            new Dictionary<string, string> { ["DISPLAY"] = _x.Display! }, timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);

        string shared = Path.Combine(data, "ScreenshotLudo.png");
        Assert.True(File.Exists(shared), "the share wrote no screenshot");
        // Asking for RGBA fixes four bytes per pixel whatever the file holds; the index arithmetic
        // below depends on that.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shared), ColorComponents.RedGreenBlueAlpha);
        // The sampled area below is in fixed pixels, so it covers the board only at this size.
        Assert.Equal((540, 960), (img.Width, img.Height));
        // The board's light squares fill its middle: the frame is the match, not a blank one.
        int light = 0;
        // Every fourth pixel from 300 to 636 down and 100 to 436 across gives 85 by 85, or 7225
        // samples; more than 1000 light ones is about 14 percent.
        for (int y = 300; y < 640; y += 4)
            for (int x = 100; x < 440; x += 4)
            {
                int i = (y * img.Width + x) * 4;
                // Blue has a lower bar, so a slightly warm white such as 230, 225, 205 still
                // counts.
                if (img.Data[i] > 220 && img.Data[i + 1] > 220 && img.Data[i + 2] > 200) light++;
            }
        Assert.True(light > 1000, $"only {light} light board pixels in the shared screenshot");
        Assert.Contains("Screenshot saved: " + shared, run.Output);
    }
}
