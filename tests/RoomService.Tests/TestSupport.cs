/*
 * Runs the room service in-process under a clock, a ticket key and a random seed that the tests
 * control, and connects logging clients to it. The fixture's players share one queue: client
 * callbacks are posted there and reach a player's lists when the test pumps. Waiting helpers
 * therefore pump as they poll, and a test that reads a log without pumping sees old state. Tickets
 * are signed with the same key and clock that the service receives, so their expiry follows the
 * manual clock and not the wall's.
 */
using System.Collections.Concurrent;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Tests;

/// <summary>
/// Time moves when a test calls Advance. Just GetUtcNow is overridden, so timers and timestamps
/// taken from this provider still run on real time.
/// </summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks, read and changed through Interlocked because the service reads the clock on other
    /// threads than the test's.
    /// </summary>
    private long ticks = start.UtcTicks;

    public ManualClock() : this(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero))
    {
    }

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>Stands in for the game's main-thread queue: callbacks run only when the test pumps.</summary>
internal sealed class MainQueue
{
    private readonly ConcurrentQueue<Action> actions = new();

    public void Post(Action action) => actions.Enqueue(action);

    public void Pump()
    {
        // Actions posted while others run are taken in the same pump, so a chain of callbacks
        // finishes before this returns.
        while (actions.TryDequeue(out var action))
        {
            action();
        }
    }

    public Task Until(Func<bool> condition, string what, int timeoutMs = 10_000) => Until(condition, () => what, timeoutMs);

    /// <summary>As above; <paramref name="what"/> is read only on a time-out, so it can show the state then.</summary>
    public async Task Until(Func<bool> condition, Func<string> what, int timeoutMs = 10_000)
    {
        // Timed by the system's tick count, so a standing manual clock cannot keep a wait from
        // ending.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            // Pumping comes before the check, since the condition usually depends on what the
            // callbacks record. The condition is tested at least once, even with a zero time-out.
            Pump();
            if (condition())
            {
                return;
            }
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException($"Timed out waiting for: {what()}");
            }
            await Task.Delay(5);
        }
    }

    /// <summary>Pumps for a while so that anything that should not arrive has had its chance.</summary>
    public async Task Settle(int ms = 300)
    {
        var deadline = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < deadline)
        {
            Pump();
            await Task.Delay(5);
        }
        // Takes what was queued during the last delay.
        Pump();
    }
}

/// <summary>A client plus a log of everything its callbacks reported, in order.</summary>
internal sealed class TestPlayer : IAsyncDisposable
{
    public TestPlayer(MainQueue queue, string userId, RoomClientOptions? options = null)
    {
        UserId = userId;
        // The short default intervals keep ping-dependent tests quick. Options passed in replace
        // both defaults, they are not merged with them.
        Client = new RoomClient(queue.Post, options ?? new RoomClientOptions { PingInterval = TimeSpan.FromMilliseconds(200), RoundTripInterval = TimeSpan.FromMilliseconds(200) });
        Client.ConnectedToMaster += () => Log.Add("master");
        Client.JoinedLobby += () => Log.Add("lobby");
        Client.CreatedRoom += () => Log.Add("created");
        Client.JoinedRoom += () => Log.Add("joined");
        Client.JoinRandomFailed += e => Log.Add("random failed: " + e);
        Client.CreateRoomFailed += e => Log.Add("create failed: " + e);
        Client.JoinRoomFailed += e => Log.Add("join failed: " + e);
        Client.LeftRoom += () => Log.Add("left");
        Client.RoomLost += r => Log.Add("room lost: " + r);
        Client.PlayerEntered += p => Log.Add("entered " + p.ActorNumber);
        Client.PlayerLeft += p => Log.Add("player left " + p.ActorNumber);
        Client.PlayerInactive += p => Log.Add("inactive " + p.ActorNumber);
        Client.PlayerReturned += p => Log.Add("returned " + p.ActorNumber);
        // Having no master is logged as "master is 0".
        Client.MasterClientSwitched += p => Log.Add("master is " + (p?.ActorNumber ?? 0));
        Client.ConnectionLost += () => Log.Add("lost");
        // The flag is written as .NET prints it, so tests look for "rejoined True" or "rejoined
        // False".
        Client.Rejoined += complete => Log.Add("rejoined " + complete);
        Client.MessageRefused += r => Log.Add("refused: " + r);
        Client.Disconnected += c => Log.Add("disconnected: " + c);
        // Events, match messages and calls go to lists of their own, so their order relative to
        // the log lines is not recorded.
        Client.EventReceived += e => Events.Add(e);
        Client.MatchReceived += m => Match.Add(m);
        Client.IntentRefused += (seq, reason) => Log.Add($"intent {seq} refused: {reason}");
        Client.RpcReceived += r => Calls.Add(r);
    }

    public string UserId { get; }
    public RoomClient Client { get; }
    public List<string> Log { get; } = [];
    public List<RoomEvent> Events { get; } = [];
    public List<RoomRpc> Calls { get; } = [];
    public List<RoomMatchMessage> Match { get; } = [];
    /// <summary>
    /// 0 while the client has no local player.
    /// </summary>
    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

/// <summary>Tickets as the backend signs them, with the service's test key and clock.</summary>
internal sealed class TestTickets(byte[] key, TimeProvider clock)
{
    public byte[] Key { get; } = key;

