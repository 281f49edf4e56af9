using System.Diagnostics;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.Rules.Ludo;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Online;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineCollection
{
    public const string Name = "Online Ludo";
}

/// <summary>One device of a room: a headless host with its own clock, its room client behind its own relay, and the match network.</summary>
internal sealed class OnlineDevice : IDisposable
{
    public OnlineDevice(string serviceUrl, string playerId, string name, int seed)
    {
        PlayerId = playerId;
        Name = name;
        Dir = Path.Combine(Path.GetTempPath(), "lt-online-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { DataDir = Dir, Seed = seed, Clock = new ManualClock() });
        Host.MakeCurrent();
        LudoScenes.Register(Host);
        Host.Scenes.Register("Home", _ => { });
        Host.Prefs.SetString("PID", playerId);
        Host.Prefs.SetString("PlayerName", name);
        var settings = LudoLaunch.Settings(Host);
        settings.Autoplay = true;
        settings.Dice = DiceMode.Fair;
        Relay = new CuttableRelay(serviceUrl);
        Network = RoomLudoNetwork.Register(Host);
    }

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

    /// <summary>The shared record as the room flow leaves it, then the match scene.</summary>
    public void OpenMatch(IReadOnlyList<(string Id, string Name)> opponents, bool master, LudoVariant variant = LudoVariant.Classic)
    {
        Host.MakeCurrent();
        var gm = GameManager.Instance;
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
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A room service on 127.0.0.1 and several devices pumped together, each with its own manual clock.</summary>
internal sealed class OnlineRoom : IAsyncDisposable
{
    public const float Frame = 1f / 30;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _gameTime, _paced;

    private OnlineRoom(RunningRoomService service, byte[] ticketKey)
    {
        Service = service;
        TicketKey = ticketKey;
    }

    public RunningRoomService Service { get; private set; }
    public byte[] TicketKey { get; }
    public List<OnlineDevice> Devices { get; } = new();
    /// <summary>Game seconds per real second; a cut network is lived through at 1 so the room's own time limits see it as it is.</summary>
    public double Speed { get; set; } = 40;

    public static async Task<OnlineRoom> StartAsync()
    {
        var key = RoomTickets.NewKey();
        return new(await RoomServiceApp.StartAsync(new RoomServiceOptions { TicketKey = key }), key);
    }

    /// <summary>Stops the service and starts a new one on the same address, as a crash and restart of the process would (nothing is kept).</summary>
    public async Task RestartServiceAsync()
    {
        int port = new Uri(Service.Url).Port;
        await Service.DisposeAsync();
        Service = await RoomServiceApp.StartAsync(new RoomServiceOptions { TicketKey = TicketKey }, port: port);
    }

    /// <summary>A fresh room ticket for each (re)connect, signed with the service's key as the backend would.</summary>
    public Func<Task<string?>> TicketSource(string playerId) => () => Task.FromResult<string?>(RoomTickets.Sign(TicketKey,
        new TicketClaims(TicketKinds.Room, playerId, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds(), RoomTickets.NewNonce())));

    /// <summary>Connects each device and puts them in one room; the first creates it and is the master.</summary>
    public Task<IReadOnlyList<OnlineDevice>> JoinAsync(params (string Id, string Name)[] players) => JoinAsync(120_000, players);

    public async Task<IReadOnlyList<OnlineDevice>> JoinAsync(int playerTtlMs, params (string Id, string Name)[] players)
    {
        string room = "ludo-" + Guid.NewGuid().ToString("N")[..8];
        foreach (var (id, name) in players)
        {
            var d = new OnlineDevice(Service.Url, id, name, seed: 11 + Devices.Count * 31);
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
