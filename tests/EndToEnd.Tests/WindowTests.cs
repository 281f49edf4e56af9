/*
 * Starts the game as its own process on a virtual display, lets a short script save a screenshot,
 * and judges the result by exit code, log output and pixels. One test covers the normal start-up
 * screen, the other the fallback to the built-in font. Both read the picture through the two
 * helpers at the end, whose fixed coordinates hold only for the 540 by 960 window.
 */
using StbImageSharp;

namespace EndToEnd.Tests;

public sealed class WindowTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _x;

    public WindowTests(XvfbDisplay x) { _x = x; }

    [WindowFact]
    public void StartupScreenIsDrawnInTheWindowAndScreenshotted()
    {
        Assert.True(_x.Display != null, "Xvfb is installed but no display could be started");
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "shots", "startup.png");
        var script = dir.File("startup.txt", $"""
            # the start-up screen, drawn for real
            waitfor "Ludo Tarang"
            expect #VersionText "Version "
            wait 1
            screenshot {shot}
            quit
            """);

        var run = AppProcess.Run(new[] { "--data-dir", Path.Combine(dir.Path, "data"), "--script", script },
            new Dictionary<string, string> { ["DISPLAY"] = _x.Display! });

        Assert.True(run.ExitCode == 0, run.Output);
        // Shows that the game reported a drawn frame, apart from the screenshot itself.
        Assert.Contains("first frame drawn after", run.Output);
        Assert.True(File.Exists(Path.Combine(dir.Path, "data", "ludotarang.log")), "no log file in the data folder");

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Checked before any pixel is read, since every coordinate below assumes this size.
        Assert.Equal((540, 960), (img.Width, img.Height));

        var distinct = new HashSet<int>();
        // Four bytes make one pixel. Red, green and blue are packed into one integer as the key
        // and alpha is left out, so pixels that differ only in alpha count as one colour.
        for (int i = 0; i < img.Data.Length; i += 4)
            distinct.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(distinct.Count > 1000, $"only {distinct.Count} colours: blank or flat image");

        // The title is white on a dark background: many white pixels in its band, none above the logo.
        Assert.True(CountWhite(img, 20, 480, 520, 552) > 2000, "no title text in the title area");
        // The top strip is the control for the title check: an all-white picture would pass the
        // line above but fail here.
        Assert.Equal(0, CountWhite(img, 0, 0, 540, 150));
        var (r, g, b) = Pixel(img, 184, 234);
        Assert.True(r > 180 && g < 110 && b < 110, $"the logo's red home is missing: {(r, g, b)}");
        var (br, bg, bb) = Pixel(img, 270, 4);
        Assert.True(br < 60 && bg < 60 && bb > 50, $"background is not the dark blue: {(br, bg, bb)}");
    }

    [WindowFact]
    public void WithoutATtfFontTheScreenStillDrawsAndTheLogSaysSo()
    {
        Assert.True(_x.Display != null, "Xvfb is installed but no display could be started");
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "plain.png");
        var script = dir.File("plain.txt", $"waitfor \"Ludo Tarang\"\nwait 0.5\nscreenshot {shot}\nquit\n");

        var run = AppProcess.Run(new[] { "--data-dir", dir.Path, "--script", script, "--Fonts:Regular=builtin", "--Audio:Enabled=false" },
            new Dictionary<string, string> { ["DISPLAY"] = _x.Display! });

        Assert.True(run.ExitCode == 0, run.Output);
        // Exactly one line may carry the warning; none or a repeated one fails.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("No TTF font found"));
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The limit is lower than the 2000 used in the normal case, as this only has to prove that
        // the fallback font drew something.
        Assert.True(CountWhite(img, 20, 480, 520, 552) > 500, "no title text drawn with the built-in font");
    }

    /// <summary>
    /// The right and bottom edges are exclusive: 20, 480, 520, 552 covers 500 by 72, or 36000
    /// pixels. The rectangle must lie inside the picture.
    /// </summary>
    private static int CountWhite(ImageResult img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                // All three channels must be bright, so the blended edge pixels of smooth letters
                // mostly stay uncounted.
                if (r > 225 && g > 225 && b > 225) n++;
            }
        return n;
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        // Rows are stored one after another from the top, four bytes a pixel: (184, 234) in a
        // picture 540 wide starts at byte (234 * 540 + 184) * 4 = 506176.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
