using System.Diagnostics;
using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Online;

[CollectionDefinition(Name)]
public sealed class OnlineCollection
{
    public const string Name = "Online Ludo";
}

/// <summary>One device of a room: a headless host with its own clock, its room client behind its own relay, and the match network.</summary>
internal sealed class OnlineDevice : IDisposable
{
    /// <param name="realHub">The match comes from the room service's own hub; otherwise from the test's stand-in.</param>
    public OnlineDevice(string serviceUrl, string playerId, string name, int seed, bool realHub)
    {
        PlayerId = playerId;
        Name = name;
        Dir = Path.Combine(Path.GetTempPath(), "lt-online-" + Guid.NewGuid().ToString("N"));
        _test = new TestHost(Dir, seed);
        Host = _test.Host;
        LudoScenes.Register(Host);
        Host.Scenes.Register("Home", _ => { });
        Host.Prefs.SetString("PID", playerId);
        Host.Prefs.SetString("PlayerName", name);
        var settings = LudoLaunch.Settings(Host);
        settings.Autoplay = true;
        settings.Dice = DiceMode.Fair;
        Relay = new CuttableRelay(serviceUrl);
        Link = new TestMatchLink();
        var client = RoomConnection.For(Host).Client;
        Network = new RoomLudoNetwork(Host, client, realHub ? new RoomMatchLink(client) : Link);
        Host.SetService<ILudoNetwork>(Network);
    }

    /// <summary>The stand-in hub's end of this device (unused when the room service's hub plays the match).</summary>
    public TestMatchLink Link { get; }

    private readonly TestHost _test;

    public string PlayerId { get; }
    public string Name { get; }
    public string Dir { get; }
    public GameHost Host { get; }
    public CuttableRelay Relay { get; }
    public RoomLudoNetwork Network { get; }
    public RoomClient Client => RoomConnection.For(Host).Client;
    public string NickName => RoomConnection.NickName(Name, PlayerId);

    public GameGUIController? Gui => Host.Scenes.Active?.FindObjectOfType<GameGUIController>();
    public LudoMatch? Match => Gui?.Match;

    public void Step(float dt)
    {
        Host.Step(dt);
    }

    /// <summary>The shared record as the room flow leaves it, then the match scene; the seats come from the service.</summary>
    public void OpenMatch(int seats, bool master) => OpenMatch(Enumerable.Range(0, seats - 1).Select(i => ("", "")).ToList(), master);

    public void OpenMatch(IReadOnlyList<(string Id, string Name)> opponents, bool master, LudoVariant variant = LudoVariant.Classic)
    {
        var gm = GameManager.For(Host);
        gm.resetAllData();
        int seats = opponents.Count + 1;
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = seats;
        gm.mode = MyGameMode.Classic;
        gm.classicMode = variant == LudoVariant.Classic;
        gm.isSkillMode = variant == LudoVariant.Skill;
        gm.offlineMode = false;
        gm.isLocalMultiplayer = false;
        gm.isLocalPLay = false;
        gm.FailedtoCreateRoom = false;
        gm.isPlayingWithComputer = master && opponents.Any(o => o.Id.StartsWith("_BOT", StringComparison.Ordinal));
        gm.roomOwner = master;
        gm.firstPlayerInGame = 0;
        gm.nameMy = Name;
        gm.avatarMy = LudoArt.StockAvatars[0];
        for (int i = 0; i < opponents.Count; i++)
        {
            if (opponents[i].Id.Length == 0) continue;
            gm.opponentsIDs[i] = opponents[i].Id;
            gm.opponentsNames[i] = opponents[i].Name;
            gm.opponentsAvatars[i] = LudoArt.StockAvatars[(i + 1) % LudoArt.StockAvatars.Length];
            gm.opponentsAvatarsIndex[i] = (i + 1) % LudoArt.StockAvatars.Length;
        }
        gm.GameScene = LudoScenes.SceneName;
        Host.Scenes.LoadScene(LudoScenes.SceneName);
    }

