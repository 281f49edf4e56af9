using System.Net;
using System.Numerics;
using System.Text.RegularExpressions;
using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;
using LudoTarang.Game.Cricket;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Competitions;

/// <summary>The backend's clock: the real one, moved on by hand when a test needs time to pass.</summary>
internal sealed class BackendClock : TimeProvider
{
    private TimeSpan _ahead;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + _ahead;
    public void Advance(TimeSpan by) => _ahead += by;
}

/// <summary>
/// The real backend (development mode, SQLite in a temp folder) and a headless host whose home
/// scene holds the competition panels (or the real home screen with one home panel), signed in
/// as a new player through the development inbox.
/// </summary>
internal sealed class CompetitionApp : IAsyncDisposable
{
    private readonly HttpClient _http = new();
    private RunningBackend? _backend;
    private TestHost _test = null!;

    public GameHost Host => _test.Host;
    public HeadlessPlatform Platform { get; } = new();
    public BackendClock Clock { get; } = new();
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "lt-compete-" + Guid.NewGuid().ToString("N"));
    public string PlayerId { get; private set; } = "";
    public string Token { get; private set; } = "";
    public string BaseUrl { get; private set; } = "";
    public Scene Scene => Host.Scenes.Active!;
    public GameManager Gm => GameManager.For(Host);
    public KeyValueStore Prefs => Host.Prefs;

    public static async Task<CompetitionApp> StartAsync(string phone = "9876500101", string name = "Asha")
    {
        var app = await SignedInAsync(phone, name);
        CricketScenes.Register(app.Host);
        app.Host.Scenes.Register("Home", scene =>
        {
            foreach (var key in new[] { HomePanels.Leagues, HomePanels.LeagueDetails, HomePanels.Tournaments, HomePanels.Leaderboard })
                scene.Host.Context.Panels[key](scene.Root).SetActive(false);
        });
        app.Host.Scenes.LoadScene("Home");
        app.Frames(2);
        return app;
    }

    /// <summary>The real home screen (details, menu, bottom bar) holding one home panel, and nothing else on it.</summary>
    public static async Task<CompetitionApp> StartHomeAsync(string phone, string name, string panel, Func<Node, Node> build)
    {
        var app = await SignedInAsync(phone, name);
        AccountScenes.Register(app.Host);
        app.Host.Context.Panels[panel] = build;
        app.Host.Scenes.LoadScene("Home");
        app.Host.Step(1f / 60);
        app.Settle();
        if (app.Visible("NoticeOk")) app.Tap("NoticeOk");
        return app;
    }

    private static async Task<CompetitionApp> SignedInAsync(string phone, string name)
    {
        var app = new CompetitionApp();
        app._backend = await BackendApp.StartAsync(new BackendOptions { DataDir = Path.Combine(app.Dir, "backend"), Dev = true, Clock = app.Clock });
        app.BaseUrl = app._backend.BaseUrl;
        (app.PlayerId, app.Token) = await app.SignUpAsync(phone, name);
        app._test = new TestHost(Path.Combine(app.Dir, "client"), seed: 1, platform: app.Platform);
        app.Host.Config.UseBackend(app.BaseUrl);
        Api.SetToken(app.Host, app.Token);
        app.Host.Prefs.SetString("PID", app.PlayerId);
        return app;
    }

    /// <summary>Signs a new player up the way the sign-in screen does, over HTTP.</summary>
    public async Task<(string Id, string Token)> SignUpAsync(string phone, string name)
    {
        await Form("api/mobile/sendotp", ("mobilenumber", phone), ("purpose", "signup"));
        var otp = await LatestCodeAsync(phone);
        var verify = JsonReply.Parse(await Form("api/mobile/verifyotp", ("mobilenumber", phone), ("otp", otp), ("purpose", "signup")));
        var reg = JsonReply.Parse(await Form("api/mobile/registration", ("device_token", ""), ("email", phone + "@example.com"),
            ("mobilenumber", phone), ("playername", name), ("refer_code", ""), ("verification", verify["verification"])));
        return (reg["playerid"], reg["token"]);
    }

    public async Task<string> Form(string path, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (Token.Length > 0) request.Headers.Authorization = new("Bearer", Token);
        using var reply = await _http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>Every code the development inbox holds for a number, oldest first.</summary>
    public async Task<List<string>> InboxAsync(string phone)
    {
        var messages = JsonReply.Parse(await _http.GetStringAsync(BaseUrl + "sms/inbox/" + phone)).Node("messages");
        return Enumerable.Range(0, messages.Count).Select(i => messages[i]["otp"]).ToList();
    }

    public async Task<string> LatestCodeAsync(string phone) => (await InboxAsync(phone))[^1];

    /// <summary>The player's own details as the backend has them.</summary>
    public async Task<JsonReply> RecordAsync()
        => JsonReply.Parse(await Form("api/player/details", ("playerid", PlayerId))).Node("playerdata");

    /// <summary>Takes the backend away, as a lost connection would.</summary>
    public async Task StopBackendAsync()
    {
        if (_backend is { } b) await b.DisposeAsync();
        _backend = null;
    }

    /// <summary>Pays a deposit on the payment page stand-in, as the player would in the browser.</summary>
    public async Task DepositAsync(int amount)
    {
        var page = await _http.GetStringAsync($"{BaseUrl}payment/page?Player_ID={PlayerId}&amount={amount}&name=Asha");
        var order = Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        using var confirm = await _http.PostAsync(BaseUrl + "payment/confirm",
            new FormUrlEncodedContent([new("order_id", order), new("action", "pay")]));
        Assert.True(confirm.IsSuccessStatusCode || confirm.StatusCode == HttpStatusCode.Redirect, "payment confirm failed");
    }

    /// <summary>Fixture data straight into the backend's database (what finished matches would have written).</summary>
    public Task SqlAsync(string sql, object? args = null)
        => ((LudoTarang.Backend.Storage.Database)_backend!.Services.GetService(typeof(LudoTarang.Backend.Storage.Database))!)
            .WriteAsync((c, tx) => Dapper.SqlMapper.ExecuteAsync(c, sql, args, tx));

    /// <summary>Uploads a profile picture for the signed-in player, as the profile screen does.</summary>
    public async Task UploadPictureAsync(byte[] png)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(PlayerId), "playerid");
        form.Add(new ByteArrayContent(png) { Headers = { ContentType = new("image/png") } }, "profile_img", "me.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "api/player/profile/image/update") { Content = form };
        request.Headers.Authorization = new("Bearer", Token);
        using var reply = await _http.SendAsync(request);
        Assert.True(reply.IsSuccessStatusCode, "picture upload: " + await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The player's wallet total as the backend has it.</summary>
    public async Task<int> BalanceAsync()
        => JsonReply.ToInt(JsonReply.Parse(await Form("api/player/details", ("playerid", PlayerId))).Node("playerdata")["totalcoin"]);

    public Node Show(string key)
    {
        var panel = Scene.Root.Find(key) ?? throw new Xunit.Sdk.XunitException("no panel " + key);
        panel.SetActive(true);
        panel.SetAsLastSibling();
        Frames(2);
        return panel;
    }

    public T Controller<T>(string key) where T : Component => Scene.Root.Find(key)!.Require<T>();

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Step(1f / 60);
    }

    public Node Find(string name)
        => Scene.Root.FindDeep(name) ?? Scene.Overlay.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"no active node {name}");

    public bool Visible(string name) => (Scene.Root.FindDeep(name) ?? Scene.Overlay.FindDeep(name)) is { ActiveInHierarchy: true };

    public string TextOf(Node n) => n.GetInChildren<Text>()!.text;

    /// <summary>A visible node by name or by a path from the scene's root, as UI scripts name it.</summary>
    public Node At(string target)
        => TargetFinder.Find(Host, "#" + target, interactableOnly: false) ?? throw new Xunit.Sdk.XunitException($"no visible {target}");

    public string Shown(string target) => TargetFinder.TextOf(At(target));

    /// <summary>Taps a visible control by name or path, then handles every reply it led to.</summary>
    public void Tap(string target)
    {
        Host.Input.Tap(At(target).WorldRect.Center);
        Host.Step(0);
        Settle();
    }

    /// <summary>Focuses the field, empties it and types as a person would.</summary>
    public void Type(string field, string text)
    {
        var node = At(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        node.Require<InputField>().text = "";
        Host.Input.TextTyped(text);
        Host.Step(0);
    }

    /// <summary>Focuses the field, empties it and pastes from the clipboard.</summary>
    public void Paste(string field, string text)
    {
        var node = At(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        node.Require<InputField>().text = "";
        Platform.Clipboard = text;
        Host.Input.KeyPressed(Key.Paste);
        Host.Step(0);
    }

    public void Tap(Node n)
    {
        var r = n.WorldRect;
        Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Frames(2);
    }

    /// <summary>Runs frames until the condition holds; the backend answers on real sockets.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Host.Step(1f / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames without moving game time until no request is in flight and every reply is handled.</summary>
    public void Settle()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        int quiet = 0;
        while (DateTime.UtcNow < until)
        {
            Host.Step(0);
            // A transfer leaves the in-flight count a moment before its completion is queued.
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

    public async ValueTask DisposeAsync()
    {
        try { _test.Dispose(); }
        finally { await StopBackendAsync(); }
        _http.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
