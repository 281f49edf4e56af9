using LudoTarang.RoomService.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace LudoTarang.RoomService;

public static class RoomServiceApp
{
    public const string DefaultPath = "/rooms";

    public static void AddRoomService(this IServiceCollection services, RoomServiceOptions? options = null)
    {
        options ??= new RoomServiceOptions();
        services.AddSingleton(options);
        // Hosting starts an activity for each request while any level of this category is on, and SignalR makes it
        // current around every hub call: an allocation per room message, for log lines this service never writes.
        services.AddLogging(b => b.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None));
        services.AddSingleton<RoomRegistry>();
        services.AddHostedService<RoomSweeper>();
        services.AddHostedService<MatchTicker>();
        services.AddSingleton<RoomHubLifetimeManager>();
        services.AddSingleton<HubLifetimeManager<RoomHub>>(sp => sp.GetRequiredService<RoomHubLifetimeManager>());
        services.AddHostedService<QuietPings>();
        // SignalR makes a hub, its activator and each filter for every call unless they come from here: a room
        // message would otherwise cost a service scope's cache and two filter objects.
        services.AddSingleton<IHubActivator<RoomHub>, HubMaker<RoomHub>>();
        services.AddSingleton<CallRateFilter>();
        services.AddSingleton<HandledSeqFilter>();
        services.AddSignalR(o =>
        {
            // Only a host that ticks the service itself counts handled messages.
            if (options.TickedByHost)
            {
                o.AddFilter<HandledSeqFilter>();
            }
            o.AddFilter<CallRateFilter>();
            // Room messages are checked against their own limit; this only stops abuse of the frame size.
            o.MaximumReceiveMessageSize = options.MaxPayloadBytes * 4 + 4096;
            o.EnableDetailedErrors = false;
            o.KeepAliveInterval = options.KeepAliveInterval;
            o.ClientTimeoutInterval = options.ClientTimeout;
        }).AddMessagePackProtocol();
        // MessagePack only: a JSON handshake is answered "The protocol 'json' is not supported.".
        foreach (var json in services.Where(d => d.ServiceType == typeof(IHubProtocol) && d.ImplementationType == typeof(JsonHubProtocol)).ToList())
        {
            services.Remove(json);
        }
        // MessagePack with the room messages' batches written straight out: the same bytes on the wire.
        foreach (var messagePack in services.Where(d => d.ServiceType == typeof(IHubProtocol) && d.ImplementationType == typeof(MessagePackHubProtocol)).ToList())
        {
            services.Remove(messagePack);
        }
        services.AddSingleton<IHubProtocol>(sp => new RoomHubProtocol(new MessagePackHubProtocol(sp.GetRequiredService<IOptions<MessagePackHubProtocolOptions>>())));
    }

    /// <summary>
    /// Call first in Main, before anything rents a buffer. Every connection's pipe takes a fresh 4 KB buffer
    /// from the shared pool for a write after an idle moment, and its pings come in bursts across all
    /// connections; the pool keeps 32 buffers of a size per core unless told otherwise, so with thousands of
    /// connections most writes missed it and allocated. An operator's own setting is left as it is.
    /// </summary>
    public static void TuneBufferPool()
    {
        const string perCore = "DOTNET_SYSTEM_BUFFERS_SHAREDARRAYPOOL_MAXARRAYSPERPARTITION";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(perCore)))
        {
            Environment.SetEnvironmentVariable(perCore, "1024");
        }
    }

    /// <summary>The answer to a negotiation request: clients connect straight over WebSockets.</summary>
    public const string NegotiationRefused = "negotiation refused: connect over WebSockets with MessagePack";

    public static void MapRoomService(this WebApplication app, string path = DefaultPath)
    {
        UseNegotiationRefusal(app, path);
        // The hub's endpoint as MapHub makes it, with the room hub's own keep-alive in place of SignalR's.
        app.MapConnections(path, new HttpConnectionDispatcherOptions { Transports = HttpTransportType.WebSockets }, b => b.Use(QuietPings.Disable).UseHub<RoomHub>())
            .WithMetadata(new HubMetadata(typeof(RoomHub)));
        var registry = app.Services.GetRequiredService<RoomRegistry>();
        registry.HubContext = app.Services.GetRequiredService<IHubContext<RoomHub>>();
        // Before the first connection: members of a match that outlived a restart find their room.
        registry.RestoreMatches();
    }

    internal static void UseNegotiationRefusal(WebApplication app, string path)
    {
        app.UseWebSockets();
        var negotiate = new PathString(path).Add("/negotiate");
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments(negotiate))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync(NegotiationRefused);
                return;
            }
            await next(context);
        });
    }

    /// <summary>An address of this host to reach itself on: a plain-HTTP one first, wildcard hosts as 127.0.0.1; ends with "/".</summary>
    public static string? LoopbackRoot(IEnumerable<string> listening)
    {
        var urls = listening.ToList();
        var url = urls.FirstOrDefault(u => u.StartsWith("http://", StringComparison.Ordinal)) ?? urls.FirstOrDefault();
        if (url is null)
        {
            return null;
        }
        foreach (var wildcard in new[] { "://0.0.0.0", "://[::]", "://+", "://*" })
        {
            url = url.Replace(wildcard, "://127.0.0.1");
        }
        return url.TrimEnd('/') + "/";
    }

    /// <summary>Starts a service of its own on 127.0.0.1 and an ephemeral port (or the given one: a restart on the address clients know).</summary>
    public static async Task<RunningRoomService> StartAsync(RoomServiceOptions? options = null, CancellationToken ct = default, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Open connections are closed at the stop; a client reconnecting meanwhile is not waited for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        builder.Services.AddRoomService(options);
        var app = builder.Build();
        app.MapRoomService();
        await app.StartAsync(ct);
        var address = app.Urls.First();
        return new RunningRoomService(app, address.TrimEnd('/') + DefaultPath);
    }
}

