using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>The notice over the match while the room connection is away.</summary>
public static class ConnectionWindow
{
    public const string Message = "Your Internet Connection is lost. Trying to reconnect..";
    private const string NodeName = "ConnectionWindow";

    public static void Show(GameHost host, bool show)
    {
        if (host.Scenes.Active is not { } scene || scene.Name != LudoScenes.SceneName) return;
        var window = scene.Root.FindDeep(NodeName, activeOnly: false);
        if (window == null)
        {
            if (!show) return;
            window = Ui.Panel(scene.Root, NodeName, 40, 380, Theme.Width - 80, 160, Theme.Card, 20, catchTaps: true);
            Ui.Label(window, "Text", Message, 20, 20, Theme.Width - 120, 120, 22, Theme.Text, wrap: true);
        }
        window.SetActive(show);
        window.SetAsLastSibling();
    }

    public static bool IsShown(GameHost host)
        => host.Scenes.Active?.Root.FindDeep(NodeName, activeOnly: false) is { ActiveSelf: true };
}
