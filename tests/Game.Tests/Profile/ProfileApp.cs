/*
 * Runs a real backend and a headless client in one process so that profile tests can act as a
 * signed-in player. StartAsync starts the backend, signs the player up over HTTP, then builds the
 * client and opens the profile panel; tests go on with Tap, Type and Paste and read results from
 * the screen or from RecordAsync. Three kinds of time are kept apart: the backend's hand-moved
 * clock, the client's game time and the real time that requests take. Home panel builders are
 * static, so they are replaced for the test and put back by DisposeAsync.
 */
using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Profile;

/// <summary>A backend clock the test moves by hand.</summary>
internal sealed class BackendClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time and then stands still until Advance is called, so backend expiry
    /// depends on the test and not on how long it runs.
    /// </summary>
    private DateTimeOffset _now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// The real backend (development mode, SQLite in a temp folder) and a headless client on its real
/// home scene with the profile panel, signed in as a player signed up through the development inbox.
/// </summary>
internal sealed class ProfileApp : IAsyncDisposable
{
    private readonly HttpClient _http = new();
    /// <summary>
    /// A copy taken at construction, before StartAsync clears the static table; DisposeAsync
    /// restores from it.
    /// </summary>
    private readonly Dictionary<string, Func<Node, Node>> _panelsBefore = new(HomePanels.Builders);
    private RunningBackend? _backend;

