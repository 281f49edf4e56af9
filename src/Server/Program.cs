using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Cluster;
using LudoTarang.RoomService.Match;

RoomServiceApp.TuneBufferPool();
var (options, rest) = CommandLine.Parse(args);
if (rest is ["admin", ..])
    return await AdminCommands.RunAsync(options, rest[1..], Console.Out);

if (options.EnsureKeys() is { } missing)
{
    Console.Error.WriteLine(missing);
    return 2;
}

var builder = WebApplication.CreateBuilder(rest);
builder.WebHost.UseUrls(options.Urls);
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
builder.Services.AddBackend(options);
// The room service in the same host: it checks the tickets this backend signs and reports results to it.
var rooms = new RoomServiceOptions
{
    TicketKey = options.RoomTicketKey,
    ReportKey = options.ReportKey,
    DiceMode = MatchDice.FromSetting(builder.Configuration["DiceMode"]),
    // The durable match store (--RoomDataDir PATH; "none" keeps matches in memory only): matches outlive a restart.
    DataDir = builder.Configuration["RoomDataDir"] switch
    {
        "none" => null,
        { Length: > 0 } dir => dir,
        _ => Path.Combine(options.DataDir, "rooms"),
    },
};
// Cluster mode (--RoomCluster:Postgres CONNECTION): this server is one node of the room cluster, its rooms
// Orleans grains, its matches and the membership in PostgreSQL; otherwise a single node with a local store.
var clusterDb = builder.Configuration["RoomCluster:Postgres"];
if (!string.IsNullOrEmpty(clusterDb))
{
    builder.AddRoomCluster(rooms, new RoomClusterOptions
    {
        Postgres = clusterDb,
        ClusterId = builder.Configuration["RoomCluster:Id"] ?? "ludo-rooms",
        SiloPort = builder.Configuration.GetValue("RoomCluster:SiloPort", 11111),
        // The others vote a silo dead after this many seconds of missed probes times two: the most of a recovery's time.
        ProbeTimeout = TimeSpan.FromSeconds(builder.Configuration.GetValue("RoomCluster:ProbeSeconds", 2.0)),
        StopTimeout = TimeSpan.FromSeconds(builder.Configuration.GetValue("RoomCluster:StopSeconds", 25.0)),
    });
}
else
{
    builder.Services.AddRoomService(rooms);
}

var app = builder.Build();
// The backend's own address is known once it listens (the port may be drawn).
app.Lifetime.ApplicationStarted.Register(() => rooms.BackendUrl = RoomServiceApp.LoopbackRoot(app.Urls));
app.MapBackend();
// Rooms for online matches on the same host: ws(s)://HOST/rooms
if (string.IsNullOrEmpty(clusterDb))
{
    app.MapRoomService();
}
else
{
    app.MapRoomCluster();
}
await app.RunAsync();
return 0;
