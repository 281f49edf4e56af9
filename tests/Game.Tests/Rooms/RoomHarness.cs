using Game.Tests.Account;
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Rooms;

[CollectionDefinition(Name)]
public sealed class RoomsCollection : ICollectionFixture<RoomsFixture>
{
    public const string Name = "Rooms";
}

/// <summary>
/// The real backend and room service on loopback for the whole collection. Every client is a player
/// the backend signed up, known by the id it gave, with a deposit that pays the fees its tests take.
/// </summary>
public sealed class RoomsFixture : IAsyncLifetime
{
    public LiveServices Services { get; private set; } = null!;

    public async Task InitializeAsync() => Services = await LiveServices.StartAsync(rooms: true);

    private int _fee = 100;

    /// <summary>
    /// A fee no earlier test used, so rooms left behind by one test never match the next. The operator
    /// adds its contests: Ludo at that fee (two and four seats) and ten more (two seats), hand cricket at that fee.
    /// </summary>
    public int NextFee()
    {
        int fee = Interlocked.Add(ref _fee, 100);
        string F(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Task.Run(async () =>
        {
            foreach (var (f, seats) in new[] { (fee, 2), (fee, 4), (fee + 10, 2) })
                await Services.AdminAsync("add-contest", "--fee", F(f), "--first", F(f * 2), "--seats", F(seats));
            await Services.AdminAsync("add-cricket", "--fee", F(fee), "--prize", F(fee * 2));
        }).GetAwaiter().GetResult();
        return fee;
    }

    /// <summary>A client of a player signed up and paid in just now (off the test's context, which a frame loop holds).</summary>
    public RoomTestClient Client(string name, int seed, bool cricket = false)
    {
        var player = Task.Run(async () =>
        {
            var p = await Services.SignUpAsync(name);
            await Services.DepositAsync(p, 20_000);
            return p;
        }).GetAwaiter().GetResult();
        return new(Services, player, seed, cricket);
    }

    /// <summary>Answers a path of the stand-in by asking the real backend the same, as the client's player.</summary>
    private void Forward(StandInServer standIn, string path, RoomTestClient client)
        => standIn.Route(path, async r =>
        {
            var (status, body) = await Services.SendAsync(path, client.Player.Token, [.. r.Fields]);
            return StandInServer.Answer.Of(status, body);
        });

    /// <summary>
    /// Aims the client at a stand-in whose profile call fails with a 500, a reply the real backend
    /// does not give; room tickets, fees and stock pictures still come from the real backend.
    /// </summary>
    public StandInServer FailProfiles(RoomTestClient client)
    {
        var standIn = new StandInServer();
        foreach (var path in new[] { RoomConnection.TicketPath, PaidEntry.LudoJoinPath, PaidEntry.CancelPath }) Forward(standIn, path, client);
        standIn.On("api/player/details", _ => (500, "{}"));
        for (int n = 1; n <= 27; n++)
        {
            string path = "avatars/" + n + ".png";
            standIn.Route(path, async _ => new StandInServer.Answer(200, await Services.Http.GetByteArrayAsync(Services.BaseUrl + path), "image/png"));
        }
        client.Host.Config.UseBackend(standIn.Root);
        return standIn;
    }

    public async Task DisposeAsync() => await Services.DisposeAsync();
}

/// <summary>A snapshot of the seats as the match scene finds them when it opens.</summary>
public sealed record SeatsAtStart(string MyId, List<(string Id, string Name, int Picture)> Opponents, int FirstPlayer)
{
    /// <summary>Every seat of the room, the local player included, in seat order (ascending id).</summary>
    public List<string> SeatOrder => Opponents.Select(o => o.Id).Where(id => id.Length > 0).Append(MyId).Order(StringComparer.Ordinal).ToList();
}

/// <summary>A headless client with its own host, the home scene holding the waiting panel.</summary>
public sealed class RoomTestClient : TestClient
{
    public RoomTestClient(LiveServices services, LiveServices.Player player, int seed, bool cricket = false)
        : base(services, player, seed, Path.Combine(Path.GetTempPath(), "lt-rooms-" + Guid.NewGuid().ToString("N")))
    {
        Host.Scenes.Register("Home", scene => MatchPanel = MatchPlayersPanel.Build(scene.Root));
        Host.Scenes.Register("LudoGame", _ => Loaded = Snapshot("LudoGame"));
        if (cricket) LudoTarang.Game.Cricket.CricketScenes.Register(Host);
        else Host.Scenes.Register("HandCricket", _ => Loaded = Snapshot("HandCricket"));
        OnlineMatchmaking.Install(Host);
        PlayFabManager.For(Host).Client.MatchReceived += m =>
        {
            if (m.Code == MatchCodes.Started) Started.Add(MatchCodec.Decode<MatchInfo>(m.Data));
        };
        Gm.TotalCoins = (int)Task.Run(() => services.TotalAsync(player)).GetAwaiter().GetResult();
        Host.Scenes.LoadScene("Home");
        Step();
    }

