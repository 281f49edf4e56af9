using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Account;

/// <summary>A request the stand-in backend received, with its form fields in order.</summary>
public sealed record Received(string Method, string Path, List<(string Name, string Value)> Fields, string? Auth)
{
    public string this[string name] => Fields.First(f => f.Name == name).Value;
    public string[] Names => Fields.Select(f => f.Name).ToArray();
}

/// <summary>
/// The backend on loopback: answers the paths a test gives it and fails loudly (HTTP 500 and a
/// recorded error) on any other.
/// </summary>
public sealed class StandInBackend : IDisposable
{
    public const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<Received, (int Status, string Body)>> _routes = new();
    private readonly List<Received> _received = new();
    private readonly List<string> _errors = new();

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

    public IReadOnlyList<Received> Received { get { lock (_received) return _received.ToList(); } }
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToList(); } }
    public List<Received> Calls(string path) => Received.Where(r => r.Path == path).ToList();

    public StandInBackend On(string path, Func<Received, (int, string)> answer)
    {
        lock (_routes) _routes[path] = answer;
        return this;
    }

    public StandInBackend On(string path, string json) => On(path, _ => (200, json));

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            string path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            var fields = body.Length == 0 ? new List<(string, string)>() : body.Split('&').Select(p =>
            {
                var kv = p.Split('=', 2);
                return (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""));
            }).ToList();
            var got = new Received(ctx.Request.HttpMethod, path, fields, ctx.Request.Headers["Authorization"]);
            lock (_received) _received.Add(got);
            Func<Received, (int, string)>? route;
            lock (_routes) _routes.TryGetValue(path, out route);
            int status;
            byte[] bytes;
            if (route == null)
            {
                lock (_errors) _errors.Add($"unexpected {got.Method} {path}");
                (status, bytes) = (500, Encoding.UTF8.GetBytes("{\"message\":\"not served by the stand-in\"}"));
            }
            else
            {
                var (s, text) = route(got);
                status = s;
                bytes = text.StartsWith("png:", StringComparison.Ordinal) ? Convert.FromBase64String(text[4..]) : Encoding.UTF8.GetBytes(text);
            }
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (HttpListenerException) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>A headless game host with the account scenes, aimed at a stand-in backend.</summary>
public sealed class AccountHost : IDisposable
{
    private readonly TestHost _test;

    public AccountHost(StandInBackend backend, bool development = true, string? dataDir = null)
        : this(backend.Root, development, dataDir)
    {
        Backend = backend;
    }

    /// <summary>A host aimed at any backend root, the real one included.</summary>
    public AccountHost(string backendRoot, bool development = true, string? dataDir = null)
    {
        Backend = null!;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lt-account-" + Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform();
        _test = new TestHost(DataDir, seed: 1, platform: Platform);
        Host = _test.Host;
        Host.Config.UseBackend(backendRoot);
        Host.Config.DevelopmentMode = development;
        AccountScenes.Register(Host);
    }

    public GameHost Host { get; }
    public GameManager Gm => GameManager.For(Host);

    /// <summary>Registers one home panel with this host before its home screen opens.</summary>
    public AccountHost WithPanel(string key, Func<Node, Node> build)
    {
        Host.Context.Panels[key] = build;
        return this;
    }
    public HeadlessPlatform Platform { get; }
    public StandInBackend Backend { get; }
    public string DataDir { get; }
    public KeyValueStore Prefs => Host.Prefs;
    public Scene Scene => Host.Scenes.Active!;
    /// <summary>Exceptions that escaped a handler, an update or a routine (other than a number that is not a number).</summary>
    /// <summary>What game code threw so far (the host also fails the test with them when it is disposed).</summary>
    public IReadOnlyList<string> Crashes => _test.Errors.Select(e => e.ToString()).ToList();

    public AccountHost Open(string scene)
    {
        Host.Scenes.LoadScene(scene);
        Host.Step(1f / 60);
        Settle();
        return this;
    }

