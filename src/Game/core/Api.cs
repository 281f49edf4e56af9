using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>
/// The game's backend access: one BackendClient per host, aimed at StaticStrings.baseURL and
/// carrying the session token from the protected settings file.
/// </summary>
public static class Api
{
    public const string TokenKey = "token";

    public static BackendClient Client => ClientFor(GameHost.Current ?? throw new InvalidOperationException("No game host"));

    /// <summary>That host's client, whichever host runs the current frame.</summary>
    public static BackendClient ClientFor(GameHost host)
    {
        var client = host.Service(() => new BackendClient(StaticStrings.baseURL, host.MainThread));
        client.BaseUrl = host.HasService<ApiEndpoint>() ? host.Service(() => new ApiEndpoint("")).BaseUrl : StaticStrings.baseURL;
        client.Token = () => host.Prefs.GetProtected(TokenKey);
        return client;
    }

    /// <summary>The signed-in player's id as stored under "PID" ("" when signed out).</summary>
    public static string PlayerId => GameHost.Current?.Prefs.GetString("PID") ?? "";

    public static WebRequest Post(string path, params (string Name, string Value)[] fields) => Client.Post(path, fields);

    public static WebRequest Get(string path) => Client.Get(path);

    public static WebRequest DownloadPicture(string url) => Client.DownloadPicture(url);

    /// <summary>Aims this host alone at another backend (several clients or tests in one process).</summary>
    public static void UseBaseUrl(GameHost host, string baseUrl)
        => host.SetService(new ApiEndpoint(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/"));

    public static void SetToken(string? token)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No game host");
        host.Prefs.SetProtected(TokenKey, string.IsNullOrEmpty(token) ? null : token);
        host.Prefs.Save();
    }
}

/// <summary>A backend root that one host uses instead of StaticStrings.baseURL.</summary>
public sealed record ApiEndpoint(string BaseUrl);
