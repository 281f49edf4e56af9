using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Panels;

/// <summary>Records what the panels hand over.</summary>
internal sealed class FakeMatchmaking : IMatchmaking
{
    public readonly List<string> Calls = new();
    public IReadOnlyList<LobbyRoom>? Rooms;
    public void StartRandom() => Calls.Add("StartRandom");
    public void CreatePrivateRoom() => Calls.Add("CreatePrivateRoom");
    public void JoinPrivateRoom(string code) => Calls.Add("JoinPrivateRoom:" + code);
    /// <summary>With rooms set, the code is looked up among them at once; without, no look-up is offered.</summary>
    public bool LookUpRoom(string code, Action<LobbyRoom?> found)
    {
        if (Rooms is null) return false;
        found(Rooms.FirstOrDefault(r => r.Name == code));
        return true;
    }
}

/// <summary>A headless host with a home scene holding one panel, a stand-in backend and fake matchmaking.</summary>
internal sealed class PanelTestApp : IDisposable
{
    public readonly GameHost Host;
    private readonly TestHost _test;
    public readonly StandInServer Backend = new();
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

    /// <summary>Runs frames until no request is in flight and every reply is handled, over two frames in a row.</summary>
    public void SettleNetwork()
    {
        // The client counts a transfer until its completion is queued, so these two together mean every reply was handled.
        var client = Api.ClientFor(Host);
        int quiet = 0;
        Until(() => client.InFlight == 0 && Host.MainThread.Count == 0 ? ++quiet >= 2 : (quiet = 0) > 0, "replies");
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
