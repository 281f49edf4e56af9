using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>Opens a deployment link in the system browser; an unset link says so instead of opening nothing.</summary>
internal static class Links
{
    public static void Open(Behaviour from, string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("Link is not configured");
            if (from.Scene is { } scene) Toast.Show(scene, "Coming soon");
            return;
        }
        from.Host.Platform.OpenUrl(url);
    }
}
