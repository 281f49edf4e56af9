using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using LudoTarang.Backend;
using LudoTarang.Backend.Storage;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Tests.Rooms;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PaidCollection : ICollectionFixture<PaidServices>
{
    public const string Name = "Paid matches";
}

/// <summary>
/// The real backend and the real room service on loopback, keyed to each other as the embedded
/// install keys them: the service verifies the backend's tickets and reports to it.
/// </summary>
public sealed class PaidServices : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lt-paid-" + Guid.NewGuid().ToString("N"));
    private static int _phone = Random.Shared.Next(100000, 900000);

    public RunningBackend Backend { get; private set; } = null!;
    public RunningRoomService Rooms { get; private set; } = null!;
    /// <summary>The room service's clock, moved with the clients' game time so a match runs at test speed.</summary>
    public SharedClock Clock { get; } = new(DateTimeOffset.UtcNow);
    public HttpClient Http { get; } = new();

    public async Task InitializeAsync()
    {
        _roomsUrlBefore = StaticStrings.RoomsURL;
        Backend = await BackendApp.StartAsync(new BackendOptions { DataDir = _dir, Dev = true, OtpSendsPerAddress = 100_000 });
        Rooms = await RoomServiceApp.StartAsync(new RoomServiceOptions
        {
            TicketKey = Backend.RoomTicketKey,
            ReportKey = Backend.ReportKey,
            BackendUrl = Backend.BaseUrl,
            DiceMode = "Fair",
            Clock = Clock,
        });
    }

    /// <summary>Points the game's settings at these services (the room service address is process-wide).</summary>
    public void Aim()
    {
        StaticStrings.UseBackend(Backend.BaseUrl);
        StaticStrings.RoomsURL = Rooms.Url;
    }

    public sealed record Player(string Id, string Token, string Phone, string Name);

    /// <summary>A new player through the development SMS inbox: wallet of the sign-up bonus only.</summary>
    public async Task<Player> SignUpAsync(string name)
    {
        string phone = "9" + Interlocked.Increment(ref _phone).ToString("D9")[^9..];
        await PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"));
        var inbox = JsonDocument.Parse(await Http.GetStringAsync(Backend.BaseUrl + "sms/inbox/" + phone)).RootElement;
        string otp = inbox.GetProperty("messages").EnumerateArray().Last().GetProperty("otp").GetString()!;
        var verified = await PostAsync("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", otp), ("purpose", "signup"));
        var r = await PostAsync("api/mobile/registration", null, ("device_token", "dev"), ("email", phone + "@example.com"),
            ("mobilenumber", phone), ("playername", name), ("refer_code", ""), ("verification", Text(verified, "verification")));
        return new Player(Text(r, "playerid"), Text(r, "token"), phone, name);
    }

    /// <summary>A deposit through the payment page stand-in: open it, press Pay.</summary>
    public async Task DepositAsync(Player p, long amount)
    {
        var page = await Http.GetStringAsync($"{Backend.BaseUrl}payment/page?Player_ID={p.Id}&amount={amount}&name=T&email=t%40e.x&phone={p.Phone}");
        var order = Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        using var confirm = await Http.PostAsync(Backend.BaseUrl + "payment/confirm",
            new FormUrlEncodedContent([new("order_id", order), new("action", "pay")]));
        confirm.EnsureSuccessStatusCode();
    }

    public async Task<long> TotalAsync(Player p)
        => (await PostAsync("api/player/details", p.Token, ("playerid", p.Id))).GetProperty("playerdata").GetProperty("playcoin").GetInt64();

    /// <summary>Every ledger row of the player, oldest first: reason and amount.</summary>
    public async Task<List<(string Reason, long Amount)>> LedgerAsync(Player p)
    {
        var db = Backend.Services.GetRequiredService<Database>();
        var rows = await db.ReadAsync(c => c.QueryAsync<(string, long)>(
            "SELECT reason, amount FROM ledger WHERE player_id = @p ORDER BY id", new { p = long.Parse(p.Id, System.Globalization.CultureInfo.InvariantCulture) }));
        return rows.ToList();
    }

    /// <summary>The match history the player's devices reported, oldest first: status and win amount.</summary>
    public async Task<List<(string Status, string Win)>> HistoryAsync(Player p)
    {
        var db = Backend.Services.GetRequiredService<Database>();
        var rows = await db.ReadAsync(c => c.QueryAsync<(string, string)>(
            "SELECT status, win_amount FROM history WHERE player_id = @p ORDER BY id", new { p = long.Parse(p.Id, System.Globalization.CultureInfo.InvariantCulture) }));
        return rows.ToList();
    }

    public async Task<JsonElement> PostAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static string Text(JsonElement e, string key)
        => e.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";

    /// <summary>The room service address is process-wide: other collections get theirs back.</summary>
    private string _roomsUrlBefore = "";

    public async Task DisposeAsync()
    {
        StaticStrings.RoomsURL = _roomsUrlBefore;
        Http.Dispose();
        await Rooms.DisposeAsync();
        await Backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public sealed class SharedClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
}

