using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;

namespace Game.Tests.Cricket;

/// <summary>One stand-in backend for the screen tests: the clients made next are aimed at it.</summary>
public sealed class CricketScreenFixture : IDisposable
{
    public CricketScreenFixture()
    {
        Backend = new StandInServer();
        CricketClient.BackendRoot = Backend.Root;
    }

    public StandInServer Backend { get; }

    public void Dispose() => Backend.Dispose();
}

[CollectionDefinition(Name)]
public sealed class CricketScreenCollection : ICollectionFixture<CricketScreenFixture>
{
    public const string Name = "Cricket screen";
}

/// <summary>A headless client: its own host, manual clock and settings folder, with the cricket scenes registered.</summary>
internal sealed class CricketClient : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly string _dir;
    private readonly TestHost _test;

    /// <summary>The collection fixture's stand-in backend.</summary>
    public static string BackendRoot { get; set; } = "http://127.0.0.1:9/";

    public CricketClient(int seed, string playerId = "1042", string? opponentId = "2077", string opponentName = "Ravi")
    {
        _dir = Path.Combine(Path.GetTempPath(), "lt-cricket-" + Guid.NewGuid().ToString("N"));
        _test = new TestHost(_dir, seed);
        Host = _test.Host;
        Host.Config.baseURL = BackendRoot;
        Host.Scenes.Register("Home", scene => HomeRoot = scene.Root);
        CricketScenes.Register(Host);
        Host.Prefs.SetString("PID", playerId);
        Host.Prefs.SetInt("EN", 10);
        var gm = Gm;
        gm.opponentsIDs = [opponentId, null, null];
        gm.opponentsNames = [opponentName, null, null];
        gm.payoutCoins = 10;
        gm.firstplaceprize = 18;
        gm.TotalCoins = 100;
        gm.nameMy = "Me";
    }

    public GameHost Host { get; }
    public Node? HomeRoot { get; private set; }
    public GameManager Gm => GameManager.For(Host);

    public HandCricketController Screen => Host.Scenes.Active!.FindObjectOfType<HandCricketController>()!;
    public double Now => Host.Time.time;

    /// <summary>Opens the match screen over the given link (the computer when null) and runs its first frame.</summary>
    public HandCricketController Open(ICricketLink? link = null)
    {
        if (link is LoopbackCricketLink loop) loop.Attach(Host);
        CricketSession.For(Host).Link = link;
        Host.Scenes.LoadScene(CricketStart.SceneName);
        Step();
        return Screen;
    }

    public void Step()
    {
        Host.Step(Frame);
    }

    public void Run(double seconds)
    {
        double end = Now + seconds - 1e-6;
        while (Now < end) Step();
    }

    public void RunUntil(Func<bool> done, double limitSeconds = 400)
    {
        double end = Now + limitSeconds;
        while (!done() && Now < end) Step();
        Assert.True(done(), "did not get there in " + limitSeconds + " s of game time");
    }

    /// <summary>Runs frames with a little real time between them until a backend reply has come back.</summary>
    public void RunUntilReal(Func<bool> done, double realSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done() && DateTime.UtcNow < until)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "no reply within " + realSeconds + " s");
    }

    /// <summary>Runs frames until no request is in flight and every reply is handled, over two frames in a row.</summary>
    public void RunUntilIdle()
    {
        Api.ClientFor(Host);
        int quiet = 0;
        RunUntilReal(() => !IoWatch.For(Host).Busy && Host.MainThread.Count == 0 ? ++quiet >= 2 : (quiet = 0) > 0);
    }

    /// <summary>A tap at the centre of the node through the host's input, as a finger would.</summary>
    public void Tap(Node node)
    {
        var r = node.WorldRect;
        Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Step();
    }

    public void Tap(Component control) => Tap(control.Node);

    public void Dispose()
    {
        try { _test.Dispose(); }
        finally
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>The far end of a link, played by the test: it sees what the screen sends and sends what it likes.</summary>
internal sealed class ScriptedPeer
{
    public ScriptedPeer(LoopbackCricketLink link, CricketClient client)
    {
        Link = link;
        link.Attach(client.Host);
        link.Received += (method, args) => Got.Add((method, args));
    }

    public LoopbackCricketLink Link { get; }
    public List<(string Method, int[] Args)> Got { get; } = [];

    public void Send(string method, params int[] args) => Link.Send(method, args);

    public IEnumerable<int[]> GotOf(string method) => Got.Where(g => g.Method == method).Select(g => g.Args);
}
