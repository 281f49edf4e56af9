using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>The notice over a match (Ludo or hand cricket) while the room connection is away, and when it cannot come back.</summary>
public static class ConnectionWindow
{
    public const string Message = "Your Internet Connection is lost. Trying to reconnect..";
    public const string LostMessage = "The connection to the match could not be restored. The room service decides the match and settles it.";
    private const string NodeName = "ConnectionWindow";

    public static void Show(GameHost host, bool show)
    {
        if (Window(host, show) is not { } window) return;
        window.Find("Text")!.Require<Text>().text = Message;
        window.Find("HomeButton")!.SetActive(false);
        window.SetActive(show);
        window.SetAsLastSibling();
    }

    /// <summary>The connection is gone for good: the notice says so and offers the way home.</summary>
    public static void ShowLost(GameHost host, Action home)
    {
        if (Window(host, true) is not { } window) return;
        window.Find("Text")!.Require<Text>().text = LostMessage;
        var button = window.Find("HomeButton")!;
        button.Require<Button>().onClick.RemoveAllListeners();
        button.Require<Button>().onClick.AddListener(home);
        button.SetActive(true);
        window.SetActive(true);
        window.SetAsLastSibling();
    }

    private static Node? Window(GameHost host, bool create)
    {
        if (host.Scenes.Active is not { Name: LudoScenes.SceneName or Cricket.CricketStart.SceneName } scene) return null;
        var window = scene.Root.FindDeep(NodeName, activeOnly: false);
        if (window != null || !create) return window;
        window = Ui.Panel(scene.Root, NodeName, 40, 340, Theme.Width - 80, 240, Theme.Card, 20, catchTaps: true);
        Ui.Label(window, "Text", Message, 20, 20, Theme.Width - 120, 120, 22, Theme.Text, wrap: true);
        Ui.Button(window, "HomeButton", "Home", (Theme.Width - 80 - 200) / 2f, 156, 200, 60, null, ButtonStyle.Accent).Node.SetActive(false);
        return window;
    }

    public static bool IsShown(GameHost host)
        => host.Scenes.Active?.Root.FindDeep(NodeName, activeOnly: false) is { ActiveSelf: true };

    /// <summary>The notice's text while it shows; null when it does not.</summary>
    public static string? Shown(GameHost host)
        => host.Scenes.Active?.Root.FindDeep(NodeName, activeOnly: false) is { ActiveSelf: true } w ? w.Find("Text")!.Require<Text>().text : null;
}
