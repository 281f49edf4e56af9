using System.Collections.Concurrent;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Server;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace LudoTarang.RoomService.Cluster;

/// <summary>A client connection on this gateway node and the room it is in (whose grain may live on any node).</summary>
internal sealed class GatewayConnection(HubCallerContext context, string userId, string nickName, string appVersion)
{
    public HubCallerContext Context { get; } = context;
    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public string AppVersion { get; } = appVersion;
    public string? Room { get; set; }
    public bool InLobby { get; set; }
    public long PushedListVersion { get; set; } = -1;
    /// <summary>One room call at a time per connection, in the order the client sent them.</summary>
    public SemaphoreSlim Turn { get; } = new(1, 1);
}

/// <summary>
/// This node as a gateway: its client connections, the observer the room grains deliver their
/// messages through, and the loops that keep the cluster's lobbies and the connections current.
/// </summary>
internal sealed class ClusterGateway(IGrainFactory grains, IHubContext<ClusterHub> hub, RoomRegistry registry, RoomClusterOptions cluster,
    IClusterMembershipService membership, ILocalSiloDetails silo, IHostApplicationLifetime lifetime, StopDeadline deadline, ILogger<ClusterGateway> logger)
    : BackgroundService, IGatewayObserver
{
    private readonly ConnectionTable<GatewayConnection> connections = new();
    // The lists a lobby's connections were last given, by lobby and version: each push is the change from the one a connection holds.
    private readonly ConcurrentDictionary<(string Lobby, long Version), RoomInfo[]> listsHeld = new();

    /// <summary>A connection was given this version of a lobby's list; later pushes are changes from it.</summary>
    public void Held(string lobby, long version, RoomInfo[] rooms) => listsHeld[(lobby, version)] = rooms;
    private IGatewayObserver? reference;

    /// <summary>Live connections on every node, as last reported; this node's own until the first report.</summary>
    public int PlayersOnline => Math.Max(playersOnline, connections.Count);

    private volatile int playersOnline;

    /// <summary>Set when the node is told to stop: no new connection or room is taken.</summary>
    public bool Draining { get; private set; }

    public IGatewayObserver Reference => reference ??= grains.CreateObjectReference<IGatewayObserver>(this);

    public string Node => silo.SiloAddress.ToParsableString();

    public void Add(GatewayConnection connection) => connections.Set(connection.Context.ConnectionId, connection);

    public GatewayConnection? Find(string connectionId) => connections.Find(connectionId);

    public GatewayConnection? Remove(string connectionId) => connections.TryRemove(connectionId, out var c) ? c : null;

    public GatewayMember Member(GatewayConnection c) => new()
    {
        Gateway = Reference,
        ConnectionId = c.Context.ConnectionId,
        UserId = c.UserId,
        NickName = c.NickName,
        AppVersion = c.AppVersion,
    };

    public IRoomGrain Room(string appVersion, string name) => grains.GetGrain<IRoomGrain>(RoomKeys.Of(appVersion, name));

    public ILobbyGrain Lobby(string appVersion) => grains.GetGrain<ILobbyGrain>(appVersion);

    public Task Messages(string connectionId, long firstSeq, byte[][] batch, long lastClientSeq) =>
        connections.Contains(connectionId) ? hub.Clients.Client(connectionId).SendAsync(HubNames.Messages, firstSeq, batch, lastClientSeq) : Task.CompletedTask;

    public Task Rejected(string connectionId, string method, long seq, string reason) =>
        connections.Contains(connectionId) ? hub.Clients.Client(connectionId).SendAsync(method, seq, reason) : Task.CompletedTask;

    public Task Abort(string connectionId)
    {
        Find(connectionId)?.Context.Abort();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The node is told to stop (SIGTERM, host shutdown), before its silo lets its room grains go: no new
    /// connection or room is taken here, and every connection is closed. The room client takes a closed
    /// connection as the hint to reconnect, to the next node it knows, and rejoins its room there.
    /// </summary>
    public void Drain()
    {
        deadline.Arm();
        Draining = true;
        foreach (var c in connections.Values)
        {
            c.Context.Abort();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first thing a stop does, before any hosted service (the silo among them) is stopped.
        lifetime.ApplicationStopping.Register(Drain);
        await Task.WhenAll(PublishLoop(stoppingToken), PushListsLoop(stoppingToken), WatchMembership(stoppingToken), CountLoop(stoppingToken));
    }

    /// <summary>Sends the rooms this node holds to their lobbies when they change, and at least every few seconds as a sign of life.</summary>
    private async Task PublishLoop(CancellationToken ct)
    {
        var published = new Dictionary<string, (long Version, DateTimeOffset At)>();
        using var timer = new PeriodicTimer(cluster.LobbyPublishInterval);
        var heartbeat = cluster.LobbyStaleAfter / 3;
        while (await Tick(timer, ct))
        {
            foreach (var (appVersion, version, rooms) in registry.LobbySnapshots())
            {
                var now = DateTimeOffset.UtcNow;
                if (published.TryGetValue(appVersion, out var last) && last.Version == version && now - last.At < heartbeat)
                {
                    continue;
                }
                try
                {
                    await Lobby(appVersion).Publish(Node, MatchCodec.Encode(rooms));
                    published[appVersion] = (version, now);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning("Publishing the rooms of lobby {Lobby} failed: {Error}", appVersion, e.Message);
                }
            }
        }
    }

    private async Task CountLoop(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(registry.Options.SweepInterval);
        while (await Tick(timer, ct))
        {
            try
            {
                playersOnline = await grains.GetGrain<IOnlineGrain>(0).Report(Node, connections.Count);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Reporting the players online failed: {Error}", e.Message);
            }
        }
    }

    /// <summary>Pushes a changed room list to every connection in a lobby, as the single node does on its sweep.</summary>
    private async Task PushListsLoop(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(registry.Options.SweepInterval);
        while (await Tick(timer, ct))
        {
            foreach (var group in connections.Values.Where(c => c.InLobby && c.Room is null).GroupBy(c => c.AppVersion))
            {
                try
                {
                    var (version, list) = await Lobby(group.Key).List();
                    var rooms = MatchCodec.Decode<RoomInfo[]>(list);
                    Held(group.Key, version, rooms);
                    var changes = new Dictionary<long, LobbyChanges>();
                    foreach (var c in group.Where(c => c.PushedListVersion != version))
                    {
                        var from = c.PushedListVersion;
                        if (!changes.TryGetValue(from, out var change))
                        {
                            changes[from] = change = Rooms.Lobby.Changes(listsHeld.GetValueOrDefault((group.Key, from)) ?? [], rooms, from, version);
                        }
                        c.PushedListVersion = version;
                        _ = hub.Clients.Client(c.Context.ConnectionId).SendAsync(HubNames.RoomChanges, change, ct);
                    }
                    // Lists no connection holds any more are forgotten.
                    foreach (var key in listsHeld.Keys.Where(k => k.Lobby == group.Key && k.Version != version && group.All(c => c.PushedListVersion != k.Version)))
                    {
                        listsHeld.TryRemove(key, out _);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning("Reading lobby {Lobby} failed: {Error}", group.Key, e.Message);
                }
            }
        }
    }

    /// <summary>
    /// When a node dies or leaves, the rooms it held activate elsewhere on their next call, from the store.
    /// Each connection here whose room no longer holds its seat is closed, so its client rejoins there.
    /// </summary>
    private async Task WatchMembership(CancellationToken ct)
    {
        var gone = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct))
            {
                var newlyGone = snapshot.Members.Values
                    .Where(m => m.Status is SiloStatus.Dead && gone.Add(m.SiloAddress))
                    .ToList();
                if (newlyGone.Count == 0)
                {
                    continue;
                }
                logger.LogInformation("Nodes gone: {Nodes}; checking the rooms of this node's connections", string.Join(", ", newlyGone.Select(m => m.SiloAddress)));
                await Task.WhenAll(connections.Values.Where(c => c.Room is not null).Select(CheckHeld));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task CheckHeld(GatewayConnection c)
    {
        if (c.Room is not { } room)
        {
            return;
        }
        bool held;
        try
        {
            held = await Room(c.AppVersion, room).Holds(c.Context.ConnectionId);
        }
        catch (Exception e)
        {
            logger.LogInformation("Room {Room} did not answer: {Error}", room, e.Message);
            held = false;
        }
        if (!held)
        {
            c.Context.Abort();
        }
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