    /// <summary>
    /// Null until StartAsync has signed the player up, so Scene, Prefs and the screen helpers
    /// cannot be used before then. The HTTP helpers need just BaseUrl.
    /// </summary>
    public GameHost Host { get; private set; } = null!;
    public HeadlessPlatform Platform { get; } = new();
    public BackendClock Clock { get; } = new();
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "lt-profile-" + Guid.NewGuid().ToString("N"));
    public string Phone { get; private set; } = "";
    public string PlayerId { get; private set; } = "";
    public string Token { get; private set; } = "";
    public string BaseUrl { get; private set; } = "";
    public Scene Scene => Host.Scenes.Active!;
    public KeyValueStore Prefs => Host.Prefs;

    public static async Task<ProfileApp> StartAsync(string phone, string name = "Asha Rao")
    {
        var app = new ProfileApp { Phone = phone };
        // The backend comes first because the sign-up needs its address, and the client in turn
        // needs the id and token the sign-up returns.
        app._backend = await BackendApp.StartAsync(new BackendOptions { DataDir = Path.Combine(app.Dir, "backend"), Dev = true, Clock = app.Clock });
        app.BaseUrl = app._backend.BaseUrl;
        (app.PlayerId, app.Token) = await app.SignUpAsync(phone, name);

        app.Host = new GameHost(new HostOptions { DataDir = Path.Combine(app.Dir, "client"), Seed = 1, Clock = new ManualClock(), Platform = app.Platform });
        app.Host.MakeCurrent();
        StaticStrings.UseBackend(app.BaseUrl);
        // Token and player id are stored before Home loads, so requests made while it loads
        // already belong to this player.
        Api.SetToken(app.Token);
        app.Prefs.SetString("PID", app.PlayerId);
        // The table is reduced to the profile panel before LoadScene, so Home finds no other
        // builder in it.
        HomePanels.Builders.Clear();
        HomePanels.Builders[ProfilePanel.Key] = ProfilePanel.Build;
        AccountScenes.Register(app.Host);
        app.Host.Scenes.LoadScene("Home");
        app.Host.Step(1f / 60);
        app.Settle();
        // A notice may be open over the home screen; it is closed if so, and its absence is no
        // error.
        if (app.Visible("NoticeOk")) app.Tap("NoticeOk");
        app.Tap("ProfileTab");
        Assert.True(app.Visible("Profile"), "the profile panel did not open");
        return app;
    }

    /// <summary>Signs a new player up over HTTP, the code read from the development inbox.</summary>
    public async Task<(string Id, string Token)> SignUpAsync(string phone, string name)
    {
        // The steps depend on each other: the first puts a code in the inbox, the second trades it
        // for a verification value, and the registration must hand that value in.
        await Form("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"));
        var verify = JsonReply.Parse(await Form("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", await LatestCodeAsync(phone)), ("purpose", "signup")));
        var reg = JsonReply.Parse(await Form("api/mobile/registration", null, ("device_token", ""), ("email", phone + "@example.com"),
            ("mobilenumber", phone), ("playername", name), ("refer_code", ""), ("verification", verify["verification"])));
        Assert.Equal("User Created Successfully !", reg["message"]);
        return (reg["playerid"], reg["token"]);
    }

    /// <summary>
    /// Returns the body whatever the HTTP status, so callers have to check the reply's content. The
    /// path is appended directly to BaseUrl, which therefore must end in a slash. A null token
    /// sends no Authorization header.
    /// </summary>
    public async Task<string> Form(string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        using var reply = await _http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>Every code the development inbox holds for a number, oldest first.</summary>
    public async Task<List<string>> InboxAsync(string phone)
    {
        var messages = JsonReply.Parse(await _http.GetStringAsync(BaseUrl + "sms/inbox/" + phone)).Node("messages");
        return Enumerable.Range(0, messages.Count).Select(i => messages[i]["otp"]).ToList();
    }

    /// <summary>
    /// Takes the last entry, as the inbox is ordered oldest first; it throws when no code was sent
    /// to the number.
    /// </summary>
    public async Task<string> LatestCodeAsync(string phone) => (await InboxAsync(phone))[^1];

    /// <summary>The player's own details as the backend has them.</summary>
    public async Task<JsonReply> RecordAsync()
        => JsonReply.Parse(await Form("api/player/details", Token, ("playerid", PlayerId))).Node("playerdata");

    /// <summary>
    /// The field is cleared after disposal, so a test can stop the backend early and DisposeAsync
    /// can call this again without effect.
    /// </summary>
    public async Task StopBackendAsync()
    {
        if (_backend is { } b) await b.DisposeAsync();
        _backend = null;
    }

    /// <summary>Runs frames without moving game time until no request is in flight and every reply is handled.</summary>
    public void Settle()
    {
        Host.MakeCurrent();
        // The ten-second limit is real time, since game time stands still here and could never run
        // out.
        var until = DateTime.UtcNow.AddSeconds(10);
        int quiet = 0;
        while (DateTime.UtcNow < until)
        {
            Host.Step(0);
            // A transfer leaves the in-flight count a moment before its completion is queued.
            if (Api.Client.InFlight == 0 && Host.MainThread.Count == 0) { if (++quiet >= 3) return; }
            else quiet = 0;
            Thread.Sleep(1);
        }
        throw new TimeoutException("requests did not finish");
    }

    /// <summary>Moves game time, handling replies as they come.</summary>
    public void Advance(double seconds)
    {
        // Steps are at most 1/60 second and the last is cut to fit: 0.02 seconds becomes one step
        // of about 0.0167 and one of 0.0033. The tiny tolerance in the loop keeps rounding from
        // adding an extra step.
        double end = Host.Time.time + seconds;
        while (Host.Time.time + 1e-9 < end)
        {
            Host.Step((float)Math.Min(1f / 60, end - Host.Time.time));
            // Replies are handled before time moves on, so a slow request does not use up game
            // time.
            if (Api.Client.InFlight > 0) Settle();
        }
        Settle();
    }

    public Node Find(string name)
        => TargetFinder.Find(Host, "#" + name, interactableOnly: false) ?? throw new Xunit.Sdk.XunitException($"no visible {name}");

    public bool Visible(string name) => TargetFinder.Find(Host, "#" + name, interactableOnly: false) != null;

    public string TextOf(string name) => TargetFinder.TextOf(Find(name));

    public string Field(string name) => Find(name).Require<InputField>().text;

    /// <summary>The text of the profile's message box, which must be open.</summary>
    public string Alert => TextOf("Profile/AlertDialog/Card/Message");

    /// <summary>
    /// Taps the node's centre as a player would, runs a frame to deliver the tap and waits for any
    /// requests it caused.
    /// </summary>
    public void Tap(string name)
    {
        Host.Input.Tap(Find(name).WorldRect.Center);
        Host.Step(0);
        Settle();
    }

    public void CloseAlert() => Tap("Profile/AlertDialog/Card/OkButton");

    public void Type(string field, string text)
    {
        var node = Find(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        // The old text is cleared directly, but the new text goes in through the input system, so
        // the field's own filtering applies to it. The tap before it gives the field focus.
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
        // Overwrites whatever the clipboard held, which matters to a test that checks a copied
        // text afterwards.
        Platform.Clipboard = text;
        Host.Input.KeyPressed(Key.Paste);
        Host.Step(0);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes before the backend it talks to, and the folder is deleted last, once
        // both have let go of their files. An IOException from a file still in use is ignored, at
        // the cost of leaving the folder behind.
        Host?.Dispose();
        HomePanels.Builders.Clear();
        foreach (var (key, build) in _panelsBefore) HomePanels.Builders[key] = build;
        await StopBackendAsync();
        _http.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
