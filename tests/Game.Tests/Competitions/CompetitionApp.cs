using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;
using LudoTarang.Game.Cricket;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Competitions;

/// <summary>
/// The real backend (its clock movable by hand) and one client whose home scene holds the competition
/// panels (or the real home screen with one home panel), signed in as a new player through the
/// development inbox.
/// </summary>
internal sealed class CompetitionApp : TestClient, IAsyncDisposable
{
    private CompetitionApp(LiveServices services, LiveServices.Player player, BackendClock clock, string dir)
        : base(services, player, dataDir: Path.Combine(dir, "client"))
    {
        Clock = clock;
        Dir = dir;
    }

    public BackendClock Clock { get; }
    /// <summary>A folder of this test's own, removed at the end.</summary>
    public string Dir { get; }
    public new LiveServices Services => base.Services!;
    public string PlayerId => Player!.Id;
    public string Token => Player!.Token;
    public string BaseUrl => Services.BaseUrl;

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
        app.Host.Step(Frame);
        app.Settle();
        if (app.Visible("NoticeOk")) app.Tap("NoticeOk");
        return app;
    }

    private static async Task<CompetitionApp> SignedInAsync(string phone, string name)
    {
        var clock = new BackendClock();
        var services = await LiveServices.StartAsync(backendClock: clock);
        var player = await services.SignUpAsync(name, phone);
        return new CompetitionApp(services, player, clock, Path.Combine(Path.GetTempPath(), "lt-compete-" + Guid.NewGuid().ToString("N")));
    }

    /// <summary>Signs another player up the way the sign-in screen does, over HTTP.</summary>
    public async Task<(string Id, string Token)> SignUpAsync(string phone, string name)
    {
        var p = await Services.SignUpAsync(name, phone);
        return (p.Id, p.Token);
    }

    /// <summary>A form POST as this player; the reply's text whatever its status.</summary>
    public async Task<string> Form(string path, params (string, string)[] fields)
        => (await Services.SendAsync(path, Token, fields)).Body;

    public Task<List<string>> InboxAsync(string phone) => Services.InboxAsync(phone);

    public async Task<string> LatestCodeAsync(string phone) => (await InboxAsync(phone))[^1];

    /// <summary>The player's own details as the backend has them.</summary>
    public async Task<JsonReply> RecordAsync()
        => JsonReply.Parse(await Form("api/player/details", ("playerid", PlayerId))).Node("playerdata");

    /// <summary>Takes the backend away, as a lost connection would.</summary>
    public Task StopBackendAsync() => Services.StopBackendAsync();

    /// <summary>Pays a deposit on the payment page stand-in, as the player would in the browser.</summary>
    public Task DepositAsync(int amount) => Services.DepositAsync(Player!, amount);

    public Task SqlAsync(string sql, object? args = null) => Services.SqlAsync(sql, args);

    /// <summary>Uploads a profile picture for the signed-in player, as the profile screen does.</summary>
    public async Task UploadPictureAsync(byte[] png)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(PlayerId), "playerid");
        form.Add(new ByteArrayContent(png) { Headers = { ContentType = new("image/png") } }, "profile_img", "me.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "api/player/profile/image/update") { Content = form };
        request.Headers.Authorization = new("Bearer", Token);
        using var reply = await Services.Http.SendAsync(request);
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

    /// <summary>An active node by name anywhere in the scene.</summary>
    public new Node Find(string name) => Node(name);

    public new bool Visible(string name) => (Scene.Root.FindDeep(name) ?? Scene.Overlay.FindDeep(name)) is { ActiveInHierarchy: true };

    public string TextOf(Node n) => n.GetInChildren<Text>()!.text;

    /// <summary>A visible node by name or by a path from the scene's root, as UI scripts name it.</summary>
    public Node At(string target) => base.Find(target);

    public string Shown(string target) => base.TextOf(target);

    public new void Tap(string target)
    {
        Host.Input.Tap(At(target).WorldRect.Center);
        Host.Step(0);
        Settle();
    }

    public async ValueTask DisposeAsync()
    {
        Dispose();
        await Services.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
