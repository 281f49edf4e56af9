using System.Diagnostics;
using System.Reflection;
using LudoTarang.Desktop;
using LudoTarang.Engine;
using LudoTarang.Engine.Desktop;
using LudoTarang.Game;

var parsed = CommandLine.Parse(args);
if (parsed.Error != null)
{
    Console.Error.WriteLine($"LudoTarang: {parsed.Error} (--help lists the options)");
    return 2;
}
if (parsed.Has("help"))
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var config = CommandLine.BuildConfiguration(parsed, AppContext.BaseDirectory);
var (options, error) = CommandLine.ToLaunchOptions(parsed, config);
if (error != null)
{
    Console.Error.WriteLine($"LudoTarang: {error}");
    return 2;
}
options.Version = AppVersion();
// Per-move detail (the computer seats' plans and scores) is logged only with --Logging:Level=Debug.
if (Enum.TryParse<LogLevel>(config["Logging:Level"], ignoreCase: true, out var logLevel)) Log.MinimumLevel = logLevel;
if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
{
    Console.Error.WriteLine($"LudoTarang: {noDisplay}; use --headless to run without a window");
    return 3;
}

try
{
    Directory.CreateDirectory(options.DataDir);
    Log.SetFile(LogFile(options.DataDir));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"LudoTarang: cannot use data folder {options.DataDir}: {e.Message}");
    return 2;
}
Log.Info($"Ludo Tarang {options.Version} starting; data folder {options.DataDir}");
if (options.Fast && !options.Headless) Log.Warning("--fast only applies with --headless; the window runs in real time");

string[]? script = null;
if (options.ScriptPath != null)
{
    if (!File.Exists(options.ScriptPath))
    {
        Log.Error($"script file not found: {options.ScriptPath}");
        return 2;
    }
    script = File.ReadAllLines(options.ScriptPath);
}

// The services start while the window opens; both are needed before the first scene.
// Under --fast or --speed the embedded room service runs on the game's clock, so its matches move with game time.
IClock clock = options.Headless && options.Fast ? new ManualClock() : new RealClock(options.Speed);
var clientConfig = new ClientConfig();
var servicesTask = EmbeddedServices.StartAsync(options, clientConfig, clock);

DesktopHost? desktop = null;
if (!options.Headless)
{
    try
    {
        desktop = new DesktopHost(new DesktopHostOptions
        {
            FontPath = NonEmpty(config["Fonts:Regular"]),
            BoldFontPath = NonEmpty(config["Fonts:Bold"]),
            Audio = !string.Equals(config["Audio:Enabled"], "false", StringComparison.OrdinalIgnoreCase),
            Supersample = float.TryParse(config["Display:Supersample"], System.Globalization.CultureInfo.InvariantCulture, out var ss) ? ss : 2,
        });
    }
    catch (Exception e)
    {
        Log.Error($"Could not open the window: {e.Message}. Use --headless to run without one.");
        return 3;
    }
}

EmbeddedServices services;
try { services = await servicesTask; }
catch (Exception e)
{
    Log.Error($"Could not start the embedded services: {e.Message}");
    desktop?.Dispose();
    return 4;
}
await using var _services = services;

using var host = new GameHost(new HostOptions
{
    DataDir = options.DataDir,
    Seed = options.Seed,
    Clock = clock,
    // A stall is capped at 0.1 s of real time, so a faster clock keeps its pace.
    MaxDelta = (float)(0.1 * options.Speed),
    Platform = desktop?.Platform,
    Sound = desktop?.Sound,
});
GameContext.Attach(host, clientConfig);
if (clock is ManualClock && options.Seed is { } replaySeed) LudoTarang.Game.Rooms.DeviceSeeds.For(host).Replay(replaySeed);
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    host.MainThread.Post(() => host.Quit(130));
};
// The embedded web hosts take over SIGTERM and wait for the program to end, so the frame loop must end too.
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
{
    ctx.Cancel = true;
    host.MainThread.Post(() => host.Quit(143));
});

GameSetup.Register(host, options);
host.Scenes.LoadScene(GameSetup.StartScene);
if (script != null)
{
    Log.Info($"Running script {options.ScriptPath}");
    new ScriptRunner(host, script).Start();
}

int exitCode;
if (desktop != null)
{
    using (desktop) exitCode = desktop.Run(host);
}
else exitCode = RunHeadless(host, options, services);
Log.Info($"Exit code {exitCode}");
return exitCode;

static int RunHeadless(GameHost host, LaunchOptions options, EmbeddedServices services)
{
    const double FastIoPatienceSeconds = 30;
    bool first = true;
    if (options.Fast)
    {
        var io = IoWatch.For(host);
        services.WatchRooms(io, LudoTarang.Game.Rooms.RoomConnection.For(host).Client);
        while (!host.QuitRequested)
        {
            // Game time waits for the services' answers, so a run with one seed plays the same however
            // quickly they come; a service that never answers is given up on after a while. Answers
            // are handed over meanwhile (a room ticket waits for its backend reply), but no frame runs.
            // The embedded room service's matches do what is due at this game time, once every message
            // of this frame has reached it (so their order never depends on timing), before time moves on.
            var waitedSince = Stopwatch.GetTimestamp();
            bool patient() => Stopwatch.GetElapsedTime(waitedSince).TotalSeconds < FastIoPatienceSeconds;
            do
            {
                while (io.Busy && patient())
                {
                    host.DrainQueued();
                    Thread.Sleep(1);
                }
                services.RunDue();
            }
            while (io.Busy && patient());
            if (io.Waiting is { } still) Log.Warning($"--fast: still waiting for the {still} after {FastIoPatienceSeconds} s; game time goes on");
            host.Step(host.Options.FixedStep);
            if (first) { LogFirstFrame(); first = false; }
        }
        return host.ExitCode;
    }
    var watch = Stopwatch.StartNew();
    double next = 0;
    while (!host.QuitRequested)
    {
        host.Frame();
        if (first) { LogFirstFrame(); first = false; }
        next += 1.0 / 60;
        double wait = next - watch.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) next = watch.Elapsed.TotalSeconds;
    }
    return host.ExitCode;
}

static void LogFirstFrame()
    => Log.Info($"first frame run (headless) after {(long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds} ms");

static string AppVersion()
{
    var v = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
    int plus = v.IndexOf('+');
    return plus > 0 ? v[..plus] : v;
}

/// <summary>This run's log; the previous run's is kept beside it.</summary>
static string LogFile(string dataDir)
{
    string path = Path.Combine(dataDir, "ludotarang.log");
    try
    {
        if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, "ludotarang.previous.log"), overwrite: true);
    }
    catch (IOException)
    {
        // Another client shares this folder and holds the file; append to it instead.
    }
    return path;
}

static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
