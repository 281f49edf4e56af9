/*
 * Builds a player card on the scene's overlay and returns its node, replacing a card that is
 * already there. Closing destroys the node instead of hiding it, so each Show starts from a fresh
 * one.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>A seat's player card: name and picture, closed by a tap on its button or outside it.</summary>
public static class PlayerProfilePopup
{
    public const string NodeName = "PlayerProfilePopup";

    public static Node Show(Scene scene, string name, Picture? picture)
    {
        scene.Overlay.FindDeep(NodeName)?.Destroy();
        var win = Ui.Dialog(scene.Overlay, NodeName, 400, 420, out var card);
        // A button with no action: it takes taps on the card itself, which would otherwise reach
        // the backdrop button and close the window.
        card.Add<Button>();
        var backdrop = win.Node.Add<Button>();
        backdrop.onClick.AddListener(() => win.Node.Destroy());
        var ring = Ui.Node(card, "Ring", 120, 30, 160, 160);
        ring.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
        Ui.Picture(ring, "Avatar", picture ?? PanelChrome.DefaultAvatar, 6, 6, 148, 148, round: true);
        Ui.Label(card, "Name", string.IsNullOrEmpty(name) ? "Player" : name, 20, 210, 360, 60, 30, Theme.Text, bold: true);
        Ui.Label(card, "Caption", "PLAYER", 20, 268, 360, 26, 16, Theme.TextDim, bold: true);
        Ui.Button(card, "CloseButton", "Close", 100, 326, 200, 60, () => win.Node.Destroy(), ButtonStyle.Accent);
        win.Show();
        return win.Node;
    }
}
