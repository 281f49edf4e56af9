using System.Numerics;
using BenchmarkDotNet.Attributes;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;

namespace Bench;

/// <summary>
/// Frame cost of the hand cricket match screen against the computer: 50 s of play from the first
/// ball (3000 frames at 60 per second: balls running, results, celebrations, the hands moving),
/// alone and with the renderer's walk of the scene (drawing itself stubbed out).
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*CricketScreen*'
/// </summary>
[MemoryDiagnoser]
public class CricketScreenBench
{
    private const int FramesPerRun = 3000;
    private GameHost _host = null!;
    private readonly SceneRenderer _renderer = new();
    private readonly NullRenderer _null = new();
    private string _dir = "";

    [IterationSetup]
    public void OpenAtFirstBall()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lt-bench-" + Guid.NewGuid().ToString("N"));
        _host = new GameHost(new HostOptions { DataDir = _dir, Seed = 1, Clock = new ManualClock() });
        _host.Config.baseURL = "http://127.0.0.1:9/";
        CricketScenes.Register(_host);
        var gm = GameManager.For(_host);
        gm.opponentsIDs = ["_BOT0", null, null];
        gm.opponentsNames = ["Kabir", null, null];
        gm.isLeague = true;
        gm.isLeagefirstgame = true;
        _host.Scenes.LoadScene(CricketStart.SceneName);
        _host.Advance(6.05);
    }

    [IterationCleanup]
    public void Close()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerRun; i++) _host.Step(1f / 60);
    }

    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public int FrameAndDrawWalk()
    {
        int drawn = 0;
        for (int i = 0; i < FramesPerRun; i++)
        {
            _host.Step(1f / 60);
            _renderer.Draw(_host, _null);
            drawn += _renderer.DrawnNodes;
        }
        return drawn;
    }

}
