/*
 * Builds the node tree of the match scene and wires the controllers that run it. Build first
 * creates the match, turn and bot controllers and links them to each other, then makes four screen
 * corners, each with a panel, die, home lock and four pawns, and finally the windows that need
 * those corners. Corner 0 is the local player's: its die, timer and pawns are marked as the
 * player's own. Most texts and pictures start as placeholders, and markers such as locks, crowns
 * and highlights start hidden until a controller shows them. PulseRing animates the ring around a
 * highlighted pawn.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo;

/// <summary>The match scene "LudoGame": a portrait screen with the board in the middle and a seat at each corner.</summary>
public static class LudoScenes
{
    /// <summary>
    /// Has to stay equal to the GameScene text that LudoLaunch and LudoOfflinePanel set, because
    /// the scene is loaded by that name.
    /// </summary>
    public const string SceneName = "LudoGame";
    /// <summary>
    /// Top edge of the 520-unit square kept for the board. The upper seat panels end at 72 + 124 =
    /// 196 and the lower ones start at 214 + 534 = 748, so both clear it.
    /// </summary>
    public const float BoardTop = 214;

    public static void Register(GameHost host)
    {
        BackKey.Install(host);
        host.Scenes.Register(SceneName, Build);
    }

    /// <summary>The home screen's panel for a game against the computer.</summary>
    public static void RegisterHomePanels(GameHost host) => host.Context.Panels[HomePanels.Offline] = LudoOfflinePanel.Build;

    /// <summary>Makes the nodes and binds the controllers' fields; the match controller fills them when the seats are known.</summary>
    public static void Build(Scene scene)
    {
        var gm = GameManager.For(scene.Host);
        var root = scene.Root;
        root.Add(new Image { Color = Theme.Background });
        // With the pivot at its middle, the node is placed by its centre; BoardTop + 260 is the
        // centre of the 520-unit board square.
        var glow = Ui.Node(root, "Glow", Theme.Width / 2, BoardTop + 260, 760, 760);
        glow.Pivot = new Vector2(0.5f, 0.5f);
        glow.Add(new Image { Color = Theme.BackgroundTop.WithAlpha(0.55f), Shape = ShapeKind.Ellipse });

        var logic = root.AddChild("Controllers");
        var gui = logic.Add<GameGUIController>();
        var ludo = logic.Add<LudoGameController>();
        var intel = logic.Add<BotIntel>();
        // These links go both ways and are set by hand, so a controller added here also needs its
        // references assigned before the scene is used.
        ludo.gUIController = gui;
        intel.gui = gui;
        gui.ludo = ludo;
        gui.botIntel = intel;
        // Replaces the controller's network only when the host already has one registered;
        // otherwise gui.network keeps the value it was created with.
        if (scene.Host.HasService<ILudoNetwork>()) gui.network = scene.Host.Service<ILudoNetwork>(() => new OfflineLudoNetwork());

        TopBar(root, gui);

        bool snakes = gm.isSankenLadder;
        // The smaller snakes board stays centred in the same square: (520 - 470) / 2 = 25, so its
        // top is at 239 instead of 214.
        float size = snakes ? 470 : 520;
        var board = Ui.Node(root, "Board", (Theme.Width - size) / 2, BoardTop + (520 - size) / 2, size, size);
        // Later children draw on top, so the order is art, locks, pawns. Pawns have their own
        // layer because they call SetAsLastSibling when they move or light up, which must reorder
        // them only among themselves.
        board.AddChild("Art");
        var locks = board.AddChild("Locks");
        var pawns = board.AddChild("Pawns");
        gui.boardNode = board;
        gui.pawnLayer = pawns;

        var seats = new ScreenSeat[4];
        // The index is the screen corner, not the seat number in the rules. The dice and the four
        // pawn arrays keep this order, and LudoPawnController relies on dice[0] being the local
        // player's die.
        for (int k = 0; k < 4; k++) seats[k] = Seat(root, board, pawns, locks, gui, ludo, k, size, snakes);
        gui.screenSeats = seats;
        ludo.dice = seats.Select(s => s.Dice).ToArray();
        ludo.Pawns1 = seats[0].Pawns;
        ludo.Pawns2 = seats[1].Pawns;
        ludo.Pawns3 = seats[2].Pawns;
        ludo.Pawns4 = seats[3].Pawns;

        // Comes after the seats because the chat needs their finished panels, in corner order.
        Chat.ChatWindowController.Build(root, gui, seats.Select(s => s.Panel).ToArray());
        gui.finishWindow = FinishWindow(root, gui);
        gui.finishWindow.Node.Add(new BackAction(gui.finishWindow.Close));
        gui.leaveConfirm = LeaveConfirm(root, gui);
        StatusLine(root, scene.Host, gui);
        gui.skipWindow = SkipWindow.Build(root);
        gui.share = logic.Add<Account.NativeShare>();
        gui.tipPanel = TipPanel.Build(root);
        gui.dropdown = MatchDropdown.Build(root, gui);
        // The back key with nothing open: a paid match asks through the window above, any other through the back key's own.
        var backConfirm = Game.LeaveConfirm.Build(root, () => gui.LeaveGame(false));
        root.Add(new BackFallback(() =>
        {
            // The pattern also fails while Started is null, so before a match is recorded the back
            // key shows the ordinary confirmation.
            if (gui.Started is { Paid: true }) gui.LeaveGame(false);
            else backConfirm.Show();
        }));
    }

    /// <summary>Asked before a paid match is forfeited.</summary>
    private static Window LeaveConfirm(Node root, GameGUIController gui)
    {
        var win = Ui.Dialog(root, "LeaveConfirm", 440, 280, out var card);
        Ui.Label(card, "Title", "Leave the match?", 0, 24, 440, 44, 30, Theme.Text, bold: true);
        Ui.Label(card, "Message", "You forfeit your entry.", 24, 80, 392, 80, 22, Theme.TextDim, wrap: true);
        Ui.Button(card, "StayButton", "Stay", 30, 190, 180, 60, win.Hide, ButtonStyle.Ghost);
        Ui.Button(card, "LeaveButton", "Leave", 230, 190, 180, 60, gui.ConfirmLeave, ButtonStyle.Accent);
        return win;
    }

    private static void TopBar(Node root, GameGUIController gui)
    {
        // The texts in the bar are only starting values; the labels are handed to gui, which keeps
        // the references for updating them during the match.
        var bar = Ui.Panel(root, "TopBar", 0, 0, Theme.Width, 60, Theme.Card.WithAlpha(0.9f), 0);
        Ui.Button(bar, "LeaveButton", "Leave", 10, 10, 96, 40, () => gui.LeaveGame(false), ButtonStyle.Ghost, 20);
        MatchDropdown.MenuButton(bar, gui);
        var timer = Ui.Panel(bar, "TimerPanel", 180, 8, 180, 44, Theme.Background, 22);
        timer.Get<Image>()!.Outline = Theme.Accent;
        gui.TimerPanel = timer;
        gui.TimerText = Ui.Label(timer, "TimerText", "08 : 00", 0, 0, 180, 44, 26, Theme.Accent, bold: true);
        gui.prizeLabel = Ui.Label(bar, "PrizeLabel", "Prize", 400, 4, 130, 22, 15, Theme.TextDim, TextAlign.Right);
        gui.prizeText = Ui.Label(bar, "PrizeText", "0 INR", 400, 24, 130, 30, 22, Theme.Accent, TextAlign.Right, bold: true);
    }

    /// <summary>Beside the chat button: the room service's round trip and how many players are online.</summary>
    private static void StatusLine(Node root, GameHost host, GameGUIController gui)
    {
        gui.PingText = Ui.Label(root, "PingText", "", 16, 896, 170, 40, 18, Theme.TextDim, TextAlign.Left);
        var players = Ui.Label(root, "ActivePlayers", "", Theme.Width - 186, 896, 170, 40, 18, Theme.TextDim, TextAlign.Right);
        var frame = players.Node.Add(new UpdateActivePlayersFrame { label = players });
        // The client is looked up once, but the count is read at each call, so it follows the
        // connection; a dropped connection gives 0 rather than the last known number.
        var client = Rooms.RoomConnection.For(host).Client;
        frame.count = () => client.IsConnected ? client.PlayersOnline : 0;
    }

    /// <summary>
    /// Makes one corner and returns its parts together. Corners run clockwise from the lower left:
    /// 0 lower left, 1 upper left, 2 upper right, 3 lower right.
    /// </summary>
    private static ScreenSeat Seat(Node root, Node board, Node pawnLayer, Node locks, GameGUIController gui, LudoGameController ludo, int k, float boardSize, bool snakes)
    {
        bool right = k is 2 or 3, bottom = k is 0 or 3;
        float px = right ? 280 : 10, py = bottom ? BoardTop + 534 : 72;
        var panel = Ui.Panel(root, $"PlayerPanel{k}", px, py, 250, 124, Theme.Card, 20);
        panel.Get<Image>()!.OutlineWidth = 3;
        // Offsets of avatar, texts and die inside the 250-unit panel. The right-hand panels are
        // mirrored so the avatar is at the outer screen edge: left is avatar 8, text 100, die 178;
        // right is die 12, text 82, avatar 158.
        float ax = right ? 158 : 8, tx = right ? 82 : 100, dx = right ? 12 : 178;

        var ringNode = Ui.Node(panel, "Timer", ax, 20, 84, 84);
        // The countdown is a full disc, not a ring. The 74-unit avatar backing added after it
        // covers the middle and leaves a rim 5 units wide, so the two must keep this order.
        ringNode.Add(new Image { Color = UpdatePlayerTimer.Normal, Shape = ShapeKind.Ellipse, FillMethod = FillMethod.Radial360, FillAmount = 1 });
        var timer = ringNode.Add<UpdatePlayerTimer>();
        timer.timer = ringNode.Get<Image>()!;
        timer.myTimer = k == 0;
        timer.GUIController = gui;
        var avatarBack = Ui.Node(panel, "AvatarBack", ax + 5, 25, 74, 74);
        avatarBack.Add(new Image { Color = Theme.Background, Shape = ShapeKind.Ellipse });
        var avatar = Ui.Picture(panel, "Avatar", null, ax + 7, 27, 70, 70, round: true);
        // Lets the picture receive the pointer, without which the button on its node would get no
        // taps.
        avatar.RaycastTarget = true;
        var avatarButton = avatar.Node.Add<Button>();

        var pac = panel.Add(new PlayerAvatarController
        {
            Avatar = avatar,
            Name = Ui.Label(panel, "Name", "", tx, 16, 72, 28, 20, Theme.Text, right ? TextAlign.Right : TextAlign.Left, bold: true),
            ScoreText = Ui.Label(panel, "ScoreText", "0", tx, 46, 72, 32, 26, Theme.Accent, right ? TextAlign.Right : TextAlign.Left, bold: true),
            MainObject = panel,
        });
        Ui.Label(panel, "PointsLabel", "points", tx, 74, 72, 18, 14, Theme.TextDim, right ? TextAlign.Right : TextAlign.Left);
        var skips = Ui.Node(panel, "Skips", tx, 96, 72, 16);
        pac.Skips = skips;
        pac.SkipMarkers = Enumerable.Range(0, 3).Select(i =>
        {
            // Markers start at the outer side of the text column: x is 0, 18, 36 on the left and
            // 58, 40, 22 on the right.
            var dot = Ui.Node(skips, $"Skip{i}", (right ? 72 - 14 - i * 18 : i * 18), 2, 12, 12);
            return dot.Add(new Image { Color = PlayerAvatarController.SkipGreen, Shape = ShapeKind.Ellipse });
        }).ToArray();
        // Centred over the avatar disc: ax + 28 plus half its own width of 28 is ax + 42, the
        // middle of the 84-unit disc.
        var crown = Ui.Node(panel, "Crown", ax + 28, 0, 28, 20);
        var band = Ui.Node(crown, "Band", 1, 13, 26, 6);
        band.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.RoundedRect, CornerRadius = 2 });
        var peaks = new Line { Color = Theme.Accent, Thickness = 4 };
        foreach (var (x, y) in new[] { (2f, 15f), (3f, 4f), (9f, 10f), (14f, 1f), (19f, 10f), (25f, 4f), (26f, 15f) }) peaks.Points.Add(new Vector2(x, y));
        crown.Add(peaks);
        crown.SetActive(false);
        pac.Crown = crown;
        var place = Ui.Panel(panel, "Position", ax + 60, 78, 26, 26, Theme.Accent, 13);
        pac.PositionText = Ui.Label(place, "PositionText", "1", 0, 0, 26, 26, 18, Theme.TextDark, bold: true);
        place.SetActive(false);
        pac.Position = place;
        var left = Ui.Panel(panel, "LeftRoom", 0, 0, 250, 124, Theme.Overlay, 20);
        Ui.Label(left, "LeftText", "Left", 0, 0, 250, 124, 28, Theme.Danger, bold: true);
        left.SetActive(false);
        pac.leftRoomObject = left;
        avatarButton.onClick.AddListener(() =>
        {
            // The seat is read at the tap, because players are matched to corners after the scene
            // is built. The range check ignores a tap on a corner without a player.
            if (pac.seat >= 0 && pac.seat < gui.playerObjects.Count) gui.ButtonClick(gui.playerObjects[pac.seat].id);
        });

        // The die has to exist before the pawns, since each pawn keeps a reference to its corner's
        // die to enable another roll.
        var dice = Die(panel, gui, ludo, k, dx, 32);
        var lockNode = HomeLock(locks, k, boardSize, snakes);
        var pawns = Enumerable.Range(0, 4).Select(i => Pawn(pawnLayer, gui, ludo, dice, pac, k, i)).ToArray();
        return new ScreenSeat { Pawns = pawns, Dice = dice, Avatar = pac, Timer = timer, Panel = panel, HomeLock = lockNode };
    }

    private static GameDiceController Die(Node panel, GameGUIController gui, LudoGameController ludo, int k, float x, float y)
    {
        // Adding 30 makes x and y the top left corner although the node is placed by its centre,
        // which also keeps turning and scaling around the middle of the die.
        var n = Ui.Node(panel, $"Dice{k}", x + 30, y + 30, 60, 60);
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.Add(new Image { Color = Color.White, Shape = ShapeKind.RoundedRect, CornerRadius = 12, Outline = Color.Hex("#C9CEE8"), OutlineWidth = 2, RaycastTarget = true });
        var button = n.Add<Button>();
        var faceNode = Ui.Fill(n, "DiceValue");
        // One node per value, stored at value - 1, so a roll of 4 is faces[3]. Exactly one starts
        // active, the six; showing another value means hiding the previous face.
        var faces = new Node[6];
        for (int v = 1; v <= 6; v++)
        {
            var face = Ui.Fill(faceNode, $"Face{v}");
            foreach (var p in LudoArt.Pips(v))
            {
                var pip = Ui.Node(face, "Pip", p.X * 60, p.Y * 60, 12, 12);
                pip.Pivot = new Vector2(0.5f, 0.5f);
                pip.Add(new Image { Color = v == 1 ? Theme.Danger : Theme.TextDark, Shape = ShapeKind.Ellipse });
            }
            face.SetActive(v == 6);
            faces[v - 1] = face;
        }
        // Added after the faces so that it draws over them and dims the die.
        var cover = Ui.Fill(n, "NotInteractable");
        cover.Add(new Image { Color = new Color(20, 24, 50, 150), Shape = ShapeKind.RoundedRect, CornerRadius = 12 });
        // The negative y puts the arrow above the die's top edge, and its three points form a
        // chevron pointing down at it.
        var arrow = Ui.Node(n, "Arrow", 30, -34, 28, 18);
        arrow.Pivot = new Vector2(0.5f, 0.5f);
        var chevron = new Line { Color = Theme.Accent, Thickness = 5 };
        chevron.Points.Add(new Vector2(2, 2));
        chevron.Points.Add(new Vector2(14, 15));
        chevron.Points.Add(new Vector2(26, 2));
        arrow.Add(chevron);
        arrow.SetActive(false);
        var anim = n.Add<Animator>();
        var die = n.Add(new GameDiceController
        {
            isMyDice = k == 0,
            controller = ludo,
            gui = gui,
            button = button,
            arrowObject = arrow,
            notInteractable = cover,
            diceValueObject = faceNode,
            diceAnim = anim,
            diceValueSprites = faces,
        });
        button.onClick.AddListener(die.RollDice);
        return die;
    }

    private static Node HomeLock(Node locks, int k, float size, bool snakes)
    {
        // One cell of a 15 by 15 board; the lock's size and its parts are fractions of it, so they
        // scale with the board.
        float c = size / 15;
        var p = new Vector2(7.5f, 12.5f);
        // Each pass is a quarter turn about the board's centre, the same turn as
        // LudoBoardView.Rotate. From (7.5, 12.5) in the lower arm, corner 1 gives (2.5, 7.5),
        // corner 2 (7.5, 2.5) and corner 3 (12.5, 7.5). The corner is already a screen position,
        // so no turn for the local player's side is added.
        for (int i = 0; i < k; i++) p = new Vector2(15 - p.Y, p.X);
        var n = Ui.Node(locks, $"HomeLock{k}", p.X * c, p.Y * c, c * 0.8f, c * 0.8f);
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.Add(new Image { Color = Theme.TextDark.WithAlpha(0.85f), Shape = ShapeKind.RoundedRect, CornerRadius = 5 });
        var shackle = Ui.Node(n, "Shackle", c * 0.2f, -c * 0.16f, c * 0.4f, c * 0.36f);
        shackle.Add(new Image { Color = Color.Clear, Shape = ShapeKind.Ellipse, Outline = Theme.TextDark, OutlineWidth = 3 });
        var hole = Ui.Node(n, "Keyhole", c * 0.32f, c * 0.26f, c * 0.16f, c * 0.2f);
        hole.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Builds a pawn from layered shapes, back to front, and binds its controller. The seat and
    /// quarter are not known yet; setPlayerIndex supplies them later, and until then Id is not
    /// meaningful.
    /// </summary>
    private static LudoPawnController Pawn(Node layer, GameGUIController gui, LudoGameController ludo, GameDiceController dice, PlayerAvatarController pac, int k, int i)
    {
        var n = layer.AddChild($"Pawn{k}{i}");
        n.Size = new Vector2(28, 28);
        // The centre pivot makes Node.Position the point that PawnPoint returns, and lets the 1.2
        // walking scale grow evenly around it.
        n.Pivot = new Vector2(0.5f, 0.5f);
        var ring = Ui.Node(n, "Highlight", 0, 0, 0, 0);
        ring.Stretch = true;
        // A negative margin stretches the ring past the pawn, here to 28 + 14 = 42 units.
        // PulseRing replaces this value as soon as it updates.
        ring.Margin = -7;
        ring.Add(new Image { Color = Color.White.WithAlpha(0.25f), Shape = ShapeKind.Ellipse, Outline = Theme.Accent, OutlineWidth = 3 });
        ring.Add<PulseRing>();
        ring.SetActive(false);
        var shadow = Ui.Fill(n, "Shadow");
        shadow.Position = new Vector2(1.5f, 3);
        shadow.Add(new Image { Color = new Color(0, 0, 0, 80), Shape = ShapeKind.Ellipse });
        var baseRing = Ui.Fill(n, "Base");
        baseRing.Add(new Image { Color = Color.Black, Shape = ShapeKind.Ellipse });
        var body = Ui.Fill(n, "Body", 2.5f);
        body.Add(new Image { Color = Color.White, Shape = ShapeKind.Ellipse, Outline = Color.Black, OutlineWidth = 1.5f });
        var top = Ui.Node(n, "PawnTop", 0, 0, 0, 0);
        top.Stretch = true;
        top.Margin = 8;
        top.Add(new Image { Color = Color.White, Shape = ShapeKind.Ellipse, Outline = Color.Black, OutlineWidth = 1.5f });
        var gloss = Ui.Node(n, "Gloss", 6, 5, 8, 5);
        gloss.Add(new Image { Color = Color.White.WithAlpha(0.7f), Shape = ShapeKind.Ellipse });
        // Marks two joined pawns drawn as one. Place shows either this or PawnTop, so exactly one
        // of them starts active.
        var multiple = Ui.Fill(n, "PawnTopMultiple", 6);
        multiple.Add(new Image { Color = Color.White, Shape = ShapeKind.Ellipse });
        var two = Ui.Fill(multiple, "Count");
        two.Add(new Text { text = "2", FontSize = 16, Bold = true, Color = Theme.TextDark });
        multiple.SetActive(false);
        // Invisible, but it gives the button a tap area as large as the whole pawn.
        n.Add(new Image { Color = Color.Clear, RaycastTarget = true });
        var button = n.Add<Button>();
        // Only Highlight turns this on, for a pawn of the local player that may move while
        // autoplay is off.
        button.interactable = false;
        var pawn = n.Add(new LudoPawnController
        {
            index = i,
            isMinePawn = k == 0,
            gui = gui,
            ludoController = ludo,
            diceController = dice,
            PAC = pac,
            pawnTop = top,
            pawnTopMultiple = multiple,
            highlight = ring,
            button = button,
        });
        // Connected for the pawns of all corners; MakeMove itself returns at once unless the pawn
        // is the local player's, it is that player's turn and the roll fits.
        button.onClick.AddListener(pawn.MakeMove);
        return pawn;
    }

    private static GameFinishWindowController FinishWindow(Node root, GameGUIController gui)
    {
        var win = Ui.Dialog(root, "GameFinishWindow", 470, 690, out var card);
        // Created before the contents because the buttons below need its methods; the rows and
        // labels are assigned to it at the end.
        var c = win.Node.Add(new GameFinishWindowController { Window = win, gui = gui });
        c.GameFinishTitle = Ui.Label(card, "GameFinishTitle", "Match Over", 20, 12, 430, 46, 32, Theme.Accent, bold: true);
        c.ReasonText = Ui.Label(card, "ReasonText", "", 20, 56, 430, 24, 18, Theme.TextDim);
        c.WinText = Ui.Label(card, "WinText", "", 20, 520, 430, 34, 26, Theme.Accent, bold: true);
        c.DiceText = Ui.Label(card, "DiceText", "", 20, 556, 430, 26, 18, Theme.TextDim);
        var rows = new Node[4];
        var images = new Image[4];
        var names = new Text[4];
        var points = new Text[4];
        var backs = new Node[4];
        var places = new Node[4];
        var placeTexts = new Text[4];
        for (int r = 0; r < 4; r++)
        {
            // Rows are 84 apart and 76 high, so the fourth ends at 84 + 3 * 84 + 76 = 412, above
            // the prize boxes at 434. A fifth would not fit.
            var row = Ui.Node(card, $"Row{r}", 20, 84 + r * 84, 430, 76);
            var back = Ui.Panel(row, "Background", 0, 0, 430, 76, Theme.Primary.WithAlpha(0.45f), 16);
            Ui.Panel(row, "Plate", 0, 0, 430, 76, Theme.CardLight.WithAlpha(0.5f), 16);
            // Moves the highlight in front of the plate made after it. The badge, avatar and texts
            // are added later and so stay above both. Its colour is then made faint enough for the
            // plate to show through.
            back.SetAsLastSibling();
            back.Get<Image>()!.Color = Theme.Accent.WithAlpha(0.14f);
            back.Get<Image>()!.Outline = Theme.Accent;
            var place = Ui.Panel(row, "Place", 12, 20, 36, 36, r == 0 ? Theme.Accent : Theme.TextDim, 18);
            placeTexts[r] = Ui.Label(place, "PlaceText", (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 36, 36, 20, Theme.TextDark, bold: true);
            images[r] = Ui.Picture(row, "Avatar", null, 60, 8, 60, 60, round: true);
            names[r] = Ui.Label(row, "Name", "", 132, 0, 190, 76, 24, Theme.Text, TextAlign.Left, bold: true);
            points[r] = Ui.Label(row, "Points", "0", 330, 0, 90, 76, 26, Theme.Accent, TextAlign.Right, bold: true);
            rows[r] = row;
            backs[r] = back;
            places[r] = place;
        }
        var prize1 = Ui.Panel(card, "FirstPrize", 20, 434, 205, 80, Theme.Background, 16);
        Ui.Label(prize1, "Label", "1st Prize", 0, 6, 205, 28, 18, Theme.TextDim);
        var p1 = Ui.Label(prize1, "Amount", "0", 0, 34, 205, 40, 28, Theme.Accent, bold: true);
        var prize2 = Ui.Panel(card, "SecondPrize", 245, 434, 205, 80, Theme.Background, 16);
        Ui.Label(prize2, "Label", "2nd Prize", 0, 6, 205, 28, 18, Theme.TextDim);
        var p2 = Ui.Label(prize2, "Amount", "0", 0, 34, 205, 40, 28, Theme.Accent, bold: true);
        c.RematchButton = Ui.Button(card, "RematchButton", "Rematch", 30, 600, 200, 64, c.Rematch, ButtonStyle.Ghost, 26).Node;
        Ui.Button(card, "CloseButton", "Close", 240, 600, 200, 64, c.Close, ButtonStyle.Accent, 26);
        // Added last so that it draws over everything else on the card.
        c.Celebration = Ui.Fill(card, "Celebration").Add<Celebration>();
        c.AvatarsMain = rows;
        c.AvatarsImage = images;
        c.Names = names;
        c.Points = points;
        c.Backgrounds = backs;
        c.placeIndicators = places;
        c.placeTexts = placeTexts;
        // Both prize arrays run first prize, then second, and must stay in step so that an amount
        // and its box belong together.
        c.prizeText = [p1, p2];
        c.PrizeMainObjects = [prize1, prize2];
        return c;
    }
}

/// <summary>The movable pawn's ring breathes so the eye finds it.</summary>
public sealed class PulseRing : Behaviour
{
    protected override void Update()
    {
        // Brings the sine from -1..1 into 0..1. At 7 radians a second one breath takes about 0.9
        // seconds.
        float k = 0.5f + 0.5f * MathF.Sin((float)Time.time * 7);
        // The margin runs from -5 to -9, so the ring around a 28-unit pawn swings between 38 and
        // 46 units across, and is most opaque (0.4) when it is widest.
        Node.Margin = -5 - 4 * k;
        if (Node.Get<Image>() is { } img) img.Color = Color.White.WithAlpha(0.15f + 0.25f * k);
    }
}
