/*
 * Builds the challenge screen in code and wires its controls to one ChallangeManager, which does
 * the polling, posting and accepting. Build creates the form first, since the manager is
 * constructed with its fields, then fills in the list, the empty notice and the two dialogs. The
 * manager's first poll uses the list and the notice, so they must be assigned by then.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>The challenge board: the post form on top, the open challenges below.</summary>
public static class ChallengesPanel
{
    public const string Key = "Challenges";
    /// <summary>
    /// The first option is empty and stands for "nothing chosen": DropChallange refuses it and
    /// PlaceholderWatch shows the hint for it.
    /// </summary>
    public static readonly IReadOnlyList<string> GameModes = ["", "Classic", "Timer", "Skill"];

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "Challenges");
        var config = root.Add(new GameConfigrationController());
        var form = PanelChrome.Card(root, "PostForm", 16, 104, 508, 262);
        PanelChrome.Caption(form, "Caption", "THROW A CHALLENGE", 20, 12, 300);

        var modeNode = Ui.Node(form, "gamemode", 20, 44, 468, 56);
        modeNode.Add(new Image { Color = Color.White, Shape = ShapeKind.RoundedRect, CornerRadius = 12, RaycastTarget = true });
        var mode = modeNode.Add(new Dropdown());
        mode.options.AddRange(GameModes);
        // Covers the drop-down's own caption while nothing is chosen.
        var modeHint = Ui.Panel(modeNode, "Placeholder", 0, 0, 468, 56, Color.White, 12);
        Ui.Label(modeHint, "Text", "Select Game Mode  ▾", 10, 0, 440, 56, 22, new Color(150, 150, 150), TextAlign.Left);
        modeNode.Add(new PlaceholderWatch { Dropdown = mode, Placeholder = modeHint });

        PanelChrome.Caption(form, "FeeCaption", "ENTRY FEE", 20, 108, 200);
        PanelChrome.Caption(form, "WinCaption", "YOU WIN", 262, 108, 200);
        // Six digits keep the prize sum well inside an int: 999999 doubles to 1999998, and less
        // the cut of 399999 gives 1599999.
        var fee = Ui.Field(form, "entryfee", "Min 10", 20, 134, 226, 56, ContentType.Pin, 6);
        var win = Ui.Field(form, "winamount", "0", 262, 134, 226, 56);
        // The prize is worked out from the fee by CalculateWinAmount, so the player can't edit it.
        win.interactable = false;
        win.TextColor = Theme.Success;

        var board = root.Add(new ChallangeManager { gamemode = mode, entryfee = fee, winamount = win, GameConfiguration = config });
        fee.onValueChanged.AddListener(_ => board.CalculateWinAmount());
        Ui.Button(form, "DropChallange", "Post Challenge", 20, 200, 468, 50, board.DropChallange, ButtonStyle.Accent, 22);

        PanelChrome.Caption(root, "OpenCaption", "OPEN CHALLENGES", 24, 378, 300);
        // The height is Theme.Height less the top offset, so the list ends at the screen's bottom
        // edge; change both 406 values together.
        var list = ScrollList.Create(root, "ludolistitemHolder", new Vector2(16, 406), new Vector2(508, Theme.Height - 406));
        list.Spacing = 12;
        root.Add(new AutoLayout { List = list });
        board.ludolistitemHolder = list;
        var empty = Ui.Node(root, "noDataFound", 40, 520, 460, 100);
        Ui.Label(empty, "Text", "No open challenges", 0, 0, 460, 44, 24, Theme.Text, bold: true);
        Ui.Label(empty, "Hint", "Post one and wait for a taker.", 0, 44, 460, 36, 19, Theme.TextDim);
        // Hidden until a load has succeeded, so the notice doesn't claim an empty board before the
        // backend has answered.
        empty.SetActive(false);
        board.noDataFound = empty;

        var dialog = Ui.MessageBox(root, "Dialog");
        board.Dialog = dialog.Window;
        board.DialogText = dialog.Text;

        var announce = Ui.Dialog(root, "ChallangeWindow", 460, 330, out var card);
        var badge = Ui.Node(card, "Badge", 196, 20, 68, 68);
        badge.Add(new Image { Color = Theme.Success, Shape = ShapeKind.Ellipse });
        Ui.Label(badge, "Mark", "VS", 0, 0, 68, 68, 26, Color.White, bold: true);
        board.ChallangeText = Ui.Label(card, "ChallangeText", "", 24, 100, 412, 110, 22, Theme.Text, wrap: true);
        // Lives on the announcement's node, apart from the TableData that Accept puts on the
        // board's node, so the two join paths don't share one.
        var table = announce.Node.Add(new TableData());
        board.announcementTable = table;
        Ui.Button(card, "Later", "Later", 30, 240, 180, 64, announce.Hide, ButtonStyle.Ghost, 22);
        Ui.Button(card, "JoinByRoomID", "Join Now", 230, 240, 200, 64, () =>
        {
            announce.Hide();
            table.JoinByRoomID();
        }, ButtonStyle.Success, 24);
        board.ChallangeWindow = announce;
        return root;
    }
}

/// <summary>Shows a drop-down's placeholder while its chosen option is empty.</summary>
public sealed class PlaceholderWatch : Behaviour
{
    public Dropdown Dropdown = null!;
    public Node Placeholder = null!;
    /// <summary>
    /// Reads the caption on each update rather than listening for changes, so a choice set from
    /// code is noticed too. Choosing "Classic" hides the hint; going back to the empty option shows
    /// it again.
    /// </summary>
    protected override void Update() => Placeholder.SetActive(Dropdown.CaptionText.Length == 0);
}
