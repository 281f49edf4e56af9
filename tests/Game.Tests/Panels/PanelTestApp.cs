using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Panels;

/// <summary>A stand-in backend on loopback: answers the paths it was given and fails loudly on any other.</summary>
internal sealed class StandInBackend : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<string, string>> _routes = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly List<(string Path, string Body, string ContentType)> _received = new();
    private readonly List<string> _unknown = new();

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

    public void On(string path, string reply) => _routes["/" + path] = _ => reply;
    public void On(string path, Func<string, string> reply) => _routes["/" + path] = reply;
    public void OnFile(string path, byte[] bytes) { lock (_received) _files["/" + path] = bytes; }

    public IReadOnlyList<(string Path, string Body, string ContentType)> Received { get { lock (_received) return _received.ToList(); } }
    public List<string> Bodies(string path) => Received.Where(r => r.Path == "/" + path).Select(r => r.Body).ToList();
    public IReadOnlyList<string> Unknown { get { lock (_unknown) return _unknown.ToList(); } }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            string path = ctx.Request.Url!.AbsolutePath;
            string body = await new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEndAsync();
            int status = 200;
            string reply;
            Func<string, string>? route;
            byte[]? file;
            lock (_received)
            {
                _received.Add((path, body, ctx.Request.ContentType ?? ""));
                _routes.TryGetValue(path, out route);
                _files.TryGetValue(path, out file);
            }
            if (file != null)
            {
                ctx.Response.ContentType = "image/png";
                await ctx.Response.OutputStream.WriteAsync(file);
                ctx.Response.Close();
                continue;
            }
            if (route == null)
            {
                lock (_unknown) _unknown.Add(path);
                status = 404;
                reply = "{\"error\":\"unknown path\"}";
            }
            else reply = route(body);
            var bytes = Encoding.UTF8.GetBytes(reply);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}

/// <summary>Records what the panels hand over.</summary>
internal sealed class FakeMatchmaking : IMatchmaking
{
    public readonly List<string> Calls = new();
    public IReadOnlyList<LobbyRoom>? Rooms;
    public void StartRandom() => Calls.Add("StartRandom");
    public void CreatePrivateRoom() => Calls.Add("CreatePrivateRoom");
    public void JoinPrivateRoom(string code) => Calls.Add("JoinPrivateRoom:" + code);
    public IReadOnlyList<LobbyRoom>? RoomList => Rooms;
}

/// <summary>A headless host with a home scene holding one panel, a stand-in backend and fake matchmaking.</summary>
internal sealed class PanelTestApp : IDisposable
{
    public readonly GameHost Host;
    private readonly TestHost _test;
    public readonly StandInBackend Backend = new();
    public readonly FakeMatchmaking Match = new();
    public readonly string Dir;
    public Node Panel = null!;

    public PanelTestApp(string key, Action<PanelTestApp>? before = null, bool matchmaking = true)
    {
        Dir = Path.Combine(Path.GetTempPath(), "lt-panels-" + Guid.NewGuid().ToString("N"));
        _test = new TestHost(Dir, seed: 1);
        Host = _test.Host;
        Host.Config.UseBackend(Backend.Root);
        Host.Context.Matchmaking = matchmaking ? Match : null;
        Prefs.SetString("PID", "7");
        before?.Invoke(this);
        HomePanelSetup.Register(Host);
        LudoTarang.Game.Account.AccountScenes.RegisterPanels(Host);
        Host.Scenes.Register("Home", scene =>
        {
            Panel = scene.Host.Context.Panels[key](scene.Root);
        });
        Host.Scenes.LoadScene("Home");
        Host.Step(1f / 60);
    }

    public KeyValueStore Prefs => Host.Prefs;
    public GameManager Gm => GameManager.For(Host);
    public Scene Scene => Host.Scenes.Active!;
    public HeadlessPlatform Platform => (HeadlessPlatform)Host.Platform;

    public void Show()
    {
        Panel.SetActive(true);
        Frames(2);
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Step(1f / 60);
    }

    public Node Find(string name)
        => Scene.Root.FindDeep(name) ?? Scene.Overlay.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"no active node {name}");

    public Node? TryFind(string name) => Scene.Root.FindDeep(name) ?? Scene.Overlay.FindDeep(name);

    public bool Visible(string name) => TryFind(name) is { } n && n.ActiveInHierarchy;

    public T Get<T>(string name) where T : class => Find(name).Require<T>();

    public string TextOf(string name) => Find(name).GetInChildren<Text>()!.text;

    /// <summary>Taps a control through the input path, at its centre.</summary>
    public void Tap(string name) => Tap(Find(name));

    public void Tap(Node n)
    {
        var r = n.WorldRect;
        Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Frames(2);
    }

    public void Type(string field, string text)
    {
        Tap(field);
        Host.Input.TextTyped(text);
        Frames();
    }

    public void Paste(string field, string text)
    {
        Platform.Clipboard = text;
        Tap(field);
        Host.Input.KeyPressed(Key.Paste);
        Frames();
    }

    /// <summary>Runs frames until the condition holds; the stand-in answers on real sockets.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Host.Step(1f / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until the backend got that many calls on a path and their replies were handled.</summary>
    public void UntilCalls(string path, int count)
    {
        Until(() => Backend.Bodies(path).Count >= count, count + " calls to " + path);
        SettleNetwork();
    }

    public void SettleNetwork()
    {
        // The client counts a transfer done just before it posts the completion to the frame loop.
        var client = Api.ClientFor(Host);
        for (int round = 0; round < 3; round++)
        {
            Until(() => client.InFlight == 0, "replies");
            Thread.Sleep(15);
            Frames(3);
        }
    }

    public void Dispose()
    {
        var unknown = Backend.Unknown;
        try { _test.Dispose(); }
        finally
        {
            Backend.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
        if (unknown.Count > 0) throw new Xunit.Sdk.XunitException("backend got unknown paths: " + string.Join(", ", unknown));
    }
}
