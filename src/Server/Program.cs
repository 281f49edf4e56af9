using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Match;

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
builder.Services.AddRoomService(rooms);

var app = builder.Build();
// The backend's own address is known once it listens (the port may be drawn).
app.Lifetime.ApplicationStarted.Register(() => rooms.BackendUrl = RoomServiceApp.LoopbackRoot(app.Urls));
app.MapBackend();
// Rooms for online matches on the same host: ws(s)://HOST/rooms
app.MapRoomService();
await app.RunAsync();
return 0;
