/*
 * Builds two screens: a dialog for entering a friend's room code, and the panel for choosing a bid
 * and rules. Each gets its own GameConfigrationController on its root and hooks its opening steps
 * through PanelShell.On, so state left from an earlier visit is cleared. The configuration panel
 * leads to the code dialog by its key. Both work on the same shared game record, which is how the
 * match type reaches them.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>The private code dialog and the game configuration panel.</summary>
public static class PrivateCodePanel
{
    public const string Key = "PrivateCode";
    public const string ConfigurationKey = "GameConfiguration";

    public static Node Build(Node home)
    {
        var win = Ui.Dialog(home, Key, 480, 440, out var card);
        var root = win.Node;
        // Used only for its start step here, so its bid and toggle fields stay unset.
        var config = root.Add(new GameConfigrationController());
        var failed = Ui.MessageBox(root, "failedDialog");
        failed.Text.text = "No room has this code. Check it with your friend.";

        var badge = Ui.Node(card, "Badge", 206, 20, 68, 68);
        badge.Add(new Image { Color = Theme.Primary, Shape = ShapeKind.Ellipse });
        Ui.Label(badge, "Mark", "#", 0, 0, 68, 68, 36, Color.White, bold: true);
        Ui.Label(card, "Title", "Join Private Room", 20, 96, 440, 40, 28, Theme.Text, bold: true);
        Ui.Label(card, "Subtitle", "Type the 8-digit room code", 20, 136, 440, 30, 19, Theme.TextDim);
        var field = Ui.Field(card, "inputField", "Room code", 60, 180, 360, 66, ContentType.Pin, EnterPrivateCodeDialogController.CodeLength);
        field.FontSize = 32;
        var hint = Ui.Label(card, "confirmationText", "The code has 8 digits", 20, 250, 440, 30, 18, Theme.Accent).Node;
        var dialog = root.Add(new EnterPrivateCodeDialogController { inputField = field.Node, confirmationText = hint, GameConfiguration = config, failedDialog = failed.Window });
        var join = Ui.Button(card, "joinButton", "Join", 250, 320, 190, 64, dialog.JoinByRoomID, ButtonStyle.Success, 26);
        Ui.Button(card, "CancelButton", "Cancel", 40, 320, 190, 64, win.Hide, ButtonStyle.Ghost, 24);
        // Assigned after construction because the button needs the dialog's JoinByRoomID as its
        // handler. It must be set before Open runs, which looks up the Button on this node.
        dialog.joinButton = join.Node;
        field.onValueChanged.AddListener(_ => dialog.onValueChanged());
        // The last sibling is drawn on top, so the failure notice isn't covered by the code card.
        failed.Window.Node.SetAsLastSibling();
        PanelShell.On(root, dialog.Open);
        return root;
    }

    public static Node BuildConfiguration(Node home)
    {
        var root = PanelChrome.Screen(home, ConfigurationKey, "");
        var c = root.Add(new GameConfigrationController { panel = root });
        c.titleText = root.Find("Header/Title")!.Require<Text>();
        // Adds the controller's reset to the back button, so leaving also removes the toggle
        // listeners and returns the bid to the first value.
        root.Find("Header/BackButton")!.Require<Button>().onClick.AddListener(c.HideThisScreen);

        var bid = PanelChrome.Card(root, "BidCard", 16, 112, 508, 170);
        PanelChrome.Caption(bid, "Caption", "ENTRY FEE", 24, 14, 300);
        c.minusButton = Ui.Button(bid, "DecreaseBid", "-", 24, 56, 90, 90, c.DecreaseBid, ButtonStyle.Card, 44);
        c.plusButton = Ui.Button(bid, "IncreaseBid", "+", 394, 56, 90, 90, c.IncreaseBid, ButtonStyle.Card, 44);
        c.bidText = Ui.Label(bid, "BidText", "", 124, 56, 260, 90, 46, Theme.Accent, bold: true);

        var rules = PanelChrome.Card(root, "ModeCard", 16, 300, 508, 220);
        PanelChrome.Caption(rules, "Caption", "RULES", 24, 14, 300);
        var group = rules.Add(new ToggleGroup());
        // Same order as the controller's modes array, which pairs with these toggles by index.
        string[] names = { "Classic", "Quick: first pawn home wins", "Master: capture to open home" };
        var toggles = new Toggle[3];
        // Rows start at 50, 104 and 158; the last ends at 206, inside the card's height of 220. A
        // fourth row would need a taller card.
        for (int i = 0; i < 3; i++) toggles[i] = Ui.Toggle(rules, "ModeToggle" + i, names[i], 24, 50 + i * 54, 460, 48, i == 0, group);
        c.toggles = toggles;

        var play = Ui.Button(root, "PlayButton", "Play", 60, 560, 420, 76, () =>
        {
            // A JoinedByID left true by an earlier join would make startGame return without
            // creating the room, so it is cleared first.
            if (root.Context.Record.type == MyGameType.Private) c.setCreatedProvateRoom();
            c.startGame();
        }, ButtonStyle.Success, 30);
        // Kept because OpenPanel switches the caption between "Create Room" and "Play".
        c.playButtonText = Ui.LabelOf(play);
        var join = Ui.Node(root, "privateRoomJoin", 60, 660, 420, 70);
        Ui.Button(join, "JoinWithCode", "Join with Code", 0, 0, 420, 64, () => PanelShell.ShowPanel(root, Key), ButtonStyle.Ghost, 24);
        c.privateRoomJoin = join;
        // Starts hidden; OpenPanel shows it only when the match type is private.
        join.SetActive(false);
        PanelShell.On(root, c.OpenPanel);
        return root;
    }
}