    /// <summary>Every pawn's path index and every seat's points, in seat order.</summary>
    public string Board()
    {
        var m = Match!;
        var pos = Enumerable.Range(0, m.Options.Seats * 4).Select(m.State.Position);
        return string.Join(",", pos) + " | " + string.Join(",", m.Points());
    }

    public void Dispose()
    {
        Network.Dispose();
        try { Client.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        Relay.Dispose();
        try { _test.Dispose(); }
        finally { try { Directory.Delete(Dir, true); } catch (IOException) { } }
    }
}

/// <summary>A room service on 127.0.0.1 and several devices pumped together, each with its own manual clock.</summary>
internal sealed class OnlineRoom : IAsyncDisposable
{
    public const float Frame = 1f / 30;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _gameTime, _paced;

    private readonly RoomServiceOptions _options;

    private OnlineRoom(RunningRoomService service, RoomServiceOptions options, byte[] ticketKey, GameClock clock, bool realHub)
    {
        _options = options;
        Service = service;
        TicketKey = ticketKey;
        Clock = clock;
        RealHub = realHub;
        clock.Room = this;
        Hub = new StandInHub(this);
    }

    /// <summary>The room service's clock: the devices' game time, so its turn timers and think times keep the devices' pace.</summary>
    public GameClock Clock { get; }
    public bool RealHub { get; }

    public RunningRoomService Service { get; private set; }
    public byte[] TicketKey { get; }
    /// <summary>Scripted service messages for devices that do not take the match from the hub.</summary>
    public StandInHub Hub { get; }
    public double GameTime => _gameTime;
    public List<OnlineDevice> Devices { get; } = new();
    /// <summary>Game seconds per real second; a cut network is lived through at 1 so the room's own time limits see it as it is.</summary>
    public double Speed { get; set; } = 40;

    /// <param name="realHub">Devices take the match from the service's hub (started by the master's StartMatch), not the stand-in.</param>
    /// <param name="backend">The backend the service claims entries from and reports to, keyed to it as the embedded install keys them.</param>
    /// <param name="dataDir">The service's match store; null keeps matches in memory only.</param>
    /// <param name="backendUrl">Where the service reaches that backend, when not straight at it (a line the test can cut).</param>
    public static async Task<OnlineRoom> StartAsync(bool realHub = false, RunningBackend? backend = null, string? dataDir = null, string? backendUrl = null)
    {
        var key = backend?.RoomTicketKey ?? RoomTickets.NewKey();
        var clock = new GameClock();
        // Connections are kept alive on real time while the service's clock runs on game time: no game-time timeout.
        var options = new RoomServiceOptions
        {
            TicketKey = key,
            Clock = clock,
            // A real backend signs tickets on the wall clock, which game time runs ahead of.
            TicketClock = backend is null ? null : TimeProvider.System,
            ClientTimeout = TimeSpan.FromDays(1),
            Seed = 7,
            ReportKey = backend?.ReportKey,
            BackendUrl = backendUrl ?? backend?.BaseUrl,
            DiceMode = "Fair",
            DataDir = dataDir,
        };
        return new(await RoomServiceApp.StartAsync(options), options, key, clock, realHub);
    }