    public new LiveServices.Player Player => base.Player!;
    public new LiveServices Services => base.Services!;
    public string PlayerId => Player.Id;
    public string Name => Player.Name;
    public Node? MatchPanel { get; private set; }
    public SeatsAtStart? Loaded { get; private set; }
    /// <summary>Every start of a match the service announced in this client's rooms.</summary>
    public List<MatchInfo> Started { get; } = [];
    public string? LoadedScene { get; private set; }
    public int Loads { get; private set; }

    public PlayFabManager Manager => PlayFabManager.For(Host);
    public ControlAvatars Panel => MatchPanel!.Get<ControlAvatars>()!;
    public IMatchmaking Matchmaking => Host.Context.Matchmaking!;

    private SeatsAtStart Snapshot(string scene)
    {
        LoadedScene = scene;
        Loads++;
        var gm = Gm;
        var opponents = Enumerable.Range(0, gm.requiredPlayers - 1)
            .Select(i => (gm.opponentsIDs[i] ?? "", gm.opponentsNames[i] ?? "", gm.opponentsIDs[i]?.Contains("_BOT") == true ? gm.opponentsAvatarsIndex[i] : -1))
            .ToList();
        return new SeatsAtStart(PlayerId, opponents, gm.firstPlayerInGame);
    }

    /// <summary>Sets the contest selection as a contest row would.</summary>
    public RoomTestClient Select(int seats, string variant, int fee, MyGameMode mode = MyGameMode.Classic)
    {
        var gm = Gm;
        gm.resetAllData();
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.mode = mode;
        gm.classicMode = variant == "classic";
        gm.isSkillMode = variant == "skill";
        gm.payoutCoins = fee;
        gm.firstplaceprize = fee * 2;
        return this;
    }

    public void Step() => Host.Step(Frame);

    protected override void Disposing()
    {
        var client = PlayFabManager.For(Host).Client;
        try
        {
            if (client.InRoom) client.LeaveRoom().Wait(2000);
            client.DisconnectAsync().Wait(2000);
        }
        catch (AggregateException) { }
    }

    /// <summary>Runs frames on every client for at most that much game time, with a short real pause so socket traffic keeps up.</summary>
    public static void RunUntil(IReadOnlyList<RoomTestClient> clients, Func<bool> done, double gameSeconds = 60)
    {
        double end = clients[0].Now + gameSeconds;
        while (!done() && clients[0].Now < end)
        {
            foreach (var c in clients) c.Step();
            clients[0].Services.RoomClock.Advance(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until done or until that much real time has passed (for what the service pushes on its own clock).</summary>
    public static void RunUntilReal(IReadOnlyList<RoomTestClient> clients, Func<bool> done, double wallSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done() && DateTime.UtcNow < end)
        {
            foreach (var c in clients) c.Step();
            clients[0].Services.RoomClock.Advance(Frame);
            Thread.Sleep(5);
        }
    }

    public static void Run(IReadOnlyList<RoomTestClient> clients, double gameSeconds) => RunUntil(clients, () => false, gameSeconds);

    /// <summary>
    /// Runs frames until no client has anything in flight to the backend or the room service and every
    /// message is handled, over two frames in a row: what a test waits for before it checks that
    /// something did not happen.
    /// </summary>
    public static void RunUntilIdle(IReadOnlyList<RoomTestClient> clients, double wallSeconds = 10)
    {
        int quiet = 0;
        RunUntilReal(clients, () => clients.All(c => c.Idle) ? ++quiet >= 2 : (quiet = 0) > 0, wallSeconds);
        Assert.True(quiet >= 2, "the clients did not settle");
    }

    /// <summary>Runs until the client is connected and in the lobby.</summary>
    public static void Connect(params RoomTestClient[] clients)
    {
        foreach (var c in clients) _ = c.Manager.Connect();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (clients.Any(c => !(c.Manager.isInLobby && c.Manager.isInMaster)) && DateTime.UtcNow < until)
        {
            foreach (var c in clients) c.Step();
            Thread.Sleep(2);
        }
        Assert.All(clients, c => Assert.True(c.Manager.isInLobby, c.PlayerId + " reached the lobby"));
    }
}
