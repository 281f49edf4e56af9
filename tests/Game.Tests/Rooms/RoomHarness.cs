using Game.Tests.Account;
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Rooms;

/// <summary>Room tickets as the backend signs them, with one test key the test services verify.</summary>
public static class ServiceTickets
{
    public static readonly byte[] Key = RoomTickets.NewKey();

    public static string Room(string playerId) => RoomTickets.Sign(Key,
        new TicketClaims(TicketKinds.Room, playerId, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds(), RoomTickets.NewNonce()));

    public static Func<Task<string?>> Source(string playerId) => () => Task.FromResult<string?>(Room(playerId));

    /// <summary>The session token a stand-in backend hands a test player, and the player it names.</summary>
    public static string TokenOf(string playerId) => "test-" + playerId;

    public static string? PlayerOf(string? authorization)
        => authorization is { } a && a.StartsWith("Bearer test-", StringComparison.Ordinal) ? a["Bearer test-".Length..] : null;
}

[CollectionDefinition(Name)]
public sealed class RoomsCollection : ICollectionFixture<RoomsFixture>
{
    public const string Name = "Rooms";
}

/// <summary>One room service and one stand-in backend on loopback for the whole collection.</summary>
public sealed class RoomsFixture : IAsyncLifetime
{
    public RunningRoomService Service { get; private set; } = null!;
    public StandInServer Backend { get; } = new();
    /// <summary>The service's clock moves with the clients' game time, so the matches it plays keep the clients' pace.</summary>
    public SharedClock Clock { get; } = new(DateTimeOffset.UtcNow);
    /// <summary>Player ids whose profile call fails.</summary>
    public HashSet<string> BrokenProfiles { get; } = [];

    public async Task InitializeAsync()
    {
        Service = await RoomServiceApp.StartAsync(new RoomServiceOptions { TicketKey = ServiceTickets.Key, Clock = Clock });
        RoomTestClient.ServiceClock = Clock;
        // Free rooms: the stand-in charges nothing and grants no entry ticket.
        Backend.On("api/room/ticket", r => ServiceTickets.PlayerOf(r.Auth) is { } player
            ? (200, "{\"message\":\"Ticket Issued\",\"ticket\":\"" + ServiceTickets.Room(player) + "\",\"expires_in\":600}")
            : (401, "{\"message\":\"Unauthorized\"}"));
        foreach (var path in new[] { "api/join/game", "api/join/handgame" })
            Backend.On(path, "{\"notice\":\"Coin Updated\",\"totalcoin\":1000000}");
        Backend.On("api/player/details", r => BrokenProfiles.Contains(r["playerid"])
            ? (500, "{}")
            : (200, "{\"message\":\"All Details Fetched Successfully\",\"playerdata\":{\"photo\":\"" + Backend.Root + "photo/" + r["playerid"] + ".png\"}}"));
        foreach (var id in new[] { "1001", "1002", "1003", "1004", "2001", "2002" })
            Backend.On("photo/" + id + ".png", "png:" + StandInServer.Png1x1);
        foreach (var path in new[] { "api/gameplay/handstatus", "api/player/playerhistory" }) Backend.On(path, "{}");
        for (int n = 1; n < 28; n++) Backend.On("avatars/" + n + ".png", "png:" + StandInServer.Png1x1);
    }

    private int _fee = 100;

    /// <summary>A fee no earlier test used, so rooms left behind by one test never match the next.</summary>
    public int NextFee() => _fee += 100;

    /// <summary>Aims the clients this collection makes next at this fixture's backend and room service.</summary>
    public void Aim() => RoomTestClient.Target = (Backend.Root, Service.Url);

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        Backend.Dispose();
    }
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
    /// <param name="playerId">A player the stand-in backend signs room tickets for.</param>
    public RoomTestClient(string playerId, string name, int seed, bool cricket = false)
        : base(Target.Backend, development: false, Path.Combine(Path.GetTempPath(), "lt-rooms-" + Guid.NewGuid().ToString("N")), seed)
    {
        PlayerId = playerId;
        Host.Config.RoomsURL = Target.Rooms;
        Host.Prefs.SetString("PID", playerId);
        Host.Prefs.SetString("N", name);
        Host.Prefs.SetProtected(Api.TokenKey, ServiceTickets.TokenOf(playerId));
        Host.Scenes.Register("Home", scene => MatchPanel = MatchPlayersPanel.Build(scene.Root));
        Host.Scenes.Register("LudoGame", _ => Loaded = Snapshot("LudoGame"));
        if (cricket) LudoTarang.Game.Cricket.CricketScenes.Register(Host);
        else Host.Scenes.Register("HandCricket", _ => Loaded = Snapshot("HandCricket"));
        OnlineMatchmaking.Install(Host);
        PlayFabManager.For(Host).Client.MatchReceived += m =>
        {
            if (m.Code == MatchCodes.Started) Started.Add(MatchCodec.Decode<MatchInfo>(m.Data));
        };
        Gm.TotalCoins = 1_000_000;
        Host.Scenes.LoadScene("Home");
        Step();
    }

    public string PlayerId { get; }
    public Node? MatchPanel { get; private set; }
    public SeatsAtStart? Loaded { get; private set; }
    /// <summary>Every start of a match the service announced in this client's rooms.</summary>
    public List<MatchInfo> Started { get; } = [];
    public string? LoadedScene { get; private set; }
    public int Loads { get; private set; }

    /// <summary>The backend root and room service of the collection's fixture.</summary>
    public static (string Backend, string Rooms) Target { get; set; }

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

    /// <summary>The room service's clock, moved by one frame with every frame the clients run together.</summary>
    public static SharedClock? ServiceClock { get; set; }

    /// <summary>Runs frames on every client for at most that much game time, with a short real pause so socket traffic keeps up.</summary>
    public static void RunUntil(IReadOnlyList<RoomTestClient> clients, Func<bool> done, double gameSeconds = 60)
    {
        double end = clients[0].Now + gameSeconds;
        while (!done() && clients[0].Now < end)
        {
            foreach (var c in clients) c.Step();
            ServiceClock?.Advance(Frame);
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
            ServiceClock?.Advance(Frame);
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
