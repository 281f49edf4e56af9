/*
 * Builds the deposit, withdrawal and history panels as node trees and connects their controls to
 * the behaviours that do the work. WalletSetup stores the Build methods in the host's panel table.
 * Each Build creates its root under the home node, lays out the controls, attaches behaviours,
 * fills in their references and returns the root. Before returning, it also hands PanelShell.On a
 * callback that resets the panel for a new showing. Construction order matters, because buttons
 * bind to methods of behaviours that must already exist, while some behaviour fields can be set
 * only after those buttons or windows are made.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Rooms;

namespace LudoTarang.Game.Wallet;

/// <summary>Registers the deposit, withdrawal and history panels with the home screen.</summary>
public static class WalletSetup
{
    public static void Register(GameHost host)
    {
        // The entries are the Build methods themselves, so no panel is created here; a panel
        // exists only once the stored method is called with the home node.
        host.Context.Panels[HomePanels.Deposit] = DepositPanel.Build;
        host.Context.Panels[HomePanels.Withdraw] = WithdrawPanel.Build;
        host.Context.Panels[HomePanels.History] = HistoryPanel.Build;
    }
}

/// <summary>Add Cash: the amount, the preset tiles, the pay button, the waiting and result windows.</summary>
public static class DepositPanel
{
    /// <summary>
    /// A tile sends its string straight to WebView.OnOpenWebView without passing
    /// DepositAmount.Read, so an entry has to be plain digits between 1 and WebView.MaxDeposit. The
    /// six values fill two rows of three. A seventh would start at y 552 and run into the pay
    /// button at y 566.
    /// </summary>
    public static readonly IReadOnlyList<string> Presets = ["50", "100", "200", "500", "1000", "2000"];

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, HomePanels.Deposit, "Add Cash");
        var card = PanelChrome.Card(root, "AmountCard", 16, 104, 508, 196);
        PanelChrome.Caption(card, "Caption", "ENTER AMOUNT", 20, 12, 300);
        Ui.Label(card, "Rupee", "₹", 20, 46, 40, 64, 40, Theme.Accent, TextAlign.Left, bold: true);
        // The field accepts free text, so Paynow trims it and lets DepositAmount.Read reject
        // signs, letters and amounts out of range.
        var amount = Ui.Field(card, "Amount", "Amount in rupees", 60, 46, 428, 64, ContentType.Standard, 12);
        amount.FontSize = 30;
        var status = Ui.Label(card, "StatusText", "", 20, 118, 468, 30, 19, Theme.Danger, TextAlign.Left, wrap: true);
        Ui.Label(card, "Hint", "Money you add can be used to join games. Only winnings can be withdrawn.", 20, 150, 468, 40, 16, Theme.TextDim, TextAlign.Left, wrap: true);

        PanelChrome.Caption(root, "PresetCaption", "QUICK ADD", 24, 314, 300);
        // Created before the buttons because their handlers are bound to this instance. Its
        // waiting and result windows are assigned further down, before Build returns.
        var view = root.Add(new WebView { Amount = amount, StatusText = status });
        for (int i = 0; i < Presets.Count; i++)
        {
            // Column is the remainder and row the whole quotient of i by 3. For i = 4 that is
            // column 1, row 1, giving x = 16 + 172 = 188 and y = 344 + 104 = 448.
            float x = 16 + i % 3 * 172, y = 344 + i / 3 * 104;
            var tile = Ui.Node(root, "BuyItem" + Presets[i], x, y, 164, 92);
            tile.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 16, RaycastTarget = true, Outline = Theme.Accent.WithAlpha(0.5f) });
            var coins = Ui.Label(tile, "CoinCount", "", 0, 8, 164, 44, 32, Theme.Accent, bold: true);
            Ui.Label(tile, "Pay", "Pay", 20, 52, 50, 30, 17, Theme.TextDim, TextAlign.Left);
            var show = Ui.Label(tile, "AmountShow", "", 56, 52, 90, 30, 18, Theme.Text, TextAlign.Left, bold: true);
            var buy = tile.Add(new BuyItemControl { CoinCount = coins, AmountShow = show });
            // SetBuyData writes into both labels, so it has to follow the assignment of CoinCount
            // and AmountShow above.
            buy.SetBuyData(Presets[i]);
            // A tap starts the payment for the preset at once; the typed amount is neither read
            // nor changed.
            tile.Add<Button>().onClick.AddListener(buy.buyItem);
        }
        Ui.Button(root, "Paynow", "Add Cash", 16, 566, 508, 68, view.Paynow, ButtonStyle.Success, 28);
        Ui.Label(root, "Secure", "You pay on the secure payment page in your browser.", 16, 640, 508, 30, 17, Theme.TextDim);

        PanelChrome.Caption(root, "OffersCaption", "OFFERS", 24, 684, 300);
        // The strip is 508 wide, the same as itemWidth below, and has no padding or spacing, so
        // one banner fills it exactly. Change these numbers together. Both sliding behaviours work
        // on this same strip.
        var strip = ScrollList.Create(root, "BannerStrip", new Vector2(16, 712), new Vector2(508, 150));
        strip.Horizontal = true;
        strip.Padding = 0;
        strip.Spacing = 0;
        root.Add(new Engage.SlidingBanner { strip = strip, itemWidth = 508 });
        root.Add(new Engage.Sliding { strip = strip });

        var links = Ui.Node(root, "Links", 16, 880, 508, 50);
        Ui.Button(links, "OpenTerms", "Terms", 0, 0, 164, 48, view.OpenTerms, ButtonStyle.Ghost, 18);
        Ui.Button(links, "OpenPrivacy", "Privacy", 172, 0, 164, 48, view.OpenPrivacy, ButtonStyle.Ghost, 18);
        Ui.Button(links, "OpenAbout", "About us", 344, 0, 164, 48, view.OpenAbout, ButtonStyle.Ghost, 18);

        var waiting = Ui.Dialog(root, "WaitingWindow", 460, 380, out var wc);
        Ui.Label(wc, "Title", "Waiting for payment", 0, 22, 460, 44, 28, Theme.Text, bold: true);
        var spin = Ui.Node(wc, "Spinner", 230, 112, 56, 56);
        // With the pivot in the middle, x = 230 puts the spinner's centre at half of the 460-wide
        // window, and it turns about its own centre.
        spin.Pivot = new Vector2(0.5f, 0.5f);
        spin.Add(new Image { Color = Theme.Accent, FillMethod = FillMethod.Radial360, FillAmount = 0.3f, Shape = ShapeKind.Ellipse });
        spin.Add<Spinner>();
        // WebView rewrites this text while it polls for the payment's outcome, so it starts empty
        // and wraps to hold the longer messages.
        view.WaitingText = Ui.Label(wc, "WaitingText", "", 24, 150, 412, 120, 21, Theme.TextDim, wrap: true);
        Ui.Button(wc, "CancelWaiting", "Stop waiting", 110, 290, 240, 62, view.CancelWaiting, ButtonStyle.Card, 22);
        view.WaitingWindow = waiting;

        var popup = Ui.Dialog(root, "Paymentpopup", 440, 280, out var pc);
        view.PYSF = Ui.Label(pc, "PYSF", "", 20, 40, 400, 110, 32, Theme.Text, bold: true, wrap: true);
        Ui.Button(pc, "PaymentOk", "OK", 120, 190, 200, 62, view.ClosePopup, ButtonStyle.Accent);
        view.Paymentpopup = popup;

        // Clears an amount or message left from an earlier showing. A payment still being waited
        // for is not touched, so its polling goes on.
        PanelShell.On(root, () => { amount.text = ""; status.text = ""; });
        return root;
    }
}

/// <summary>Withdraw: the form with its three modes, and the bank account on record.</summary>
public static class WithdrawPanel
{
    /// <summary>
    /// Two behaviours on the same root offer separate ways to withdraw: WithdrawMoneyScript runs
    /// the form with its three modes, and Bankwithdraw runs the card for the account on record.
    /// Each has its own amount field and its own message box.
    /// </summary>
    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, HomePanels.Withdraw, "Withdraw");
        var top = PanelChrome.Card(root, "WinCard", 16, 104, 508, 92);
        PanelChrome.Caption(top, "Caption", "WITHDRAWABLE WINNINGS", 20, 10, 300);
        var net = Ui.Label(top, "NetAmountText", "", 20, 36, 300, 46, 28, Theme.Success, TextAlign.Left, bold: true);
        var mw = Ui.Label(top, "MW", "", 250, 44, 240, 34, 16, Theme.TextDim, TextAlign.Right, wrap: true);

        var group = root.Add<ToggleGroup>();
        // One mode stays selected, since tapping the active tab cannot switch it off.
        group.allowSwitchOff = false;
        var upi = ModeTab(root, "UPI", "UPI ID", 16, group);
        var paytm = ModeTab(root, "Paytm", "Paytm", 188, group);
        var bank = ModeTab(root, "Bank", "Bank", 360, group);

        var form = PanelChrome.Card(root, "FormCard", 16, 270, 508, 380);
        InputField Field(string name, string hint, float y, ContentType type, int limit)
        {
            var f = Ui.Field(form, name, hint, 20, y, 468, 56, type, limit);
            f.FontSize = 22;
            return f;
        }
        var amount = Field("withdrawlAmount", "Amount in rupees", 16, ContentType.Standard, 12);
        // One field serves all three modes. HandleDropdownInputData changes its placeholder, and
        // callAPI checks the text against the rule of the mode that is on.
        var account = Field("accountNumber", "Enter UPI ID", 82, ContentType.Standard, 64);
        var bankName = Field("bankName", "Bank name", 148, ContentType.Standard, 60);
        // The limit of 11 equals the length the IFSC pattern asks for: 4 letters, a zero and 6
        // more characters.
        var ifsc = Field("ifscCode", "IFSC code", 214, ContentType.Standard, 11);
        var error = Ui.Label(form, "ErrorText", "", 20, 276, 468, 30, 19, Theme.Danger, TextAlign.Left);
        // WithdrawMoneyScript looks this Pulse up on the label's node to flash each error.
        error.Node.Add<Pulse>();
        var dialog = Ui.MessageBox(root, "WithdrawDialog");
        var script = root.Add(new WithdrawMoneyScript
        {
            withdrawlAmount = amount,
            accountNumber = account,
            bankName = bankName,
            ifscCode = ifsc,
            NetAmountText = net,
            MW = mw,
            ErrorText = error,
            UPI = upi,
            Paytm = paytm,
            Bank = bank,
            dialog = dialog,
        });
        // Set after construction because the button needs script.callAPI as its handler, so the
        // script has to exist first.
        script.saveBtn = Ui.Button(form, "saveBtn", "Withdraw", 20, 310, 468, 60, script.callAPI, ButtonStyle.Primary, 26).Node;
        var saveNode = script.saveBtn;
        script.BankFieldsShown = on =>
        {
            // The two bank fields take two rows of 66, hence 132. With them hidden, the error text
            // moves from y 276 to 144, the button from 310 to 178, the form shrinks from 380 to
            // 248 and the bank card rises from 664 to 532.
            float shift = on ? 0 : 132;
            error.Node.Position = new Vector2(20, 276 - shift);
            saveNode.Position = new Vector2(20, 310 - shift);
            form.Size = new Vector2(508, 380 - shift);
            // Found by name when the callback runs, because the card is only created further down.
            // The callback must therefore not run before that, and the name has to match the one
            // used there.
            root.Find("BankCard")!.Position = new Vector2(16, 664 - shift);
        };
        for (int i = 0; i < 3; i++)
        {
            // The copy gives each listener its own number. A captured loop variable is shared, so
            // all three listeners would see 3 after the loop.
            int mode = i;
            // The array order defines the modes 0, 1 and 2 that HandleDropdownInputData expects. A
            // change of tab also reports the tab going off, and only the one going on is handled.
            new[] { upi, paytm, bank }[i].onValueChanged.AddListener(on => { if (on) script.HandleDropdownInputData(mode); });
        }

        var onRecord = PanelChrome.Card(root, "BankCard", 16, 664, 508, 200);
        PanelChrome.Caption(onRecord, "Caption", "BANK ACCOUNT ON RECORD", 20, 10, 300);
        var verify = Ui.Button(onRecord, "BankVerifyBtn", "Add bank details", 20, 70, 468, 60,
            () => PanelShell.ShowPanel(root, HomePanels.Profile), ButtonStyle.Card, 22).Node;
        // This window covers y 36 to 200 of the card and the button above lies at y 70 to 130, so
        // the two overlap and only one should be visible at a time.
        var verified = Ui.Node(onRecord, "VerifiedWindow", 0, 36, 508, 164);
        var bn = Ui.Label(verified, "bankname", "", 20, 0, 230, 30, 20, Theme.Text, TextAlign.Left, bold: true);
        var ac = Ui.Label(verified, "ac_no", "", 250, 0, 238, 30, 20, Theme.TextDim, TextAlign.Right);
        var bankAmount = Ui.Field(verified, "amount", "Amount", 20, 40, 230, 56, ContentType.Standard, 12);
        bankAmount.FontSize = 22;
        // One unit in size and fully transparent, this label gives Bankwithdraw a Text to work
        // with while the player sees nothing of it.
        var win = Ui.Label(verified, "winbalance", "0", 0, 0, 1, 1, 1, Color.Clear);
        var alert = Ui.MessageBox(root, "AlertWindow");
        var bw = root.Add(new Bankwithdraw
        {
            BankVerifyBtn = verify,
            VerifiedWindow = verified,
            AlertWindow = alert.Window,
            alerttext = alert.Text,
            bankname = bn,
            ac_no = ac,
            winbalance = win,
            amount = bankAmount,
        });
        Ui.Button(verified, "WithdrawNow", "Withdraw to bank", 262, 40, 226, 56, bw.WithdrawNow, ButtonStyle.Success, 20);
        Ui.Label(verified, "Note", "Paid to this account within 3 working days.", 20, 104, 468, 30, 16, Theme.TextDim, TextAlign.Left);
        // The form's dialog was created before the bank card, so it is moved behind all siblings
        // in order to appear above them. The alert follows and ends up topmost.
        dialog.Window.Node.SetAsLastSibling();
        alert.Window.Node.SetAsLastSibling();

        // Refreshes both halves together: the form is emptied and reads the current winnings, and
        // the bank card is initialised again.
        PanelShell.On(root, () => { script.Shown(); bw.Initialize(); });
        return root;
    }

    private static Toggle ModeTab(Node parent, string name, string label, float x, ToggleGroup group)
    {
        var n = Ui.Node(parent, name, x, 208, 164, 50);
        n.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 16, RaycastTarget = true });
        var on = Ui.Fill(n, "On");
        on.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.RoundedRect, CornerRadius = 16 });
        Ui.Label(on, "Text", label, 0, 0, 164, 50, 21, Theme.TextDark, bold: true);
        var off = Ui.Fill(n, "Off");
        Ui.Label(off, "Text", label, 0, 0, 164, 50, 21, Theme.Text, bold: true);
        var t = n.Add<Toggle>();
        // The toggle drives only the highlighted node; OffLabel below takes care of the plain one.
        t.graphic = on;
        t.group = group;
        n.Add(new OffLabel { toggle = t, off = off });
        return t;
    }

    /// <summary>
    /// Shows the plain label exactly while the toggle is off. It belongs on the tab node and not on
    /// the label, because a behaviour on a node it has deactivated would get no update to bring it
    /// back.
    /// </summary>
    private sealed class OffLabel : Behaviour
    {
        public Toggle toggle = null!;
        public Node off = null!;
        /// <summary>
        /// Reading the state on each update also catches changes made with SetIsOnWithoutNotify,
        /// which raise no event.
        /// </summary>
        protected override void Update() => off.SetActive(!toggle.isOn);
    }
}

/// <summary>History: games, deposits and withdrawals as lists, and the combined statement text.</summary>
public static class HistoryPanel
{
    /// <summary>
    /// The three lists and the statement occupy the same area, so the tab handlers have to see to
    /// it that only one of them shows.
    /// </summary>
    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, HomePanels.History, "History");
        var area = new Vector2(16, 176);
        // Reaches from y 176 to 12 units above the bottom edge. The statement uses the same
        // extent, written as Height - 188.
        var size = new Vector2(508, Theme.Height - 176 - 12);
        ScrollList List(string name)
        {
            var l = ScrollList.Create(root, name, area, size);
            l.Spacing = 10;
            root.Add(new AutoLayout { List = l });
            return l;
        }
        var games = List("gamehistorylistitemHolder");
        var deposits = List("tanshistorylistitemHolder");
        var withdrawals = List("withdrawhistorylistitemHolder");
        var empty = Ui.Label(root, "NoDataFund", "No records yet", 16, 300, 508, 60, 24, Theme.TextDim).Node;
        empty.SetActive(false);

        var statement = Ui.Node(root, "Statement", 16, 176, 508, Theme.Height - 188);
        var stmtCard = PanelChrome.Card(statement, "Card", 0, 0, 508, Theme.Height - 188);
        var text = Ui.Label(stmtCard, "HistoryText", "", 20, 16, 468, Theme.Height - 220, 18, Theme.Text, TextAlign.Left, wrap: true);
        text.VAlign = VerticalAlign.Top;
        // The statement sits in a plain card without scrolling, so a long text has to shrink to
        // stay inside it.
        text.ShrinkToFit = true;
        statement.SetActive(false);
        var history = statement.Add(new History { HistoryText = text });

        // The three factories return a row whose labels are empty, so the filling code must reach
        // them through the node. Keep the child names in step with it when changing a row.
        var c = root.Add(new HistoryController
        {
            gamehistorylistitemHolder = games,
            tanshistorylistitemHolder = deposits,
            withdrawhistorylistitemHolder = withdrawals,
            NoDataFund = empty,
            gameItem = GameItem,
            depositItem = DepositItem,
            withdrawItem = WithdrawItem,
        });
        var tabs = new List<Button>();
        void Tab(string name, string label, float x, Action load, bool isStatement = false)
        {
            // The click handler captures b before the button exists. It runs only on a click, when
            // b has been assigned, so the null is not seen.
            Button b = null!;
            b = Ui.Button(root, name, label, x, 106, 121, 52, () =>
            {
                PanelChrome.Select(tabs, b);
                statement.SetActive(isStatement);
                // The statement is not one of the controller's lists, so the lists and the empty
                // notice are hidden here. For the other tabs, load decides what the controller
                // shows.
                if (isStatement)
                {
                    foreach (var l in new[] { games, deposits, withdrawals }) l.Node.SetActive(false);
                    empty.SetActive(false);
                }
                load();
            }, ButtonStyle.Card, 19);
            tabs.Add(b);
        }
        // Tabs are 121 wide with gaps of 8, so x grows by 129: 16, 145, 274, 403. The last ends at
        // 524, the right edge of the lists.
        Tab("GamesTab", "Games", 16, c.CallGameHistory);
        Tab("DepositsTab", "Deposits", 145, c.CallDepositHistory);
        Tab("WithdrawalsTab", "Withdrawals", 274, c.CallWithdrawHistorY);
        Tab("StatementTab", "Statement", 403, history.ShowHistory, isStatement: true);
        // Only marks the first tab; it does not run that tab's load.
        PanelChrome.Select(tabs, tabs[0]);
        // A new showing returns to Games, whichever tab was open before. The lists are requested
        // again only if one has been shown already and no load is running.
        PanelShell.On(root, () =>
        {
            PanelChrome.Select(tabs, tabs[0]);
            statement.SetActive(false);
            // The first showing loads from the controller's own start.
            if (c.Shown != null && c.Loading == 0) c.CallGameHistory();
        });
        return root;
    }

    /// <summary>
    /// Common background for the three row types. Their right-aligned labels all end at x 476, for
    /// example 240 + 236 or 314 + 162, so keep that sum when resizing one.
    /// </summary>
    private static Node Row(ScrollList list, string name, float height)
    {
        var item = list.AddItem(name, height);
        item.Add(new Image { Color = Theme.Card, Shape = ShapeKind.RoundedRect, CornerRadius = 16, Outline = Theme.CardLight });
        return item;
    }

    /// <summary>
    /// GameName is a child of Head, unlike the other labels, which sit directly on the row.
    /// </summary>
    private static Node GameItem(ScrollList list)
    {
        var item = Row(list, "GameItem", 118);
        var head = Ui.Node(item, "Head", 16, 10, 300, 32);
        Ui.Label(head, "GameName", "", 0, 0, 300, 32, 22, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(item, "Type", "", 16, 44, 240, 26, 17, Theme.TextDim, TextAlign.Left);
        Ui.Label(item, "Entry", "", 16, 72, 240, 26, 17, Theme.TextDim, TextAlign.Left);
        Ui.Label(item, "Status", "", 240, 44, 236, 26, 17, Theme.TextDim, TextAlign.Right, bold: true);
        Ui.Label(item, "Amount", "", 300, 8, 176, 34, 24, Theme.Text, TextAlign.Right, bold: true);
        Ui.Label(item, "Time", "", 240, 76, 236, 26, 15, Theme.TextDim, TextAlign.Right);
        return item;
    }

    private static Node DepositItem(ScrollList list)
    {
        var item = Row(list, "DepositItem", 84);
        Ui.Panel(item, "Icon", 16, 22, 40, 40, Theme.Primary, 20);
        Ui.Label(item, "Order", "", 70, 10, 290, 30, 17, Theme.TextDim, TextAlign.Left);
        Ui.Label(item, "Status", "", 70, 42, 290, 30, 19, Theme.Success, TextAlign.Left, bold: true);
        // As tall as the row itself, 84, so the amount has the whole height beside the two lines
        // on the left.
        Ui.Label(item, "Amount", "", 314, 0, 162, 84, 26, Theme.Text, TextAlign.Right, bold: true);
        return item;
    }

    private static Node WithdrawItem(ScrollList list)
    {
        var item = Row(list, "WithdrawItem", 142);
        Ui.Node(item, "Icon", 16, 16, 8, 110).Add(new Image { Color = Theme.Primary, Shape = ShapeKind.RoundedRect, CornerRadius = 4 });
        Ui.Label(item, "State", "", 314, 90, 162, 34, 20, Theme.Success, TextAlign.Right, bold: true);
        Ui.Label(item, "Amount", "", 314, 14, 162, 40, 28, Theme.Text, TextAlign.Right, bold: true);
        // A single wrapped label holds all the details; top alignment keeps the first line in
        // place however many lines follow.
        var details = Ui.Label(item, "Details", "", 36, 10, 280, 122, 16, Theme.TextDim, TextAlign.Left, wrap: true);
        details.VAlign = VerticalAlign.Top;
        return item;
    }
}
