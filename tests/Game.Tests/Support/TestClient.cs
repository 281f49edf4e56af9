using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game;

namespace Game.Tests.Support;

/// <summary>
/// One headless game host aimed at a backend (the real one from <see cref="LiveServices"/>, or a stand-in
/// for a fault the real one cannot show), driven through the same input path a person uses. The host
/// has its own addresses and development mode, and fails the test with whatever game code threw.
/// </summary>
public class TestClient : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly TestHost _test;

    public TestClient(string backendRoot, bool development = true, string? dataDir = null, int seed = 1)
    {
        BackendRoot = backendRoot;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lt-client-" + Guid.NewGuid().ToString("N"));
        _test = new TestHost(DataDir, seed, Platform);
        Host = _test.Host;
        Host.Config.UseBackend(backendRoot);
        Host.Config.DevelopmentMode = development;
        // The game's own client, with every request it sends written down on the way out.
        _recorder = new RequestRecorder(_requests);
        var backend = new BackendClient(Host.Config.baseURL, Host.MainThread, _recorder);
        IoWatch.For(Host).Add("backend requests", () => backend.InFlight > 0);
        Host.SetService(backend);
    }

    private readonly List<string> _requests = [];
    private readonly RequestRecorder _recorder;

    /// <summary>The path of every request this client sent to a backend, oldest first ("api/join/game").</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    private sealed class RequestRecorder(List<string> log) : DelegatingHandler(new HttpClientHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (log) log.Add(request.RequestUri!.AbsolutePath.TrimStart('/'));
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>A client signed in as a player of the real backend: the keys sign-in leaves behind.</summary>
    public TestClient(LiveServices services, LiveServices.Player player, int seed = 1, string? dataDir = null)
        : this(services.BaseUrl, development: true, dataDir, seed)
    {
        Host.Config.RoomsURL = services.RoomsUrl;
        Services = services;
        Player = player;
        Prefs.SetString("PID", player.Id);
        Prefs.SetString("N", player.Name);
        Prefs.SetString("g_name", player.Name);
        Prefs.SetString("phone", player.Phone);
        Prefs.SetInt("mylogin", 1);
        Prefs.SetProtected(Api.TokenKey, player.Token);
        Prefs.Save();
    }

    public GameHost Host { get; }
    public HeadlessPlatform Platform { get; } = new();
    public string BackendRoot { get; }
    public string DataDir { get; }
    public LiveServices? Services { get; }
    public LiveServices.Player? Player { get; }
    public KeyValueStore Prefs => Host.Prefs;
    public Scene Scene => Host.Scenes.Active!;
    public GameManager Gm => GameManager.For(Host);
    public double Now => Host.Time.time;
    /// <summary>Exceptions that escaped a handler, an update or a routine (the host also fails the test with them).</summary>
    public IReadOnlyList<string> Crashes => _test.Errors.Select(e => e.ToString()).ToList();

    public TestClient Open(string scene)
    {
        Host.Scenes.LoadScene(scene);
        Host.Step(Frame);
        Settle();
        return this;
    }

    /// <summary>Nothing in flight to the backend or the room service, and every reply handled.</summary>
    public bool Idle
    {
        get
        {
            Api.ClientFor(Host);
            return !IoWatch.For(Host).Busy && Host.MainThread.Count == 0;
        }
    }

    /// <summary>Runs frames without moving game time until no request is in flight and every reply is handled.</summary>
    public void Settle(double wallSeconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        int quiet = 0;
        while (DateTime.UtcNow < until)
        {
            Host.Step(0);
            // A routine resumes on the frame after its reply is handled; quiet holds over two frames.
            if (Idle) { if (++quiet >= 2) return; }
            else
            {
                quiet = 0;
                Thread.Sleep(1);
            }
        }
        throw new TimeoutException("requests did not finish");
    }

    /// <summary>Moves game time, handling replies as they come.</summary>
    public void Advance(double seconds)
    {
        double end = Host.Time.time + seconds;
        while (Host.Time.time + 1e-9 < end)
        {
            Host.Step((float)Math.Min(Frame, end - Host.Time.time));
            if (!Idle) Settle();
        }
        Settle();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>Runs frames until the condition holds; the services answer on real sockets.</summary>
    public void Until(Func<bool> condition, string what, double wallSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Host.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames on every client, and moves the room service's clock with them, until done or until that
    /// much real time has passed; a short real pause lets socket traffic keep up with game time.
    /// </summary>
    public static bool RunUntil(IReadOnlyList<TestClient> clients, Func<bool> done, double wallSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            foreach (var c in clients) c.Host.Step(Frame);
            clients[0].Services?.RoomClock.Advance(Frame);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Runs frames on every client until none has a request in flight or a reply unhandled, over two
    /// frames in a row: what a test waits for before it checks that something did not happen.
    /// </summary>
    public static void RunUntilIdle(IReadOnlyList<TestClient> clients, double wallSeconds = 15)
    {
        int quiet = 0;
        Assert.True(RunUntil(clients, () => clients.All(c => c.Idle) ? ++quiet >= 2 : (quiet = 0) > 0, wallSeconds), "the clients did not settle");
    }

    /// <summary>A visible node by name or by a path from the scene's root, as UI scripts name it.</summary>
    public Node Find(string target)
        => TargetFinder.Find(Host, "#" + target, interactableOnly: false) ?? throw new Xunit.Sdk.XunitException($"no visible {target} in {Scene.Name}");

    public bool Visible(string target) => TargetFinder.Find(Host, "#" + target, interactableOnly: false) != null;

    public string TextOf(string target) => TargetFinder.TextOf(Find(target));

    /// <summary>A node by name anywhere in the scene, shown or not.</summary>
    public Node Node(string name)
        => Scene.Root.FindDeep(name) ?? Scene.Overlay.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"no node {name}");

    /// <summary>Taps a visible control by name or path, then handles every reply it led to.</summary>
    public void Tap(string target)
    {
        Host.Input.Tap(Find(target).WorldRect.Center);
        Host.Step(0);
        Settle();
    }

    /// <summary>Taps a node at its centre and runs two frames (replies are not waited for).</summary>
    public void Tap(Node n)
    {
        var r = n.WorldRect;
        Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Frames(2);
    }

    /// <summary>Focuses the field, empties it and types as a person would.</summary>
    public void Type(string field, string text)
    {
        var node = Find(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        node.Require<InputField>().text = "";
        Host.Input.TextTyped(text);
        Host.Step(0);
    }

    /// <summary>Focuses the field, empties it and pastes from the clipboard.</summary>
    public void Paste(string field, string text)
    {
        var node = Find(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        node.Require<InputField>().text = "";
        Platform.Clipboard = text;
        Host.Input.KeyPressed(Key.Paste);
        Host.Step(0);
    }

    public void Press(Key key)
    {
        Host.Input.KeyPressed(key);
        Host.Step(0);
        Settle();
    }

    public T Controller<T>() where T : class => Host.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}");

    protected virtual void Disposing() { }

    public void Dispose()
    {
        try
        {
            Disposing();
            _test.Dispose();
        }
        finally
        {
            _recorder.Dispose();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            GC.SuppressFinalize(this);
        }
    }
}
