/*
 * Times the way to the home screen and then single home frames, with a backend running in the same
 * process. TryRun picks up the command and Run goes through three game hosts in turn. The first
 * signs a player up and saves the prefs, the second starts from Splash on a real clock, and the
 * third is stepped by hand to measure update, draw walk and allocation. All three share one client
 * directory, which is how the later two come to be signed in, so their order matters.
 */
using System.Diagnostics;
using Bench;
using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

/// <summary>
/// Start-up to the home screen and the cost of a home frame, against the embedded backend:
/// dotnet run -c Release --project bench/Bench -- home-frames [frames]
/// </summary>
public static class HomeFrameRun
{

    /// <summary>
    /// Returns false for any other command, so the caller can try something else. A missing,
    /// unreadable, zero or negative count falls back to 3600 frames, which is 60 s of game time.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "home-frames") return false;
        int frames = args.Length > 1 && int.TryParse(args[1], out int v) && v > 0 ? v : 3600;
        Run(frames).GetAwaiter().GetResult();
        return true;
    }

    /// <summary>
    /// Has to run on each new host before a scene loads, since the scenes talk to the backend set
    /// here.
    /// </summary>
    private static void Aim(GameHost host, string backendRoot)
    {
        host.Config.UseBackend(backendRoot);
        host.Config.DevelopmentMode = true;
    }

    private static async Task Run(int frames)
    {
        // Backend and client data sit under one root, so a single delete at the end covers both.
        string dir = Path.Combine(Path.GetTempPath(), "lt-bench-home-" + Guid.NewGuid().ToString("N"));
        Log.Console = false;
        await using var backend = await BackendApp.StartAsync(new BackendOptions { DataDir = Path.Combine(dir, "backend"), Dev = true });
        string client = Path.Combine(dir, "client");
        try
        {
            // Signs a player up once, so the timed start is a signed-in player's.
            using (var first = new GameHost(new HostOptions { DataDir = client, Clock = new ManualClock() }))
            {
                Aim(first, backend.BaseUrl);
                AccountScenes.Register(first);
                DevSignIn.Start(first, "9876500001", "Asha");
                // Waits for the wallet as well as the scene, because Home becomes active before
                // the backend's figure has arrived.
                Until(first, () => first.Scenes.Active?.Name == "Home" && Shown(first) is not null, TimeSpan.FromSeconds(30), 1f / 60);
                // Writes the sign-in to the client directory, where the next two hosts read it.
                first.Prefs.Save();
            }

            using (var real = new GameHost(new HostOptions { DataDir = client, Clock = new RealClock() }))
            {
                Aim(real, backend.BaseUrl);
                AccountScenes.Register(real);
                var watch = Stopwatch.StartNew();
                real.Scenes.LoadScene("Splash");
                TimeSpan? home = null;
                // Gives up after 15 s without throwing. If Home was never reached, the first
                // printed figure is blank.
                while (watch.Elapsed < TimeSpan.FromSeconds(15))
                {
                    real.Frame();
                    // Keeps only the first moment Home is active. The loop sleeps 16 ms per pass,
                    // so both figures are only that fine.
                    if (real.Scenes.Active?.Name == "Home" && home == null) home = watch.Elapsed;
                    if (home != null && Shown(real) is not null) break;
                    Thread.Sleep(16);
                }
                Console.WriteLine($"start-up to Home scene: {home?.TotalMilliseconds:0} ms; to the wallet shown: {watch.Elapsed.TotalMilliseconds:0} ms (includes the designed 2.5 s routing delay)");
            }

            using var host = new GameHost(new HostOptions { DataDir = client, Clock = new ManualClock() });
            Aim(host, backend.BaseUrl);
            AccountScenes.Register(host);
            host.Scenes.LoadScene("Home");
            // A step of 0 lets the reply be handled without moving game time, so the measured
            // frames begin with the scene's timers not yet advanced.
            Until(host, () => Shown(host) is not null, TimeSpan.FromSeconds(15), 0);
            var renderer = new SceneRenderer();
            var nul = new NullRenderer();
            var update = new List<double>();
            var draws = new List<double>();
            // Counts this thread only. Allocations on pool threads are left out, while the growth
            // of the two lists below is included.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(1f / 60);
                long t1 = Stopwatch.GetTimestamp();
                renderer.Draw(host, nul);
                long t2 = Stopwatch.GetTimestamp();
                // Converts stopwatch ticks to microseconds: at a frequency of 1,000,000,000, 1500
                // ticks are 1.5 µs.
                update.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                draws.Add((t2 - t1) * 1e6 / Stopwatch.Frequency);
                // Lets the replies land between frames, as they would at 60 frames a second.
                Thread.Sleep(1);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Console.WriteLine($"home frame (update, {frames} frames with the 4 s details loop): {Stats(update)}");
            Console.WriteLine($"home draw walk ({renderer.DrawnNodes} nodes, null renderer): {Stats(draws)}");
            Console.WriteLine($"allocated per frame: {allocated / (double)frames:0} bytes");
        }
        finally
        {
            // A directory that cannot be removed is left behind, so that clean-up does not fail a
            // finished run.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The wallet total once the home screen has shown the backend's figure.</summary>
    private static string? Shown(GameHost host)
        => host.FindObjectOfType<InitMenuScript>() is { } m && m.coinsText.text != "₹ 0" ? m.coinsText.text : null;

    /// <summary>
    /// The limit is real time, while step is game time: at 1/60 per pass and a 1 ms sleep, the game
    /// can run faster than the wall clock. done is tested first, so a condition already met costs
    /// no step.
    /// </summary>
    private static void Until(GameHost host, Func<bool> done, TimeSpan limit, float step)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > limit) throw new TimeoutException("the home screen did not load");
            host.Step(step);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Needs at least one value, which TryRun's positive frame count ensures. Of 3600 sorted
    /// values, p50 is index 1800 and p99 is index 3564.
    /// </summary>
    private static string Stats(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return $"mean {v.Average():0.0} µs, p50 {s[s.Count / 2]:0.0} µs, p99 {s[(int)(s.Count * 0.99)]:0.0} µs, max {s[^1]:0.0} µs";
    }
}
