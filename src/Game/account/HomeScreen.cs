/*
 * Builds the home scene's node tree and connects it to two behaviours: InitHome, which holds the
 * panels and balances, and InitMenuScript, which holds the header and the game choice. Build
 * creates both unattached, passes them through the section builders, which fill their fields and
 * bind taps to their methods, and attaches them once the windows exist. Panels of other subsystems
 * come from the host context as keys with build functions, and tiles and menus open them by key
 * through home.ShowPanel. Raise works the other way and passes a named event to the hooks in the
 * scene.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Engage;

namespace LudoTarang.Game.Account;

/// <summary>
/// Lays out the home scene: header with the player and the wallet, the game tiles, the bottom
/// bar, the home windows, and the panels other subsystems register in <see cref="HomePanels"/>.
/// </summary>
public static class HomeScreen
{
    /// <summary>
    /// Keys for the two windows built in this class, kept in home.panels beside the registered ones
    /// so ShowPanel can open both kinds.
    /// </summary>
    public const string WalletKey = "Wallet";
    public const string MoreKey = "More";

    /// <summary>Tells every panel hook in the scene what happened.</summary>
    public static void Raise(Behaviour from, string name)
    {
        // A behaviour that is not in a scene has no one to tell, so the call does nothing.
        if (from.Scene is not { } scene) return;
        // Inactive nodes are included because panels are hidden until opened and would otherwise
        // miss events. ToList finishes the search first, so a hook that adds or removes nodes
        // cannot disturb the loop.
        foreach (var hook in scene.Root.GetAllInChildren<IHomePanelHook>(includeInactive: true).ToList())
        {
            // One failing panel does not keep the others from hearing it; the host hears the failure.
            try { hook.OnHomeEvent(name); }
            catch (Exception e) { from.Host.Report($"Home panel hook {name}", e); }
        }
    }

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // Both exist before any layout so that buttons can be bound to their methods, and menu
        // gets home because the two work on the same screen.
        var home = new InitHome();
        var menu = new InitMenuScript { home = home };
        Ui.Fill(root, "Background").Add(new Image { Sprite = Art.Backdrop });

        // Header, strip and tiles go under this node, while the bottom bar, windows and panels
        // hang from the root. Hiding menuObject therefore leaves those alone.
        var content = Ui.Fill(root, "Menu");
        menu.menuObject = content;
        BuildHeader(content, home, menu);
        BuildReferralStrip(content, home);
        BuildTiles(content, home, menu);
        // The slider covers the same rectangle as the referral strip and receives the strip as the
        // node it replaces, so BuildReferralStrip has to run first for Find to succeed.
        Slider.Build(content, "BannerSlider", 16, 116, Theme.Width - 32, 86, replaces: content.Find("ReferStrip"));
        BuildBottomBar(root, home, menu);

        home.referralHolder = Ui.Node(root, "ReferralHolder", 0, 0, 0, 0);
        // Sized as a single row of 500 by 80; it and its holder start hidden.
        home.referralItem = Ui.Node(root, "ReferralItem", 0, 0, 500, 80);
        home.referralItem.SetActive(false);
        home.referralHolder.SetActive(false);

        var wallet = BuildWallet(root, home);
        // Stored before the registered panels are built, so a registered panel with the same key
        // would take this one's place.
        home.panels[WalletKey] = wallet;
        home.panels[MoreKey] = BuildMore(root, home, menu);
        menu.settings = SettingsWindowController.Build(root);

        // Each builder has its own try, so one failing panel is reported to the host and the rest
        // are still built. A new key whose builder failed is simply missing from home.panels.
        foreach (var (key, build) in scene.Host.Context.Panels)
        {
            try
            {
                var panel = build(root);
                // Panels start hidden whatever state their builder left them in; they are shown
                // when opened by key.
                panel.SetActive(false);
                home.panels[key] = panel;
            }
            catch (Exception e) { scene.Host.Report($"Building home panel {key}", e); }
        }
        // These lookups need the finished dictionary, so they follow the loop. The two game
        // windows fall back to an empty hidden node and are never null here.
        home.LudoWindoww = home.panels.GetValueOrDefault(HomePanels.LudoContest) ?? Hidden(root, "LudoWindoww");
        home.HandCricketWindow = home.panels.GetValueOrDefault(HomePanels.HandCricket) ?? Hidden(root, "HandCricketWindow");
        // Both fields share one node, and unlike the two windows above there is no fallback:
        // without a registered match panel they are null.
        menu.matchPlayer = menu.MatchPlayersCanvas = home.panels.GetValueOrDefault(HomePanels.MatchPlayers);

        BuildWindows(root, home, menu);
        var avatarNode = home.PlayerMatchAvtar.Node;
        avatarNode.Get<Image>()!.Sprite ??= Art.Avatar(1);

        // Attached only now, after the builders have filled their fields, so code that runs once
        // they are in the scene finds its controls.
        root.AddChild("InitHome").Add(home);
        root.AddChild("InitMenuScript").Add(menu);
        var sound = root.AddChild("SoundManager");
        sound.Add<SoundManager>();
        sound.Add<MenuMusic>();
        MenuSounds.EnsureLoaded(scene.Host);
        root.AddChild("MobileNotificationManager").Add<MobileNotificationManager>();
    }

    /// <summary>
    /// An empty, inactive node filling the parent, which lets callers switch a missing window on
    /// and off without a null check.
    /// </summary>
    private static Node Hidden(Node parent, string name)
    {
        var n = Ui.Fill(parent, name);
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Fills the header fields of both behaviours. The avatar picture is shared: home and menu hold
    /// the same object, so a change through either shows.
    /// </summary>
    private static void BuildHeader(Node parent, InitHome home, InitMenuScript menu)
    {
        var header = Ui.Panel(parent, "Header", 0, 0, Theme.Width, 104, Theme.Background.WithAlpha(0.55f), 0);
        menu.titleObject = header;
        var ring = Ui.Node(header, "AvatarRing", 16, 16, 72, 72);
        // The ellipse is 72 across and the picture 64, inset by 4 on each side, so what remains
        // visible is a ring 4 wide. It also takes the tap that opens the profile.
        ring.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse, RaycastTarget = true });
        ring.Add<Button>().onClick.AddListener(menu.FillProPanel);
        var avatar = Ui.Picture(ring, "PlayerMatchAvtar", Art.Avatar(1), 4, 4, 64, 64, round: true);
        home.PlayerMatchAvtar = avatar;
        menu.playerAvatar = avatar;
        // The name comes from the preferences written at sign-in, so the header can show it
        // without waiting for a backend reply.
        menu.playerName = Ui.Label(header, "playerName", parent.Context.Host.Prefs.GetString("g_name"), 100, 20, 210, 34, 26, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(header, "PlayerId", "ID " + Api.PlayerIdOf(parent.Context.Host), 100, 54, 210, 28, 18, Theme.TextDim, TextAlign.Left);

        var chip = Ui.Node(header, "WalletChip", 318, 24, 206, 56);
        chip.Add(new Image { Color = Theme.Card, Shape = ShapeKind.RoundedRect, CornerRadius = 28, RaycastTarget = true, Outline = Theme.Accent });
        chip.Add<Button>().onClick.AddListener(menu.OpenWalletTT);
        Ui.Picture(chip, "WalletIcon", Art.Icon("wallet"), 14, 12, 32, 32).Color = Theme.Accent;
        menu.coinsText = Ui.Label(chip, "coinsText", "₹ 0", 52, 0, 104, 56, 26, Theme.Accent, TextAlign.Left, bold: true);
        // A button inside a button: the plus catches its own taps and opens the deposit panel,
        // while the rest of the chip opens the wallet.
        var plus = Ui.Panel(chip, "AddCash", 160, 10, 36, 36, Theme.Success, 18, catchTaps: true);
        plus.Add<Button>().onClick.AddListener(() => home.ShowPanel(HomePanels.Deposit));
        Ui.Picture(plus, "Plus", Art.Icon("plus"), 4, 4, 28, 28);
        // The position is the centre of the plus button, 160 + 18 and 10 + 18. The centred pivot
        // set below makes the arc turn about its own middle.
        var spin = Ui.Node(chip, "MenuLoading", 178, 28, 22, 22);
        spin.Pivot = new Vector2(0.5f, 0.5f);
        spin.Add(new Image { Color = Theme.Accent, FillMethod = FillMethod.Radial360, FillAmount = 0.3f, Shape = ShapeKind.Ellipse });
        spin.Add<Spinner>();
        menu.LoadingScreen = spin;
        // Hidden copy of the coins text the shared record hands to the match screens.
        home.Coins = Ui.Label(header, "Coins", "₹ 0", 0, 0, 1, 1, 1, Color.Clear);
        home.Coins.Node.SetActive(false);
    }

    /// <summary>
    /// Lays out the refer-and-earn strip. The code label is created empty and handed to home, whose
    /// copy and invite methods the two buttons call; a tap elsewhere on the strip opens the
    /// referral panel.
    /// </summary>
    private static void BuildReferralStrip(Node parent, InitHome home)
    {
        var strip = Ui.Node(parent, "ReferStrip", 16, 116, Theme.Width - 32, 86);
        strip.Add(new Image { Sprite = Art.Card((int)Theme.Width - 32, 86, 18, Theme.Accent, Color.Hex("#FF8A00")), RaycastTarget = true });
        strip.Add<Button>().onClick.AddListener(() => home.ShowPanel(HomePanels.Referral));
        Ui.Picture(strip, "Gift", Art.Icon("gift"), 16, 19, 48, 48).Color = Theme.TextDark;
        Ui.Label(strip, "Title", "Refer & Earn", 78, 10, 240, 34, 26, Theme.TextDark, TextAlign.Left, bold: true);
        Ui.Label(strip, "CodeLabel", "Your code", 78, 46, 100, 28, 18, Theme.TextDark.WithAlpha(0.75f), TextAlign.Left);
        home.ReferrelCode = Ui.Label(strip, "ReferrelCode", "", 170, 44, 130, 32, 22, Theme.TextDark, TextAlign.Left, bold: true);
        var copy = Ui.Button(strip, "CopyCode", "Copy", 318, 22, 84, 42, home.CopyReferrelCode, ButtonStyle.Card, 18);
        copy.Node.Get<Image>()!.Color = Theme.TextDark;
        Ui.Button(strip, "Invite", "Invite", 410, 22, 88, 42, home.ShareReferrelCode, ButtonStyle.Success, 18);
        // The badge sits 6 above the strip's top edge, over the copy button, and stays hidden
        // until home shows it.
        home.CopiedBtn = Ui.Panel(strip, "CopiedBtn", 300, -6, 120, 30, Theme.Success, 15);
        Ui.Label(home.CopiedBtn, "Text", "Copied!", 0, 0, 120, 30, 18, Color.White, bold: true);
        home.CopiedBtn.SetActive(false);
        // Clear, 1 by 1 and inactive, so it draws nothing; it only gives home a Text that can hold
        // the value.
        home.ReferrelBalance = Ui.Label(strip, "ReferrelBalance", "", 0, 0, 1, 1, 1, Color.Clear);
        home.ReferrelBalance.Node.SetActive(false);
    }

    /// <summary>
    /// One game tile. From and To are the two colours of its card, and From also colours the tag
    /// text; a null Tag leaves the badge off.
    /// </summary>
    private sealed record Tile(string Name, string Title, string Subtitle, string Art, Color From, Color To, string? Tag);

    private static void BuildTiles(Node parent, InitHome home, InitMenuScript menu)
    {
        Ui.Label(parent, "GamesTitle", "Games", 20, 212, 200, 34, 24, Theme.Text, TextAlign.Left, bold: true);
        // Looked up at each tap instead of once here, because home is attached to the scene only
        // after the tiles have been built and its Host is needed for the lookup.
        var gm = () => GameManager.For(home.Host);
        // The taps set the shared GameManager flags before they open anything, since what opens
        // may read them. The flags outlast a tap, so the Ludo, private room and computer tiles
        // clear isSankenLadder, which a visit to Snakes & Ladders would otherwise leave on.
        var tiles = new (Tile tile, Action tap)[]
        {
            (new Tile("Ludo2Tile", "Ludo", "2 players · win up to 2x", "Ludo2", Color.Hex("#3D7BFF"), Color.Hex("#2343B8"), "LIVE"),
                () => { Classic(gm()); menu.ShowGameConfiguration(0); home.OpenLudo(); }),
            (new Tile("Ludo4Tile", "Ludo", "4 players · bigger prizes", "Ludo4", Color.Hex("#8E44EC"), Color.Hex("#5224A8"), "LIVE"),
                () => { Classic(gm()); menu.ShowGameConfiguration(1); home.OpenLudo(); }),
            (new Tile("PrivateTile", "Private room", "Play friends by code", "Private", Color.Hex("#FF7A45"), Color.Hex("#C23B16"), null),
                () => { gm().isSankenLadder = false; menu.ShowGameConfiguration(2); home.ShowPanel(HomePanels.PrivateCode); }),
            (new Tile("ComputerTile", "Play with computer", "Practice · free", "Computer", Color.Hex("#12B5A5"), Color.Hex("#0A7169"), "FREE"),
                () => { gm().isSankenLadder = false; menu.playOffline(); }),
            (new Tile("SnakesTile", "Snakes & Ladders", "Climb up, slide down", "Snakes", Color.Hex("#22B35E"), Color.Hex("#137238"), "NEW"),
                () => { gm().isSankenLadder = true; menu.playOffline(); }),
            (new Tile("CricketTile", "Hand cricket", "1 vs 1 · bat and bowl", "Cricket", Color.Hex("#E5484D"), Color.Hex("#9C1F2A"), "LIVE"),
                home.OpenHandCricket),
        };
        for (int i = 0; i < tiles.Length; i++)
        {
            var (t, tap) = tiles[i];
            // Even indexes go left and odd ones right, and integer division gives the row: tile 3
            // lands at 278 and 252 + 1 * 186 = 438. The third row starts at 624 and ends at 798,
            // just above the cards at 812.
            float x = i % 2 == 0 ? 16 : 278, y = 252 + i / 2 * 186;
            var n = Ui.Node(parent, t.Name, x, y, 246, 174);
            var from = t.From; var to = t.To;
            n.Add(new Image { Sprite = Art.Card(246, 174, 22, from, to), RaycastTarget = true });
            n.Add<Button>().onClick.AddListener(tap);
            Ui.Picture(n, "Art", Art.Tile(t.Art), 128, 14, 104, 104);
            Ui.Label(n, "Title", t.Title, 16, 108, 220, 34, 25, Color.White, TextAlign.Left, bold: true);
            Ui.Label(n, "Subtitle", t.Subtitle, 16, 138, 220, 26, 17, Color.White.WithAlpha(0.85f), TextAlign.Left);
            if (t.Tag != null)
            {
                // "FREE" gets an accent badge with dark text; other tags are white with text in
                // the tile's first colour.
                var tag = Ui.Panel(n, "Tag", 14, 14, 62, 26, t.Tag == "FREE" ? Theme.Accent : Color.White, 13);
                Ui.Label(tag, "Text", t.Tag, 0, 0, 62, 26, 15, t.Tag == "FREE" ? Theme.TextDark : t.From, bold: true);
            }
        }
        // Challenges and the competitions share one row under the games.
        var row = new (string Name, string Title, string Icon, string Key)[]
        {
            ("ChallengesCard", "Challenges", "sword", HomePanels.Challenges),
            ("LeaguesCard", "Leagues", "trophy", HomePanels.Leagues),
            ("TournamentsCard", "Tournaments", "trophy", HomePanels.Tournaments),
            ("LeaderboardCard", "Leaders", "podium", HomePanels.Leaderboard),
        };
        // Four cards share what is left after side margins of 16 and three gaps of 8. A width of
        // 540 gives (540 - 32 - 24) / 4 = 121 each.
        float w = (Theme.Width - 32 - 3 * 8) / 4f;
        for (int i = 0; i < row.Length; i++)
        {
            // Unpacking inside the loop gives each card its own key variable for the tap to
            // capture. Indexing row[i] in the lambda would use the final i, which lies past the
            // end of the array.
            var (name, title, icon, key) = row[i];
            var card = Ui.Node(parent, name, 16 + i * (w + 8), 812, w, 56);
            card.Add(new Image { Color = Theme.Card, Shape = ShapeKind.RoundedRect, CornerRadius = 18, RaycastTarget = true, Outline = Theme.CardLight });
            card.Add<Button>().onClick.AddListener(() => home.ShowPanel(key));
            Ui.Picture(card, "Icon", Art.Icon(icon), (w - 24) / 2, 5, 24, 24).Color = Theme.Accent;
            Ui.Label(card, "Title", title, 2, 29, w - 4, 24, 15, Theme.Text, bold: true);
        }
    }

    /// <summary>The Ludo tiles open on the Classic list of their table size.</summary>
    private static void Classic(GameManager gm)
    {
        gm.isSankenLadder = false;
        // Set as a pair, so that a skill mode chosen earlier does not stay on beside the classic
        // one.
        gm.classicMode = true;
        gm.isSkillMode = false;
    }

    private static void BuildBottomBar(Node root, InitHome home, InitMenuScript menu)
    {
        // The bar catches taps itself, so a tap on its background does not reach what lies
        // beneath.
        var bar = Ui.Panel(root, "BottomBar", 0, 880, Theme.Width, 80, Theme.Card, 0, catchTaps: true);
        Ui.Node(bar, "TopLine", 0, 0, Theme.Width, 2).Add(new Image { Color = Theme.CardLight });
        // Home is already the current screen, so its tap does nothing.
        var items = new (string name, string label, string icon, Action tap)[]
        {
            ("HomeTab", "Home", "home", () => { }),
            ("WalletTab", "Wallet", "wallet", menu.OpenWalletTT),
            ("ReferTab", "Refer", "gift", () => home.ShowPanel(HomePanels.Referral)),
            ("ProfileTab", "Profile", "user", menu.FillProPanel),
            ("MoreTab", "More", "more", () => home.ShowPanel(MoreKey)),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (name, label, icon, tap) = items[i];
            // Five items of 108 take up 540; adding a sixth means a smaller step and new icon
            // offsets.
            var n = Ui.Node(bar, name, i * 108, 2, 108, 78);
            // Invisible, but as a tap target it makes the whole 108 by 78 cell respond and not
            // just the icon and label.
            n.Add(new Image { Color = Color.Clear, RaycastTarget = true });
            n.Add<Button>().onClick.AddListener(tap);
            // The highlight is fixed on the first item, because the other tabs open windows over
            // this screen and do not switch tabs.
            var color = i == 0 ? Theme.Accent : Theme.TextDim;
            Ui.Picture(n, "Icon", Art.Icon(icon), 38, 8, 32, 32).Color = color;
            Ui.Label(n, "Label", label, 0, 44, 108, 26, 17, color, bold: i == 0);
        }
    }

    /// <summary>
    /// Builds the wallet window and gives home the four balance labels, which show "0" until home
    /// fills them. The rupee sign has a label of its own, so the balance texts can be plain
    /// numbers. The window's node is returned, as home.panels stores nodes.
    /// </summary>
    private static Node BuildWallet(Node root, InitHome home)
    {
        var win = Ui.Dialog(root, "WalletWindow", 476, 600, out var card);
        Ui.Label(card, "Title", "My Wallet", 24, 20, 300, 44, 30, Theme.Text, TextAlign.Left, bold: true);
        Close(card, win, 420);
        var total = Ui.Panel(card, "TotalCard", 20, 80, 436, 130, Theme.Accent, 20);
        Ui.Label(total, "Caption", "Total balance", 22, 14, 300, 30, 20, Theme.TextDark, TextAlign.Left);
        Ui.Label(total, "Rupee", "₹", 22, 50, 36, 64, 40, Theme.TextDark, TextAlign.Left, bold: true);
        home.WalletBalance = Ui.Label(total, "WalletBalance", "0", 56, 50, 360, 64, 46, Theme.TextDark, TextAlign.Left, bold: true);
        var rows = new (string name, string title, string hint, Color dot)[]
        {
            ("DepositBalance", "Deposit", "Added by you · play with it", Theme.Primary),
            ("WinBalance", "Winnings", "Won in games · withdraw it", Theme.Success),
            ("BonusBalance", "Bonus", "From referrals and offers", Theme.Accent),
        };
        // Collected in row order and assigned to home by position after the loop, so reordering
        // the rows means changing that assignment too.
        var texts = new Text[3];
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, title, hint, dot) = rows[i];
            // Rows of 72 at a step of 84 start at 226, 310 and 394. The last ends at 466, clear of
            // the buttons at 490.
            var row = Ui.Panel(card, name + "Row", 20, 226 + i * 84, 436, 72, Theme.CardLight, 16);
            Ui.Panel(row, "Dot", 16, 26, 20, 20, dot, 10);
            Ui.Label(row, "Title", title, 48, 8, 220, 30, 22, Theme.Text, TextAlign.Left, bold: true);
            Ui.Label(row, "Hint", hint, 48, 38, 260, 24, 16, Theme.TextDim, TextAlign.Left);
            Ui.Label(row, "Rupee", "₹", 300, 0, 24, 72, 24, Theme.Text, TextAlign.Right, bold: true);
            texts[i] = Ui.Label(row, name, "0", 330, 0, 94, 72, 24, Theme.Text, TextAlign.Left, bold: true);
        }
        (home.DepositBalance, home.WinBalance, home.BonusBalance) = (texts[0], texts[1], texts[2]);
        Ui.Button(card, "AddCashButton", "Add Cash", 20, 490, 212, 64, () => home.ShowPanel(HomePanels.Deposit), ButtonStyle.Success, 24);
        Ui.Button(card, "WithdrawButton", "Withdraw", 244, 490, 212, 64, () => home.ShowPanel(HomePanels.Withdraw), ButtonStyle.Primary, 24);
        var history = Ui.Button(card, "HistoryButton", "Transaction history", 20, 556, 436, 40, () => home.ShowPanel(HomePanels.History), ButtonStyle.Ghost, 18);
        history.Node.Get<Image>()!.Outline = null;
        return win.Node;
    }

    /// <summary>
    /// Builds the "More" menu from one list, so a new entry needs only a line in it.
    /// </summary>
    private static Node BuildMore(Node root, InitHome home, InitMenuScript menu)
    {
        var items = new (string name, string label, Action tap)[]
        {
            ("SettingsButton", "Settings", menu.OpenSettings),
            ("HistoryMenuButton", "Transaction history", () => home.ShowPanel(HomePanels.History)),
            ("PrivacyButton", "Privacy policy", menu.PrivacyPolicyURL),
            ("TermsButton", "Terms & conditions", menu.TermsConditionURL),
            ("PolicyTextsButton", "Read terms & privacy", () => home.ShowPanel(PolicyPages.TermsKey)),
            ("ContactButton", "Contact us", home.ContactUS),
            ("TelegramButton", "Join our channel", menu.OpenTelegram),
            ("YoutubeButton", "Watch on YouTube", menu.OpenYoutube),
            ("RateButton", "Rate us", menu.QuitApp),
            ("LogoutButton", "Log out", home.Logout),
            ("ExitButton", "Exit", home.OnBackButtonPressed),
        };
        // The height follows the list: 11 entries give 96 + 660 = 756. The last button then starts
        // at 76 + 600 = 676 and ends at 728, inside the card.
        var win = Ui.Dialog(root, "MoreWindow", 460, 96 + items.Length * 60, out var card);
        Ui.Label(card, "Title", "More", 24, 18, 300, 44, 30, Theme.Text, TextAlign.Left, bold: true);
        Close(card, win, 404);
        for (int i = 0; i < items.Length; i++)
        {
            var (name, label, tap) = items[i];
            // The menu closes before the action runs, so whatever the action opens is not left
            // with this window still showing.
            Ui.Button(card, name, label, 20, 76 + i * 60, 420, 52, () => { win.Hide(); tap(); },
                name == "LogoutButton" ? ButtonStyle.Danger : ButtonStyle.Card, 22);
        }
        return win.Node;
    }

    /// <summary>
    /// Adds the corner close button. The caller passes x because card widths differ: 420 on the 476
    /// wide wallet and 404 on the 460 wide menu both leave 12 to the right of a button 44 wide.
    /// </summary>
    private static void Close(Node card, Window win, float x)
    {
        var close = Ui.Button(card, "Close", "✕", x, 16, 44, 44, win.Hide, ButtonStyle.Ghost, 24);
        close.Node.Get<Image>()!.Outline = null;
    }

    /// <summary>
    /// Creates the windows that home and menu show on their own account, such as notices,
    /// connection loss and exit. The fields receive the dialogs' nodes, while the buttons that only
    /// dismiss call the Window's Hide directly.
    /// </summary>
    private static void BuildWindows(Node root, InitHome home, InitMenuScript menu)
    {
        var notice = Ui.Dialog(root, "noticewindow", 460, 420, out var nc);
        Ui.Label(nc, "Title", "Notice", 0, 22, 460, 44, 32, Theme.Accent, bold: true);
        menu.NoticeDetails = Ui.Label(nc, "NoticeDetails", "", 28, 80, 404, 220, 22, Theme.Text, wrap: true);
        Ui.Button(nc, "NoticeOk", "Got it", 130, 330, 200, 62, notice.Hide, ButtonStyle.Accent);
        home.noticewindow = notice.Node;

        var offline = Ui.Dialog(root, "NointernetWindow", 440, 330, out var oc);
        Ui.Label(oc, "Title", "No internet connection", 0, 26, 440, 44, 28, Theme.Text, bold: true);
        Ui.Label(oc, "Text", "Check your connection. We will keep trying.", 30, 84, 380, 90, 22, Theme.TextDim, wrap: true);
        // The button only asks for the player details again; it does not close the window itself.
        Ui.Button(oc, "RetryButton", "Retry", 120, 220, 200, 62, home.GetDetaiils, ButtonStyle.Accent);
        home.NointernetWindow = offline.Node;

        var exit = Ui.Dialog(root, "ExitDialog", 440, 290, out var ec);
        Ui.Label(ec, "Title", "Leaving so soon?", 0, 26, 440, 44, 30, Theme.Text, bold: true);
        Ui.Label(ec, "Text", "Do you want to exit Ludo Tarang?", 30, 80, 380, 60, 22, Theme.TextDim, wrap: true);
        // Staying just hides the dialog; leaving goes through home.LeftApp.
        Ui.Button(ec, "ExitNo", "Stay", 30, 190, 180, 62, exit.Hide, ButtonStyle.Card);
        Ui.Button(ec, "ExitYes", "Exit", 230, 190, 180, 62, home.LeftApp, ButtonStyle.Danger);
        home.ExitDialog = exit.Node;

        var starting = Ui.Dialog(root, "StartingWindow", 300, 220, out var sc);
        Ui.Label(sc, "Title", "Starting in", 0, 24, 300, 40, 24, Theme.TextDim);
        // The number is a label of its own, so a countdown can rewrite it without touching the
        // caption.
        home.StartingTimer = Ui.Label(sc, "StartingTimer", "0", 0, 70, 300, 110, 80, Theme.Accent, bold: true);
        home.StartingWindow = starting.Node;

        // A zero-sized group that stays active, so the two waiting messages can be shown and
        // hidden separately.
        var waiting = Ui.Node(root, "Waiting", 0, 0, 0, 0);
        home.botTimer = Ui.Panel(waiting, "botTimer", 70, 120, 400, 56, Theme.Card, 28);
        // The text sits on the panel's own node, not in a child label as in botNotice, so code
        // holding home.botTimer can get the Text from that node.
        home.botTimer.Add(new Text { text = "", FontSize = 22, Color = Theme.Text });
        home.botNotice = Ui.Panel(waiting, "botNotice", 70, 184, 400, 56, Theme.Card, 28);
        Ui.Label(home.botNotice, "Text", "No opponent yet: a computer player may join", 10, 0, 380, 56, 18, Theme.TextDim, wrap: true);
        home.botTimer.SetActive(false);
        home.botNotice.SetActive(false);
        // Menu points at the same two nodes as home, so either behaviour can show or hide them and
        // the other sees the result.
        menu.botTimer = home.botTimer;
        menu.botNotice = home.botNotice;

        // Not the same as menu.LoadingScreen, which is the small spinner in the wallet chip.
        home.LoadingScreen = Ui.Loading(root, "LoadingScreen");
    }
}
