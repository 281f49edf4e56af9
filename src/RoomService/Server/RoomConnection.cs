using System.Collections.Concurrent;
using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// A room hub connection as the service writes to it. A member's batch goes to the connection as one message of
/// its own (no argument array, no lookup of the connection by its id), and every write notes the time, so the
/// service pings the connection only once it has been quiet for a keep-alive interval (<see cref="QuietPings"/>).
/// </summary>
internal sealed class RoomConnection(HubConnectionContext connection) : ISingleClientProxy
{
    private readonly BatchMessage batch = new();
    private readonly bool batches = connection.Protocol is RoomHubProtocol;
    private long lastWrite = Environment.TickCount64;
    private int pings;

    public HubConnectionContext Context => connection;

    public string ConnectionId => connection.ConnectionId;

    /// <summary>When something was last written to this connection, in <see cref="Environment.TickCount64"/> milliseconds.</summary>
    public long LastWrite => Volatile.Read(ref lastWrite);

    /// <summary>
    /// How long this connection may stay quiet before a ping: between half the interval and the whole of it,
    /// fixed per connection, so connections that went quiet together drift apart instead of being pinged
    /// together every interval for good.
    /// </summary>
    public double QuietShare { get; } = 0.5 + Random.Shared.NextDouble() / 2;

    public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default) =>
        WriteAsync(new InvocationMessage(method, args), cancellationToken).AsTask();

    public Task<T> InvokeCoreAsync<T>(string method, object?[] args, CancellationToken cancellationToken) =>
        throw new NotSupportedException("the room service invokes nothing on a client");

    /// <summary>
    /// A member's batch. Only the member's one pump calls this, and it waits for each write before the next, so the
    /// one message object is reused: the write has read it by the time its task completes.
    /// </summary>
    public ValueTask WriteBatchAsync(long startSeq, ReadOnlyMemory<byte>[] messages, long lastClientSeq)
    {
        if (!batches)
        {
            return WriteAsync(new InvocationMessage(HubNames.Messages, [startSeq, messages, lastClientSeq]), default);
        }
        batch.StartSeq = startSeq;
        batch.Messages = messages;
        batch.LastClientSeq = lastClientSeq;
        return WriteAsync(batch, default);
    }

    /// <summary>The service's own pings sent on this connection.</summary>
    public int Pings => Volatile.Read(ref pings);

    public ValueTask PingAsync()
    {
        Interlocked.Increment(ref pings);
        return WriteAsync(PingMessage.Instance, default);
    }

    private ValueTask WriteAsync(HubMessage message, CancellationToken cancellationToken)
    {
        Volatile.Write(ref lastWrite, Environment.TickCount64);
        return connection.WriteAsync(message, cancellationToken);
    }
}

/// <summary>A member's batch of room messages: written by <see cref="RoomHubProtocol"/> as the <c>Messages</c> invocation it stands for.</summary>
internal sealed class BatchMessage : HubMessage
{
    public long StartSeq { get; set; }
    public ReadOnlyMemory<byte>[] Messages { get; set; } = [];
    public long LastClientSeq { get; set; }
}

/// <summary>SignalR's connection bookkeeping, with each room connection's <see cref="RoomConnection"/> made at connect and kept for the pings.</summary>
internal sealed class RoomHubLifetimeManager(ILogger<DefaultHubLifetimeManager<RoomHub>> logger) : DefaultHubLifetimeManager<RoomHub>(logger)
{
    private static readonly object Key = typeof(RoomConnection);
    private readonly ConcurrentDictionary<string, RoomConnection> connections = new();

    /// <summary>The live connections, read without taking the table's locks (its Values would take them all, for a copy).</summary>
    public IEnumerable<RoomConnection> Connections
    {
        get
        {
            foreach (var pair in connections)
            {
                yield return pair.Value;
            }
        }
    }

    /// <summary>The connection a hub call came on; null for one this manager never saw.</summary>
    public static RoomConnection? Of(HubCallerContext context) => context.Items.TryGetValue(Key, out var found) ? found as RoomConnection : null;

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        var room = new RoomConnection(connection);
        connection.Items[Key] = room;
        connections[connection.ConnectionId] = room;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        connections.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }
}

/// <summary>
/// The room hub's keep-alive. SignalR's own pings every connection each interval, whether or not it was sent
/// anything, and all connections of one heartbeat at once: with thousands connected that was a burst of writes
/// every few seconds that held up every delivery for tens of milliseconds. This pings only a connection that
/// has been sent nothing for its share of the interval, so a busy connection is never pinged and quiet ones
/// are spread out. SignalR's is turned off for the room hub (<see cref="Disable"/>).
/// </summary>
internal sealed class QuietPings(RoomHubLifetimeManager lifetime, RoomServiceOptions options, ILogger<QuietPings> logger) : BackgroundService
{
    /// <summary>Connection middleware: tells SignalR this connection keeps itself alive, so it registers no ping of its own.</summary>
    public static ConnectionDelegate Disable(ConnectionDelegate next) => connection =>
    {
        connection.Features.Set<IConnectionInherentKeepAliveFeature>(KeptAlive.Instance);
        return next(connection);
    };

    /// <summary>Pings the connections that have been quiet for their share of the interval, as of <paramref name="now"/>.</summary>
    public int PingQuiet(long now)
    {
        var interval = options.KeepAliveInterval.TotalMilliseconds;
        var pinged = 0;
        foreach (var connection in lifetime.Connections)
        {
            if (now - connection.LastWrite >= interval * connection.QuietShare)
            {
                // A write that cannot finish at once waits behind the connection's others; nothing here waits for it.
                _ = connection.PingAsync();
                pinged++;
            }
        }
        return pinged;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Often enough that a connection is pinged close to its due time, whatever the interval.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(options.KeepAliveInterval.TotalMilliseconds / 8, 10, 500));
        using var timer = new PeriodicTimer(tick);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    PingQuiet(Environment.TickCount64);
                }
                catch (Exception e)
                {
                    logger.LogError(e, "Keep-alive pass failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed class KeptAlive : IConnectionInherentKeepAliveFeature
    {
        public static readonly KeptAlive Instance = new();

        public bool HasInherentKeepAlive => true;
    }
}