    /// <summary>
    /// A negative validFor gives a ticket that has already expired: minus one second at the clock's
    /// start puts the expiry at 23:59:59 on 31 December 2025.
    /// </summary>
    public string Room(string playerId, TimeSpan? validFor = null) =>
        RoomTickets.Sign(Key, new TicketClaims(TicketKinds.Room, playerId, Expiry(validFor ?? TimeSpan.FromMinutes(10)), RoomTickets.NewNonce()));

    /// <summary>
    /// Signed with the same key as a room ticket; it differs in its kind and in carrying a match
    /// key and an entry id.
    /// </summary>
    public string Entry(string playerId, string matchKey, long entryId, TimeSpan? validFor = null) =>
        RoomTickets.Sign(Key, new TicketClaims(TicketKinds.Entry, playerId, Expiry(validFor ?? TimeSpan.FromMinutes(30)), RoomTickets.NewNonce(), matchKey, entryId));

    /// <summary>A source that signs a fresh room ticket at each (re)connect, as the backend path does.</summary>
    public Func<Task<string?>> Source(string playerId) => () => Task.FromResult<string?>(Room(playerId));

    /// <summary>
    /// Whole Unix seconds, with fractions dropped. At the clock's start, 1767225600, a ten-minute
    /// ticket expires at 1767226200.
    /// </summary>
    private long Expiry(TimeSpan validFor) => (clock.GetUtcNow() + validFor).ToUnixTimeSeconds();
}

internal sealed class ServiceFixture : IAsyncDisposable
{
    /// <summary>
    /// Players made through the fixture, kept so that disposal can close them.
    /// </summary>
    private readonly List<TestPlayer> players = [];

    private ServiceFixture(RunningRoomService service, ManualClock clock, TestTickets tickets)
    {
        Service = service;
        Clock = clock;
        Tickets = tickets;
    }

    public RunningRoomService Service { get; }
    public ManualClock Clock { get; }

    /// <summary>The seconds hub calls are counted in, when the test asked to drive them; else the wall's.</summary>
    public ManualClock CallClock { get; private init; } = new();
    public TestTickets Tickets { get; }
    public MainQueue Queue { get; } = new();

    /// <summary>
    /// Both manual clocks start at the same fixed instant and stand still until advanced. Ticks,
    /// sweeps and backend retries are set to 10 to 20 milliseconds so that tests need not wait
    /// long, and the fixed seed makes seeded choices repeatable.
    /// </summary>
    public static async Task<ServiceFixture> StartAsync(int maxQueued = 8192, TimeSpan? clientTimeout = null, TimeSpan? keepAlive = null,
        IMatchBackend? backend = null, Func<MatchSetup, Random, byte[], IMatchAuthority>? authorities = null, bool driveCallClock = false, bool tickedByHost = false)
    {
        var clock = new ManualClock();
        var callClock = new ManualClock();
        var key = RoomTickets.NewKey();
        var service = await RoomServiceApp.StartAsync(new RoomServiceOptions
        {
            Clock = clock,
            TicketKey = key,
            MatchBackend = backend,
            AuthorityFactory = authorities,
            BackendRetryDelays = [TimeSpan.FromMilliseconds(20)],
            MatchTickInterval = TimeSpan.FromMilliseconds(10),
            SweepInterval = TimeSpan.FromMilliseconds(20),
            MaxQueuedMessages = maxQueued,
            Seed = 7,
            ClientTimeout = clientTimeout ?? TimeSpan.FromSeconds(30),
            KeepAliveInterval = keepAlive ?? TimeSpan.FromSeconds(5),
            HubCallClock = driveCallClock ? callClock : TimeProvider.System,
            TickedByHost = tickedByHost,
        });
        // Hands out the very clock created above. Advancing it affects hub calls when
        // driveCallClock was set; otherwise the service counts them by system time.
        return new ServiceFixture(service, clock, new TestTickets(key, clock)) { CallClock = callClock };
    }

    /// <summary>
    /// Registers the player for disposal but does not connect it, so a test can supply its own
    /// ticket or expect a refusal.
    /// </summary>
    public TestPlayer NewPlayer(string userId, RoomClientOptions? options = null)
    {
        var player = new TestPlayer(Queue, userId, options);
        players.Add(player);
        return player;
    }

    /// <summary>
    /// Returns once the client reports itself connected, with callbacks pumped up to then. Without
    /// a nick, user 7 is named "7|7". A refused connection fails the test here.
    /// </summary>
    public async Task<TestPlayer> Connect(string userId, string? nick = null, RoomClientOptions? options = null)
    {
        var player = NewPlayer(userId, options);
        Assert.True(await player.Client.ConnectAsync(Service.Url, Tickets.Source(userId), nick ?? userId + "|" + userId, "1.0"));
        await Queue.Until(() => player.Client.IsConnected, "connected");
        return player;
    }

    /// <summary>
    /// A true result from CreateRoom is not taken as being in the room; the wait for InRoom covers
    /// that.
    /// </summary>
    public async Task<TestPlayer> CreateRoom(string userId, string? name, RoomOptions options, Dictionary<string, object?>? props = null)
    {
        var player = await Connect(userId);
        Assert.True(await player.Client.CreateRoom(name, options, props));
        await Queue.Until(() => player.Client.InRoom, userId + " in room");
        return player;
    }

    public async Task<TestPlayer> JoinRoom(string userId, string name)
    {
        var player = await Connect(userId);
        Assert.True(await player.Client.JoinRoom(name));
        await Queue.Until(() => player.Client.InRoom, userId + " in room");
        return player;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients close first, while the service is still there to answer them.
        foreach (var player in players)
        {
            await player.DisposeAsync();
        }
        await Service.DisposeAsync();
    }
}
