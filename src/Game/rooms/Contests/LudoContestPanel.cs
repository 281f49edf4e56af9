/*
 * Builds the panel once and wires its tabs so that the record in root.Context and the visible list
 * stay in step. A variant tab sets the mode flags through TableData, swaps which of the two lists
 * is active and then presses the current size tab again. A size tab calls the matching method on
 * whichever list is visible. The private room button puts the record into Private and opens the
 * Showlist laid over the panel, while typeBeforePrivate holds the type to return to. The handler
 * given to PanelShell.On reads the record back into the tabs.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// The Ludo contests panel: variant tabs (Classic and Skill list with LudoContest, Timer with
/// TimerLudoContest), table-size tabs, the private room entry and the contest rows.
/// </summary>
public static class LudoContestPanel
{
    public const string Key = "LudoContest";

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "Ludo Contests");
        var table = root.Add(new TableData());
        var config = root.Add(new GameConfigrationController());

        var variants = PanelChrome.Card(root, "VariantTabs", 16, 104, 508, 68);
        var sizes = Ui.Node(root, "SizeTabs", 16, 186, 508, 50);

        var ludo = MakeList<LudoContest>(root, "LudoContestList");
        var timer = MakeList<TimerLudoContest>(root, "TimerLudoContestList");
        timer.Node.SetActive(false);
        // Looks at the timer node on each call, so the lists must be swapped before a size tab is
        // pressed; otherwise the hidden list would get the request.
        ContestList Visible() => timer.Node.ActiveSelf ? timer : ludo;

        // Declared ahead of the buttons because the click lambdas capture the variables, not their
        // values. The real buttons are in place before a click can run.
        Button all = null!, two = null!, four = null!;
        Button current = null!;
        var sizeTabs = new List<Button>();
        // Remembers the tab, marks it and asks the visible list for that size. A tab that is
        // neither two nor four counts as "All".
        void PressSize(Button tab)
        {
            current = tab;
            PanelChrome.Select(sizeTabs, tab);
            var list = Visible();
            if (tab == two) list.V1Conterst();
            else if (tab == four) list.V3Conterst();
            else list.ALLContest();
        }
        all = Ui.Button(sizes, "ALLContest", "All", 0, 0, 160, 48, () => PressSize(all), ButtonStyle.Card, 21);
        two = Ui.Button(sizes, "V1Conterst", "2 Players", 174, 0, 160, 48, () => PressSize(two), ButtonStyle.Card, 21);
        four = Ui.Button(sizes, "V3Conterst", "4 Players", 348, 0, 160, 48, () => PressSize(four), ButtonStyle.Card, 21);
        sizeTabs.AddRange(new[] { all, two, four });
        // Only sets the starting choice and does not press it, so building the panel requests no
        // contests.
        current = all;

        var variantTabs = new List<Button>();
        // The order matters: select writes the mode flags first, the lists are swapped next, and
        // PressSize comes last because it works on the visible list. With "4 Players" current,
        // pressing Timer ends in V3Conterst on the timer list.
        void PressVariant(Button tab, Action select, bool timerList)
        {
            select();
            PanelChrome.Select(variantTabs, tab);
            ludo.Node.SetActive(!timerList);
            timer.Node.SetActive(timerList);
            PressSize(current);
        }
        Button classic = null!, skill = null!, quick = null!;
        classic = Ui.Button(variants, "isLudoClassic", "Classic", 8, 8, 158, 52, () => PressVariant(classic, table.isLudoClassic, false), ButtonStyle.Card, 22);
        skill = Ui.Button(variants, "isSkillMode", "Skill", 175, 8, 158, 52, () => PressVariant(skill, table.isSkillMode, false), ButtonStyle.Card, 22);
        quick = Ui.Button(variants, "isQuickMode", "Timer", 342, 8, 158, 52, () => PressVariant(quick, table.isQuickMode, true), ButtonStyle.Card, 22);
        variantTabs.AddRange(new[] { classic, skill, quick });

        var showlist = BuildShowlist(root, config, out var showlistNode);
        // Fallback for a record that is already Private when the button is first pressed.
        MyGameType typeBeforePrivate = MyGameType.TwoPlayer;
        Ui.Button(root, "PrivateRoomButton", "Private Room", 16, 250, 246, 56, () =>
        {
            // Private itself is not stored, or there would be no contest type to go back to. From
            // FourPlayer, the first press stores FourPlayer, and a press while the record is
            // Private keeps it.
            if (root.Context.Record.type != MyGameType.Private) typeBeforePrivate = root.Context.Record.type;
            // Must come before Open, whose SetTitle switches on the type. With TwoPlayer still set
            // it would title the list "Two Players" and hide the join option.
            table.isLudoPrivate(true);
            showlistNode.SetActive(true);
            // Moved last again on each press, since the caption below is added to the root after
            // the list was.
            showlistNode.SetAsLastSibling();
            showlist.Open();
        }, ButtonStyle.Primary, 22);
        Ui.Button(root, "JoinByCodeButton", "Join with Code", 278, 250, 246, 56, () => PanelShell.ShowPanel(root, PrivateCodePanel.Key), ButtonStyle.Ghost, 22);
        // Leaving the private list gives the record its contest type back.
        showlistNode.Find("Header/BackButton")!.Require<Button>().onClick.AddListener(() => root.Context.Record.type = typeBeforePrivate);
        showlistNode.SetAsLastSibling();

        PanelChrome.Caption(root, "ContestsCaption", "CONTESTS", 24, 318, 300);

        PanelShell.On(root, () =>
        {
            var gm = root.Context.Record;
            // Undone before the tabs are chosen, because the switch below has no case for Private
            // and would fall back to the last pressed size.
            if (gm.type == MyGameType.Private) gm.type = typeBeforePrivate;
            showlistNode.SetActive(false);
            // Timer is tested first, then Skill, and Classic takes what is left. The tab is only
            // marked and its select action is not run, so the record's mode flags stay as they
            // were.
            var tab = gm.IsTimerMode ? quick : gm.isSkillMode ? skill : classic;
            PanelChrome.Select(variantTabs, tab);
            ludo.Node.SetActive(tab != quick);
            timer.Node.SetActive(tab == quick);
            PressSize(gm.type switch { MyGameType.TwoPlayer => two, MyGameType.FourPlayer => four, _ => current });
        });
        return root;
    }

    /// <summary>
    /// Both lists share this layout, and T decides which kind of contest they hold. The "no
    /// contests" node starts hidden and is handed to the list as noDataFound, and the spinner
    /// follows the list's own Loading value.
    /// </summary>
    private static T MakeList<T>(Node root, string name) where T : ContestList, new()
    {
        var area = Ui.Node(root, name, 0, 346, Theme.Width, Theme.Height - 346);
        var scroll = ScrollList.Create(area, "ludolistitemHolder", new Vector2(16, 0), new Vector2(508, Theme.Height - 346));
        scroll.Spacing = 14;
        area.Add(new AutoLayout { List = scroll });
        var empty = Ui.Node(area, "noDataFound", 40, 120, 460, 160);
        Ui.Label(empty, "Text", "No contests here yet", 0, 0, 460, 50, 26, Theme.Text, bold: true);
        Ui.Label(empty, "Hint", "Try another tab or come back in a moment.", 0, 52, 460, 40, 19, Theme.TextDim);
        empty.SetActive(false);
        var list = area.Add(new T { ludolistitemHolder = scroll, noDataFound = empty });
        PanelShell.InlineSpinner(area, Theme.Width / 2 - 28, 60, () => list.Loading);
        return list;
    }

    /// <summary>
    /// Creates the Showlist and then fills in its remaining nodes. The markers, JoinOption and
    /// Table must be set before Open is called, because SetTitle and Rebuild use them at once.
    /// </summary>
    private static Showlist BuildShowlist(Node root, GameConfigrationController config, out Node node)
    {
        node = PanelChrome.Screen(root, "Showlist", "");
        var title = node.Find("Header/Title")!.Require<Text>();
        var sizes = PanelChrome.Card(node, "PrivateSize", 16, 108, 508, 92);
        var list = ScrollList.Create(node, "Holder", new Vector2(16, 300), new Vector2(508, 640));
        list.Spacing = 12;
        node.Add(new AutoLayout { List = list });
        var showlist = node.Add(new Showlist { Holder = list, Title = title });
        Ui.Button(sizes, "Private2Player", "2 Players", 10, 10, 236, 60, showlist.Private2Player, ButtonStyle.Card, 22);
        Ui.Button(sizes, "Private4Player", "4 Players", 262, 10, 236, 60, showlist.Private4Player, ButtonStyle.Card, 22);
        // Thin bars under the two size buttons. Private2Player and Private4Player switch them so
        // that one shows at a time.
        showlist.PLayer2 = Ui.Panel(sizes, "PLayer2", 40, 76, 176, 6, Theme.Accent, 3);
        showlist.PLayer4 = Ui.Panel(sizes, "PLayer4", 292, 76, 176, 6, Theme.Accent, 3);
        var join = Ui.Node(node, "JoinOption", 16, 214, 508, 70);
        Ui.Label(join, "Text", "Got a code from a friend?", 0, 0, 280, 70, 20, Theme.TextDim, TextAlign.Left);
        Ui.Button(join, "JoinButton", "Enter Code", 300, 7, 208, 56, () => PanelShell.ShowPanel(root, PrivateCodePanel.Key), ButtonStyle.Ghost, 22);
        showlist.JoinOption = join;
        // Rebuild calls this for each bid value after clearing the holder, so a row lives only
        // until the next size choice or opening.
        showlist.Table = (parent, fee) =>
        {
            var entry = parent.AddChild("Table");
            entry.Size = new Vector2(492, 96);
            entry.Add(new Image { Color = Theme.Card, Shape = ShapeKind.RoundedRect, CornerRadius = 18, Outline = Theme.CardLight });
            Ui.Label(entry, "Caption", "ENTRY", 20, 12, 160, 20, 15, Theme.TextDim, TextAlign.Left, bold: true);
            Ui.Label(entry, "Fee", Ui.Rupees(fee), 20, 34, 200, 48, 34, Theme.Accent, TextAlign.Left, bold: true);
            Ui.Button(entry, "CreateRoom", "Create Room", 296, 20, 180, 56, () =>
            {
                var gm = root.Context.Record;
                // The mode, fee, prizes and "EN" are written before startGame, so that it runs
                // with this row's values. Each row's lambda captures its own fee: the row for 50
                // stores 50 in both payoutCoins and "EN".
                config.setCreatedProvateRoom();
                gm.classicMode = false;
                gm.payoutCoins = fee;
                gm.firstplaceprize = 0;
                gm.secondplaceprize = 0;
                entry.Host?.Prefs.SetInt("EN", fee);
                config.startGame();
            }, ButtonStyle.Success, 22);
            return entry;
        };
        return showlist;
    }
}