public sealed class RunningRoomService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly object gate = new();
    private Task? stopped;

    internal RunningRoomService(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
        // A stop the service asks for itself (its match store failed) stops it, as it would a host that runs on its own.
        app.Lifetime.ApplicationStopping.Register(() => _ = Task.Run(StopAsync));
    }

    /// <summary>The full hub address, for example http://127.0.0.1:5123/rooms.</summary>
    public string Url { get; }

    internal RoomRegistry Registry => app.Services.GetRequiredService<RoomRegistry>();

    private DateTimeOffset? lastSweep;

    /// <summary>
    /// With <see cref="RoomServiceOptions.TickedByHost"/>: runs what is due by now on the service's clock
    /// (match ticks; the room sweep once per sweep interval). Called from the host's one loop.
    /// </summary>
    public void RunDue()
    {
        var options = Registry.Options;
        Registry.TickMatches();
        var now = options.Clock.GetUtcNow();
        if (lastSweep is not { } last || now - last >= options.SweepInterval)
        {
            lastSweep = now;
            Registry.Sweep();
        }
    }

    /// <summary>A message for a connected client is still queued or on its way out, or a backend answer is still to come.</summary>
    public bool Sending => Registry.Sending || Registry.AwaitingBackend;

    /// <summary>Nothing is on the way between this service and a client that reports this progress for the user.</summary>
    public bool CaughtUp(string userId, long queued, long handed) => Registry.CaughtUp(userId, queued, handed);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }

    private Task StopAsync()
    {
        lock (gate)
        {
            return stopped ??= app.StopAsync();
        }
    }
}

internal sealed class RoomSweeper(RoomRegistry registry, RoomServiceOptions options, ILogger<RoomSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.TickedByHost) return;
        using var timer = new PeriodicTimer(options.SweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    registry.Sweep();
                }
                catch (Exception e)
                {
                    logger.LogError(e, "Room sweep failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

/// <summary>Notes each numbered client message once its call returns, so a host that owns the clock knows nothing is in hand.</summary>
internal sealed class HandledSeqFilter(RoomRegistry registry) : IHubFilter
{
    // Only these carry the client's message number first: a ping's first argument is its wall-clock
    // echo, which read as a number would mark every later message handled before it arrived.
    internal static readonly HashSet<string> Numbered =
    [
        nameof(RoomHub.RaiseEvent), nameof(RoomHub.Rpc), nameof(RoomHub.SetProperties),
        nameof(RoomHub.StartMatch), nameof(RoomHub.Intent), nameof(RoomHub.SetFlags),
    ];

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var result = await next(context);
        if (registry.Options.TickedByHost && Numbered.Contains(context.HubMethodName) && context.HubMethodArguments is [long seq, ..]
            && registry.FindByConnection(context.Context.ConnectionId) is { } session)
        {
            session.Handled(seq);
        }
        return result;
    }
}

/// <summary>Makes a hub for each call from the root services (every hub of this service needs only singletons).</summary>
internal sealed class HubMaker<THub>(IServiceProvider services) : IHubActivator<THub> where THub : Hub
{
    private static readonly ObjectFactory<THub> Factory = ActivatorUtilities.CreateFactory<THub>([]);

    public THub Create() => Factory(services, null);

    public void Release(THub hub) => hub.Dispose();
}

internal sealed class MatchTicker(RoomRegistry registry, RoomServiceOptions options) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.TickedByHost) return;
        using var timer = new PeriodicTimer(options.MatchTickInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                registry.TickMatches();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
