using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Account;

[CollectionDefinition("Account", DisableParallelization = true)]
public sealed class AccountCollection { }

/// <summary>A headless game host with the account scenes, aimed at a stand-in backend.</summary>
public sealed class AccountHost : IDisposable
{
    private readonly List<string> _logErrors = new();
    private readonly Action<LogLevel, string> _sink;

    public AccountHost(StandInServer backend, bool development = true, string? dataDir = null)
        : this(backend.Root, development, dataDir)
    {
        Backend = backend;
    }

    /// <summary>A host aimed at any backend root, the real one included.</summary>
    public AccountHost(string backendRoot, bool development = true, string? dataDir = null)
    {
        Backend = null!;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lt-account-" + Guid.NewGuid().ToString("N"));
        StaticStrings.UseBackend(backendRoot);
        StaticStrings.DevelopmentMode = development;
        Platform = new HeadlessPlatform();
        Host = new GameHost(new HostOptions { DataDir = DataDir, Seed = 1, Clock = new ManualClock(), Platform = Platform });
        Api.UseBaseUrl(Host, backendRoot);
        AccountScenes.Register(Host);
        _sink = (level, message) =>
        {
            if (level == LogLevel.Error && message.Contains(" failed: System.", StringComparison.Ordinal) && !message.Contains("FormatException", StringComparison.Ordinal))
                lock (_logErrors) _logErrors.Add(message);
        };
        Log.AddSink(_sink);
    }

    public GameHost Host { get; }
    public HeadlessPlatform Platform { get; }
    public StandInServer Backend { get; }
    public string DataDir { get; }
    public KeyValueStore Prefs => Host.Prefs;
    public Scene Scene => Host.Scenes.Active!;
    /// <summary>Exceptions that escaped a handler, an update or a routine (other than a number that is not a number).</summary>
    public IReadOnlyList<string> Crashes { get { lock (_logErrors) return _logErrors.ToList(); } }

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
        Host.MakeCurrent();
        var until = DateTime.UtcNow.AddSeconds(10);
        int quiet = 0;
        while (DateTime.UtcNow < until)
        {
            Host.Step(0);
            // A transfer leaves the in-flight count a moment before its completion is queued,
            // so quiet has to hold over a few sleeps.
            if (Api.Client.InFlight == 0 && Host.MainThread.Count == 0) { if (++quiet >= 3) return; }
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
            if (Api.Client.InFlight > 0) Settle();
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
        Log.RemoveSink(_sink);
        Host.Dispose();
        StaticStrings.DevelopmentMode = false;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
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
    public static StandInServer Home(this StandInServer b, string? details = null)
        => b.On("api/player/details", details ?? Details())
            .On("api/player/getbots", Bots(b.Root))
            .On("api/player/banners", "{\"banners\":[]}")
            .On("avatars/1.png", "png:" + StandInServer.Png1x1)
            .On("avatars/3.png", "png:" + StandInServer.Png1x1)
            .On("avatars/missing.png", _ => (404, ""));

    public static Vector2 Center(Node n) => n.WorldRect.Center;
}