    /// <summary>Runs frames without moving game time until no request is in flight and every reply is handled.</summary>
    public void Settle()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        int quiet = 0;
        while (DateTime.UtcNow < until)
        {
            Host.Step(0);
            // A transfer leaves the in-flight count a moment before its completion is queued,
            // so quiet has to hold over a few sleeps.
            if (Api.ClientFor(Host).InFlight == 0 && Host.MainThread.Count == 0) { if (++quiet >= 3) return; }
            else quiet = 0;
            Thread.Sleep(1);
        }
        throw new TimeoutException("requests did not finish");
    }

    /// <summary>Moves game time, handling replies as they come.</summary>
    public void Advance(double seconds)
    {
        double end = Host.Time.time + seconds;
        while (Host.Time.time + 1e-9 < end)
        {
            Host.Step((float)Math.Min(1f / 60, end - Host.Time.time));
            if (Api.ClientFor(Host).InFlight > 0) Settle();
        }
        Settle();
    }

    public Node Find(string name)
        => TargetFinder.Find(Host, "#" + name, interactableOnly: false) ?? throw new Xunit.Sdk.XunitException($"no visible {name} in {Scene.Name}");

    public bool Visible(string name) => TargetFinder.Find(Host, "#" + name, interactableOnly: false) != null;

    public string TextOf(string name) => TargetFinder.TextOf(Find(name));

    public void Tap(string name)
    {
        var node = Find(name);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        Settle();
    }

    public void Type(string field, string text)
    {
        var node = Find(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        node.Require<InputField>().text = "";
        Host.Input.TextTyped(text);
        Host.Step(0);
    }

    public void Paste(string field, string text)
    {
        var node = Find(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        node.Require<InputField>().text = "";
        Platform.Clipboard = text;
        Host.Input.KeyPressed(LudoTarang.Engine.Key.Paste);
        Host.Step(0);
    }

    public void Press(Key key)
    {
        Host.Input.KeyPressed(key);
        Host.Step(0);
        Settle();
    }

    public T Controller<T>() where T : class => Host.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}");

    public void Dispose()
    {
        try { _test.Dispose(); }
        finally { try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } }
    }
}

/// <summary>Backend replies as the screens read them.</summary>
public static class Fixtures
{
    public static string Bots(string root) => $$"""
        {"bots":[
          {"username":"Aarav","photo":"{{root}}avatars/1.png","playerid":"101"},
          {"username":"Diya","playerid":"102"},
          {"username":null,"photo":"{{root}}avatars/3.png","playerid":"103"},
          {"username":"Kabir","photo":"{{root}}avatars/missing.png","playerid":"104"}
        ]}
        """;

    public static string Details(string playcoin = "150", string totalcoin = "150", string wincoin = "40", string refrelCoin = "10",
        string minWithdraw = "100", string commission = "\"10.5\"", string accountHolder = "\"Asha Rao\"", string bidvalues = """[{"entry_fee":5},{"entry_fee":25}]""",
        string gameTime = "\"8\"", string photo = "null", string notification = "Diwali bonus live!") => $$"""
        {"message":"All Details Fetched Successfully",
         "playerdata":{"playcoin":{{playcoin}},"totalcoin":{{totalcoin}},"wincoin":{{wincoin}},"refrelCoin":{{refrelCoin}},
           "username":"Asha","useremail":"asha@example.in","userphone":"9876543210",
           "game_played_amount":300,"game_win_amount":180,"refer_code":"52741",
           "accountHolder":{{accountHolder}},"accountNumber":"123456789012","ifsc":"SBIN0001234","bankname":"SBI",
           "photo":{{photo}},"GamePlayed":8,"twoPlayWin":3,"FourPlayWin":1,"HandGamePlayed":4,"hg_win":2},
         "gameconfig":{"signup_bonus":"25","website_name":"Ludo Tarang","game_time":{{gameTime}},"min_withdraw":{{minWithdraw}},
           "commission":{{commission}},"bot_win_per":"40","bot_status":"1","notification":"{{notification}}"},
         "bidvalues":{{bidvalues}}}
        """;

    /// <summary>A backend that serves the home screen's calls.</summary>
    public static StandInBackend Home(this StandInBackend b, string? details = null)
        => b.On("api/player/details", details ?? Details())
            .On("api/player/getbots", Bots(b.Root))
            .On("api/player/banners", "{\"banners\":[]}")
            .On("avatars/1.png", "png:" + StandInBackend.Png1x1)
            .On("avatars/3.png", "png:" + StandInBackend.Png1x1)
            .On("avatars/missing.png", _ => (404, ""));

    public static Vector2 Center(Node n) => n.WorldRect.Center;
}
