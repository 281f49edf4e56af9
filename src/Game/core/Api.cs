using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>
/// The game's backend access: one BackendClient per host, aimed at that host's baseURL and
/// carrying the session token from its protected settings file.
/// </summary>
public static class Api
{
    public const string TokenKey = "token";

    /// <summary>The client of the host whose frame runs on this thread.</summary>
    public static BackendClient Client => ClientFor(GameContext.Current.Host);

    /// <summary>That host's client.</summary>
    public static BackendClient ClientFor(GameHost host)
    {
        var client = host.Service(() =>
        {
            var made = new BackendClient(host.Config.baseURL, host.MainThread);
            IoWatch.For(host).Add("backend requests", () => made.InFlight > 0);
            return made;
        });
        client.BaseUrl = host.Config.baseURL;
        client.Token = () => host.Prefs.GetProtected(TokenKey);
        return client;
    }

    /// <summary>The signed-in player's id as stored under "PID" ("" when signed out), of the host whose frame runs.</summary>
    public static string PlayerId => GameContext.Current.Host.Prefs.GetString("PID");

    public static string PlayerIdOf(GameHost host) => host.Prefs.GetString("PID");

    public static WebRequest Post(string path, params (string Name, string Value)[] fields) => Client.Post(path, fields);

    public static WebRequest Get(string path) => Client.Get(path);

    public static WebRequest DownloadPicture(string url) => Client.DownloadPicture(url);

    public static void SetToken(GameHost host, string? token)
    {
        host.Prefs.SetProtected(TokenKey, string.IsNullOrEmpty(token) ? null : token);
        host.Prefs.Save();
    }
}
