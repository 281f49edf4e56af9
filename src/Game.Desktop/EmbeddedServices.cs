using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game;

namespace LudoTarang.Desktop;

/// <summary>
/// With no service addresses configured, the client hosts the backend (development mode: SMS
/// inbox and payment page stand-ins) inside its own process on 127.0.0.1, so one command gives a
/// playable game; a second client started with the logged addresses joins the same services.
/// </summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private RunningBackend? _backend;

    public static async Task<EmbeddedServices> StartAsync(LaunchOptions options)
    {
        var services = new EmbeddedServices();
        StaticStrings.Configure(key => options.Setting("StaticStrings:" + key));
        if (options.BackendUrl is { } url)
        {
            StaticStrings.UseBackend(url);
            Log.Info($"Backend: {StaticStrings.baseURL}");
        }
        else
        {
            services._backend = await BackendApp.StartAsync(new BackendOptions
            {
                DataDir = Path.Combine(options.DataDir, "backend"),
                Dev = true,
                Urls = options.Setting("Embedded:BackendUrls") ?? "http://127.0.0.1:0",
            });
            StaticStrings.UseBackend(services._backend.BaseUrl);
            StaticStrings.DevelopmentMode = true;
            Log.Info($"Embedded backend listening on {services._backend.BaseUrl} (a second client can use --backend-url {services._backend.BaseUrl})");
        }
        return services;
    }

    public async ValueTask DisposeAsync()
    {
        if (_backend != null) await _backend.DisposeAsync();
    }
}
