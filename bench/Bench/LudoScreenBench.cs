using Bench;
using BenchmarkDotNet.Attributes;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

/// <summary>A headless host with the real match scene of a 4-seat match against the computer.</summary>
public static class LudoScreenHost
{
    public static GameHost Open(string dir, int seed, LudoVariant variant, bool autoplay = true)
    {
        Log.Console = false;
        var host = new GameHost(new HostOptions { DataDir = dir, Seed = seed, Clock = new ManualClock() });
        LudoScenes.Register(host);
        host.Scenes.Register("Home", _ => { });
        LudoLaunch.Settings(host).Autoplay = autoplay;
        LudoLaunch.PlayOffline(host, 4, variant, LudoRuleSet.Classic, false);
        host.Step(1f / 60);
        host.Step(1f / 60);
        return host;
    }

    public static GameGUIController Gui(GameHost host) => host.Scenes.Active!.FindObjectOfType<GameGUIController>()!;
}

/// <summary>
/// Cost of one frame of a 4-seat match with all sixteen pawns on the board (Timer: they start on
/// their squares): the update (behaviours, scheduled calls, tweens) and the draw through a
/// counting null renderer.
/// </summary>
[MemoryDiagnoser]
public class LudoScreenFrameBench
{
    private readonly SceneRenderer _sceneRenderer = new();
    private readonly CountingRenderer _renderer = new();
    private string _dir = "";
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lt-ludo-bench-" + Guid.NewGuid().ToString("N")[..8]);
        _host = LudoScreenHost.Open(_dir, 5, LudoVariant.Timer);
        for (int i = 0; i < 600; i++) _host.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void UpdateFrame()
    {
        _host.Step(1f / 60);
        // A match ends; keep measuring a live board.
        if (LudoScreenHost.Gui(_host).FinishWindowActive)
        {
            _host.Dispose();
            _host = LudoScreenHost.Open(_dir, 6, LudoVariant.Timer);
        }
    }

    [Benchmark]
    public long DrawFrameNullRenderer()
    {
        _sceneRenderer.Draw(_host, _renderer);
        return _renderer.Calls;
    }
}

/// <summary>A whole 4-seat Classic match with --autoplay at the fixed 1/60 s step, as --headless --fast runs it.</summary>
public class LudoScreenMatchBench
{
    private int _seed;
    public static double LastGameSeconds;

    [Benchmark]
    public double WholeMatch()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lt-ludo-match-" + Guid.NewGuid().ToString("N")[..8]);
        using (var host = LudoScreenHost.Open(dir, ++_seed, LudoVariant.Classic))
        {
            var gui = LudoScreenHost.Gui(host);
            while (!gui.ResultLogged && host.Time.time < 6 * 3600) host.Step(1f / 60);
            LastGameSeconds = host.Time.time;
        }
        Directory.Delete(dir, true);
        return LastGameSeconds;
    }
}
