using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// The yardstick for the room relay: a SignalR hub that only forwards each message to the others
/// of the sender's group, MessagePack, on the same host settings as the room service.
/// </summary>
internal static class BareRelay
{
    public const string Message = "m";

    public static async Task<RunningBare> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        // SignalR's keep-alive at the room service's interval, and its timeout. SignalR pings every connection each
        // interval, busy or not (the room service pings quiet ones only); BARE_KEEPALIVE_SECONDS (given with
        // --server-env) sets another interval, to compare the two relays without those pings.
        var room = new LudoTarang.RoomService.RoomServiceOptions();
        var keepAlive = double.TryParse(Environment.GetEnvironmentVariable("BARE_KEEPALIVE_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            ? TimeSpan.FromSeconds(seconds)
            : room.KeepAliveInterval;
        builder.Services.AddSignalR(o =>
        {
            o.KeepAliveInterval = keepAlive;
            o.ClientTimeoutInterval = room.ClientTimeout;
        }).AddMessagePackProtocol();
        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<BareHub>("/bare", o => o.Transports = HttpTransportType.WebSockets);
        await app.StartAsync();
        return new RunningBare(app, app.Urls.First().TrimEnd('/') + "/bare");
    }

    internal sealed class BareHub : Hub
    {
        public async Task Join(string group)
        {
            Context.Items["g"] = group;
            await Groups.AddToGroupAsync(Context.ConnectionId, group);
        }

        public Task Send(byte[] data) =>
            Context.Items.TryGetValue("g", out var group) ? Clients.OthersInGroup((string)group!).SendAsync(Message, data) : Task.CompletedTask;
    }
}

internal sealed class RunningBare(WebApplication app, string url) : IAsyncDisposable
{
    public string Url { get; } = url;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
