using LudoTarang.Backend.Accounts;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Storage;
using LudoTarang.Backend.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LudoTarang.Backend;

public static class BackendApp
{
    /// <summary>Registers the backend's services in a host that may also serve other things.</summary>
    public static void AddBackend(this IServiceCollection services, BackendOptions options)
    {
        if (options.Dev && options.SmsGatewayRoot is null && options.SmsKey.Length == 0)
            options.SmsKey = "dev";
        if (options.EnsureKeys() is { } missing)
            throw new InvalidOperationException(missing);
        services.AddSingleton(options);
        services.AddSingleton(_ => Database.Open(options));
        services.AddSingleton<Sessions>();
        services.AddSingleton<SmsGateway>();
        services.AddSingleton<DevInbox>();
        services.AddSingleton<GameConfig>();
        services.AddSingleton<SignIn>();
        services.AddSingleton<Players>();
        services.AddSingleton<CheckUserLimit>();
        services.AddSingleton<Play>();
        services.AddSingleton<Challenges>();
        services.AddSingleton<Payments>();
        services.AddSingleton<Withdrawals>();
        services.AddSingleton<Competitions.Competitions>();
        services.AddSingleton<Settlement>();
        services.AddSingleton<SettlementLoop>();
        services.AddHostedService(sp => sp.GetRequiredService<SettlementLoop>());
        services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(k =>
            k.Limits.MaxRequestHeadersTotalSize = Replies.ServerHeaderBytes);
        // Request lines carry the gateway key and the one-time code in their query; they are never logged.
        services.AddLogging(b => b.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning));
    }

    /// <summary>Applies migrations and seed data, then maps every path at the root.</summary>
    public static void MapBackend(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<BackendOptions>();
        var db = app.Services.GetRequiredService<Database>();
        Directory.CreateDirectory(options.DataDir);
        Schema.MigrateAsync(db).GetAwaiter().GetResult();
        if (options.Seed || options.Dev)
            Seed.RunAsync(db, options.Clock).GetAwaiter().GetResult();
        Replies.Use(app);
        Api.MapAll(app, options);
    }

    /// <summary>Starts the backend on its own Kestrel (127.0.0.1 and an ephemeral port unless set).</summary>
    public static async Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddBackend(options);
        var app = builder.Build();
        app.MapBackend();
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningBackend(app, options, address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").TrimEnd('/') + "/");
    }
}

public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningBackend(WebApplication app, BackendOptions options, string baseUrl)
    {
        _app = app;
        Options = options;
        BaseUrl = baseUrl;
    }

    /// <summary>The options it runs with, keys included (drawn at start in development mode), for a room service in the same process.</summary>
    public BackendOptions Options { get; }

    public byte[] RoomTicketKey => Options.RoomTicketKey;

    public string ReportKey => Options.ReportKey;

    /// <summary>Root of every path, ending with "/".</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Periodically pays ended leagues and tournaments by rank, once, refunds entries no match will settle and forgets
/// expired rate-limit marks. Of several instances on one database, one runs a round at a time; the others skip it.
/// </summary>
public sealed class SettlementLoop(Competitions.Competitions competitions, Settlement settlement, CheckUserLimit checkUser, Database db,
    BackendOptions options, ILogger<SettlementLoop> log) : BackgroundService
{
    public const string LockName = "settlement-loop";

    /// <summary>One round; false when another instance (or another caller here) was running one.</summary>
    public Task<bool> RunOnceAsync() => db.TryExclusiveAsync(LockName, async () =>
    {
        try { await competitions.SettleDueAsync(); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning(e, "Settlement failed"); }
        try { await settlement.RefundStaleAsync(); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning(e, "Entry refunds failed"); }
        try { await checkUser.ForgetExpiredAsync(); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning(e, "Rate-limit cleanup failed"); }
    });

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.SettleEvery);
        do
        {
            try { await RunOnceAsync(); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning(e, "Settlement round skipped"); }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
