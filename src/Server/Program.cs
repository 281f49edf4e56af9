using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using LudoTarang.RoomService;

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
builder.Services.AddRoomService();

var app = builder.Build();
app.MapBackend();
// Rooms for online matches on the same host: ws(s)://HOST/rooms
app.MapRoomService();
await app.RunAsync();
return 0;