/// <summary>
/// A signed-in player's game: its own host and clock, the home screen with the Ludo contests, the
/// cricket contests and the waiting panel, the real room flow, the real match screen of hand
/// cricket; the Ludo match scene is only recorded (the Ludo screen is tested on its own).
/// </summary>
public sealed class PaidClient : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lt-paid-client-" + Guid.NewGuid().ToString("N"));

    public PaidClient(PaidServices services, PaidServices.Player player, int seed)
    {
        Player = player;
        Services = services;
        Host = new GameHost(new HostOptions { DataDir = _dir, Seed = seed, Clock = new ManualClock() });
        Host.MakeCurrent();
        Host.Prefs.SetString("PID", player.Id);
        Host.Prefs.SetString("N", player.Name);
        Host.Prefs.SetProtected(Api.TokenKey, player.Token);
        Api.UseBaseUrl(Host, services.Backend.BaseUrl);
        HomePanelSetup.Register();
        CricketScenes.Register(Host);
        Host.Scenes.Register("Home", scene =>
        {
            Contests = HomePanels.Builders[LudoContestPanel.Key](scene.Root);
            Cricket = HomePanels.Builders[CricketContestPanel.Key](scene.Root);
            CodeDialog = HomePanels.Builders[PrivateCodePanel.Key](scene.Root);
            Challenges = HomePanels.Builders[ChallengesPanel.Key](scene.Root);
            WaitingPanel = MatchPlayersPanel.Build(scene.Root);
        });
        Host.Scenes.Register("LudoGame", _ => LudoLoads++);
        OnlineMatchmaking.Install(Host);
        PlayFabManager.For(Host).Client.MatchReceived += m =>
        {
            if (m.Code == LudoTarang.RoomService.Protocol.MatchCodes.Started)
                Started.Add(LudoTarang.RoomService.Protocol.MatchCodec.Decode<LudoTarang.RoomService.Protocol.MatchInfo>(m.Data));
        };
        Host.Scenes.LoadScene("Home");
        Step();
    }

    public PaidServices.Player Player { get; }
    public PaidServices Services { get; }
    public GameHost Host { get; }
    public Node Contests { get; private set; } = null!;
    public Node Cricket { get; private set; } = null!;
    public Node CodeDialog { get; private set; } = null!;
    public Node Challenges { get; private set; } = null!;
    /// <summary>Every start of a match the service announced to this device.</summary>
    public List<LudoTarang.RoomService.Protocol.MatchInfo> Started { get; } = [];
    public Node WaitingPanel { get; private set; } = null!;
    public int LudoLoads { get; private set; }
    public double Now => Host.Time.time;

    public GameManager Gm { get { Host.MakeCurrent(); return GameManager.Instance; } }
    public PlayFabManager Manager { get { Host.MakeCurrent(); return PlayFabManager.For(Host); } }
    public Scene Scene => Host.Scenes.Active!;
    public EntryNotice? Notice => EntryNotice.Find(Host.Scenes.Active);
    public HandCricketController? CricketScreen => Host.Scenes.Active?.FindObjectOfType<HandCricketController>();

    /// <summary>One frame here; the service's clock moves only in <see cref="RunUntil"/>, once for all clients.</summary>
    public void Step()
    {
        Host.MakeCurrent();
        Host.Step(Frame);
    }

    public Node Find(string path, Node? under = null)
        => (under ?? Scene.Root).Find(path) ?? Scene.Root.FindDeep(path) ?? Scene.Overlay.FindDeep(path)
           ?? throw new Xunit.Sdk.XunitException("no node " + path);

    /// <summary>Taps a control through the input path, at its centre.</summary>
    public void Tap(Node n)
    {
        Host.MakeCurrent();
        var r = n.WorldRect;
        Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Step();
        Step();
    }

    public void Type(Node field, string text)
    {
        Tap(field);
        Host.Input.TextTyped(text);
        Step();
    }

    /// <summary>The balance the home screen would show, from the backend.</summary>
    public async Task LoadBalanceAsync(PaidServices services) => Gm.TotalCoins = await services.TotalAsync(Player);

    /// <summary>Opens the Ludo contests, picks the two-seat tab and returns the row of that fee once the list is in.</summary>
    public Node OpenLudoContest(int fee)
    {
        Contests.SetActive(true);
        Step();
        Tap(Find("isLudoClassic", Contests));
        Tap(Find("V1Conterst", Contests));
        Node? row = null;
        RunUntil([this], () => (row = ContestRows().FirstOrDefault(r => r.Children[2].Children[0].Require<Text>().text == "₹ " + fee)) != null, 10);
        return row ?? throw new Xunit.Sdk.XunitException("no contest row of fee " + fee);
    }

    private IEnumerable<Node> ContestRows()
        => Contests.FindDeep("LudoContestList")!.Find("ludolistitemHolder/Content")!.Children.Where(c => !c.IsDestroyed && c.Children.Count > 3);

    /// <summary>Opens the cricket contests and presses the Play button of that fee.</summary>
    public void PlayCricketContest(int fee)
    {
        Cricket.SetActive(true);
        Step();
        var list = Cricket.Get<Cricket_Contest>()!;
        RunUntil([this], () => list.Loaded, 10);
        int row = list.Rows.ToList().FindIndex(r => r.EntryFee == fee);
        if (row < 0) throw new Xunit.Sdk.XunitException("no cricket contest of fee " + fee);
        Tap(Cricket.FindDeep("Contest" + row)!.Find("PlayButton")!);
    }

    public void Dispose()
    {
        Host.MakeCurrent();
        var client = PlayFabManager.For(Host).Client;
        try
        {
            if (client.InRoom) client.LeaveRoom().Wait(2000);
            client.DisconnectAsync().Wait(2000);
        }
        catch (AggregateException) { }
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs frames on every client with a short real pause, so socket traffic keeps up with game time.</summary>
    public static bool RunUntil(IReadOnlyList<PaidClient> clients, Func<bool> done, double wallSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            foreach (var c in clients) c.Step();
            clients[0].Services.Clock.Advance(Frame);
            Thread.Sleep(2);
        }
        return true;
    }
}