    /// <summary>Paid seats: each player connects with its own ticket source and joins with its entry ticket; the first creates the room.</summary>
    public async Task<IReadOnlyList<OnlineDevice>> JoinPaidAsync(int maxPlayers, params (string Id, string Name, Func<Task<string?>> Tickets, string Entry)[] players)
    {
        string room = "ludo-" + Guid.NewGuid().ToString("N")[..8];
        foreach (var (id, name, tickets, entry) in players)
        {
            var d = new OnlineDevice(Service.Url, id, name, seed: 11 + Devices.Count * 31, RealHub);
            Devices.Add(d);
            Assert.True(await d.Client.ConnectAsync(d.Relay.Url, tickets, d.NickName, "1.0"), d.Client.LastRefusal);
            if (Devices.Count == 1) Assert.True(await d.Client.CreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers, PlayerTtlMs = 120_000 }, null, entry));
            else Assert.True(await d.Client.JoinRoom(room, entry));
            Assert.True(RunUntil(() => d.Client.InRoom && Devices.All(x => x.Client.Players.Count == Devices.Count), 10, paced: false), id + " never got into the room");
        }
        return Devices;
    }

    /// <summary>Stops the service and starts it again on the same address and settings, as a crash and restart of the process would; <paramref name="whileDown"/> runs between.</summary>
    public async Task RestartServiceAsync(Action? whileDown = null)
    {
        int port = new Uri(Service.Url).Port;
        await Service.DisposeAsync();
        whileDown?.Invoke();
        Service = await RoomServiceApp.StartAsync(_options, port: port);
    }

    /// <summary>A fresh room ticket for each (re)connect, signed with the service's key as the backend would.</summary>
    public Func<Task<string?>> TicketSource(string playerId) => () => Task.FromResult<string?>(RoomTickets.Sign(TicketKey,
        new TicketClaims(TicketKinds.Room, playerId, Clock.GetUtcNow().AddMinutes(10).ToUnixTimeSeconds(), RoomTickets.NewNonce())));

    /// <summary>Connects each device and puts them in one room; the first creates it and is the master.</summary>
    public Task<IReadOnlyList<OnlineDevice>> JoinAsync(params (string Id, string Name)[] players) => JoinAsync(120_000, players);

    public async Task<IReadOnlyList<OnlineDevice>> JoinAsync(int playerTtlMs, params (string Id, string Name)[] players)
    {
        string room = "ludo-" + Guid.NewGuid().ToString("N")[..8];
        foreach (var (id, name) in players)
        {
            var d = new OnlineDevice(Service.Url, id, name, seed: 11 + Devices.Count * 31, RealHub);
            Devices.Add(d);
            Assert.True(await d.Client.ConnectAsync(d.Relay.Url, TicketSource(id), d.NickName, "1.0"));
            if (Devices.Count == 1) Assert.True(await d.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4, PlayerTtlMs = playerTtlMs }));
            else Assert.True(await d.Client.JoinRoom(room));
            Assert.True(RunUntil(() => d.Client.InRoom && Devices.All(x => x.Client.Players.Count == Devices.Count), 10, paced: false), id + " never got into the room");
        }
        return Devices;
    }

    /// <summary>Steps every device one frame, no faster than <see cref="Speed"/> times real time.</summary>
    public void StepAll(bool paced = true)
    {
        foreach (var d in Devices) d.Step(Frame);
        _gameTime += Frame;
        if (!paced) { Thread.Sleep(1); return; }
        // A stretch that ran behind (setup, a slow frame) is not made up by racing ahead.
        _paced = Math.Max(_paced, _wall.Elapsed.TotalSeconds * Speed - 0.5) + Frame;
        while (_paced > _wall.Elapsed.TotalSeconds * Speed) Thread.Sleep(1);
    }

    /// <summary>Runs until the condition holds; false if it did not within the game seconds given.</summary>
    public bool RunUntil(Func<bool> done, double gameSeconds, bool paced = true)
    {
        double end = _gameTime + gameSeconds;
        while (!done())
        {
            if (_gameTime > end) return false;
            StepAll(paced);
        }
        return true;
    }

    /// <summary>Lets real time catch up after a slower stretch, so the pacing does not race.</summary>
    public void Resync() => _paced = _wall.Elapsed.TotalSeconds * Speed;

    public async ValueTask DisposeAsync()
    {
        foreach (var d in Devices) d.Dispose();
        await Service.DisposeAsync();
    }
}

/// <summary>Real time at the start, then the room's game time.</summary>
internal sealed class GameClock : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    public OnlineRoom? Room { get; set; }
    public override DateTimeOffset GetUtcNow() => _start.AddSeconds(Room?.GameTime ?? 0);
}
