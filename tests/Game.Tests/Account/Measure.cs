/*
 * Measures start-up time and the cost of a Home frame, and prints the figures to the test output.
 * The first half runs a GameHost on the real clock from Splash until the wallet text appears. The
 * second half steps an AccountHost through 3600 frames and times the update and the draw walk
 * apart. Both halves talk to the same StandInBackend.
 */
using System.Diagnostics;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;
using Xunit.Abstractions;

namespace Game.Tests.Account;

/// <summary>
/// Figures for the closing note, run by hand: LT_MEASURE=1 dotnet test tests/Game.Tests
/// --filter FullyQualifiedName~Account.Measure --logger "console;verbosity=detailed". Nothing here asserts a time.
/// </summary>
public class Measure(ITestOutputHelper output)
{
    /// <summary>
    /// Draws nothing, so the draw figure holds SceneRenderer's walk over the nodes without the cost
    /// of painting.
    /// </summary>
    private sealed class NullRenderer : IRenderer
    {
        public void Clear(Color c) { }
        public void FillRect(RectF r, Color c) { }
        public void FillRoundedRect(RectF r, float radius, Color c) { }
        public void FillEllipse(RectF r, Color c) { }
        public void OutlineRect(RectF r, float radius, float width, Color c) { }
        public void OutlineEllipse(RectF r, float width, Color c) { }
        public void FillSector(RectF r, float fraction, bool clockwise, Color c) { }
        public void DrawPicture(Picture p, RectF dest, Color tint, float rotationDegrees, bool maskEllipse) { }
        public void DrawPicturePart(Picture p, RectF source01, RectF dest, Color tint) { }
        public void DrawText(string text, RectF box, float size, Color c, TextAlign align, VerticalAlign valign, bool wrap, bool bold, bool shrinkToFit) { }
        public void DrawLine(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float width, Color c) { }
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }

    [Fact]
    public void Startup_to_home_and_home_frame_cost()
    {
        // Without the variable the test returns here and is reported as passed, not skipped.
        if (Environment.GetEnvironmentVariable("LT_MEASURE") != "1") return;
        using var backend = new StandInBackend().Home();

        var dir = Path.Combine(Path.GetTempPath(), "lt-measure-" + Guid.NewGuid().ToString("N"));
        using (var real = new GameHost(new HostOptions { DataDir = dir, Clock = new RealClock() }))
        {
            real.Config.UseBackend(backend.Root);
            AccountScenes.Register(real);
            // A mylogin of 1 routes Splash to Home; otherwise the wallet would not appear and the
            // loop would run its full ten seconds.
            real.Prefs.SetInt("mylogin", 1);
            real.Prefs.SetString("PID", "7");
            var watch = Stopwatch.StartNew();
            real.Scenes.LoadScene("Splash");
            TimeSpan? home = null;
            while (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                real.Frame();
                // Keeps the first moment Home is active. If it is not reached in time, home stays
                // null and its figure prints blank.
                if (real.Scenes.Active?.Name == "Home" && home == null) home = watch.Elapsed;
                if (real.FindObjectOfType<InitMenuScript>() is { } m && m.coinsText.text == "₹ 150") break;
                Thread.Sleep(16);
            }
            output.WriteLine($"start-up to Home scene: {home?.TotalMilliseconds:0} ms; to the wallet shown: {watch.Elapsed.TotalMilliseconds:0} ms (includes the designed 2.5 s routing delay)");
        }

        using var app = new AccountHost(backend);
        app.Prefs.SetString("PID", "7");
        app.Open("Home");
        var renderer = new SceneRenderer();
        var nul = new NullRenderer();
        var frames = new List<double>();
        var draws = new List<double>();
        // Counts this thread alone, so work done on other threads is left out, while the draw walk
        // and the growth of the two lists are included.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3600; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.Host.Step(1f / 60);
            long t1 = Stopwatch.GetTimestamp();
            renderer.Draw(app.Host, nul);
            long t2 = Stopwatch.GetTimestamp();
            // Converts ticks to microseconds: at 10,000,000 ticks a second, 5,000 ticks give 500
            // µs.
            frames.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            draws.Add((t2 - t1) * 1e6 / Stopwatch.Frequency);
            // Lets the loop's replies land between frames, as they would at 60 frames a second.
            Thread.Sleep(1);
        }
        // Taken before Settle, so that what settling allocates stays out of the average.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        app.Settle();
        // Sorts a copy and picks by position: with 3600 samples p50 is index 1800 and p99 index
        // 3564. The list must not be empty.
        static string Stats(List<double> v)
        {
            var s = v.OrderBy(x => x).ToList();
            return $"mean {v.Average():0.0} µs, p50 {s[s.Count / 2]:0.0} µs, p99 {s[(int)(s.Count * 0.99)]:0.0} µs, max {s[^1]:0.0} µs";
        }
        output.WriteLine($"home frame (update, 3600 frames = 60 s with the 4 s details loop, {backend.Calls("api/player/details").Count} details calls): {Stats(frames)}");
        output.WriteLine($"home draw walk ({renderer.DrawnNodes} nodes, null renderer): {Stats(draws)}");
        output.WriteLine($"allocated per frame: {allocated / 3600.0:0} bytes");
    }
}
