using LudoTarang.Backend;
using LudoTarang.Backend.Admin;

var (options, rest) = CommandLine.Parse(args);
if (rest is ["admin", ..])
    return await AdminCommands.RunAsync(options, rest[1..], Console.Out);

var builder = WebApplication.CreateBuilder(rest);
builder.WebHost.UseUrls(options.Urls);
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
builder.Services.AddBackend(options);

var app = builder.Build();
app.MapBackend();
await app.RunAsync();
return 0;
