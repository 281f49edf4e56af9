using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;

namespace Game.Tests.Cricket;

/// <summary>
/// A stand-in backend on 127.0.0.1 that answers the paths a test allows and fails loudly on
/// any other: the request gets a 404 and the path is kept in <see cref="Unknown"/>.
/// </summary>
public sealed class StandInBackend : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<(string Path, string Body)> _received = [];
    private readonly List<string> _unknown = [];
    private Dictionary<string, string> _answers = [];

    public StandInBackend()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Root { get; }

    public IReadOnlyList<(string Path, string Body)> Received
    {
        get { lock (_received) return [.. _received]; }
    }

    public IReadOnlyList<string> Unknown
    {
        get { lock (_received) return [.. _unknown]; }
    }

    /// <summary>Starts afresh with these answers, keyed by path without the leading "/".</summary>
    public void Reset(Dictionary<string, string> answers)
    {
        lock (_received)
        {
            _received.Clear();
            _unknown.Clear();
            _answers = answers;
        }
    }

    /// <summary>Form fields of every request to a path, in the order they were sent.</summary>
    public List<List<KeyValuePair<string, string>>> FormsTo(string path)
        => Received.Where(r => r.Path == path).Select(r => Parse(r.Body)).ToList();

    public static List<KeyValuePair<string, string>> Parse(string body)
        => body.Length == 0 ? [] : body.Split('&').Select(p =>
        {
            var kv = p.Split('=', 2);
            return new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""));
        }).ToList();

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            string path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            string? answer;
            lock (_received)
            {
                _received.Add((path, body));
                if (!_answers.TryGetValue(path, out answer)) _unknown.Add(path);
            }
            var bytes = Encoding.UTF8.GetBytes(answer ?? "{\"error\":\"unknown path\"}");
            ctx.Response.StatusCode = answer is null ? 404 : 200;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}

/// <summary>One stand-in backend for the screen tests: the clients made next are aimed at it.</summary>
public sealed class CricketScreenFixture : IDisposable
{
    public CricketScreenFixture()
    {
        Backend = new StandInBackend();
        CricketClient.BackendRoot = Backend.Root;
    }

    public StandInBackend Backend { get; }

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
