/*
 * Registers the cricket scene and its panel builders with the host, and builds the match screen as
 * a tree of nodes in code. Build adds one controller to the scene root, then passes it to the
 * section methods, which create nodes at fixed canvas coordinates, store handles to the changing
 * ones in the controller's fields and bind buttons to its methods. The layout code decides nothing
 * about the match: it leaves labels at placeholder texts and the popups inactive for the
 * controller to fill and show. The section order sets the child order under the root, from the
 * ground to the full-screen windows. MirrorText is the exception to this one-way wiring, since it
 * reads values back from the controller at every update.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>Registers the hand cricket scene and the home screen's head-to-head contest window.</summary>
public static class CricketScenes
{
    /// <summary>
    /// Only hands over builders: the scene lambda and the panel method groups are stored under
    /// their keys, and no node of the match screen is created by this call. Code that opens a panel
    /// has to use the same Key constant that is used here.
    /// </summary>
    public static void Register(GameHost host)
    {
        BackKey.Install(host);
        host.Scenes.Register(CricketStart.SceneName, scene => HandCricketScreen.Build(scene));
        host.Context.Panels[CricketContestPanel.Key] = CricketContestPanel.Build;
        host.Context.Panels[Competitions.CricketLeaguePanel.Key] = Competitions.CricketLeaguePanel.Build;
        host.Context.Panels[Competitions.MatchDetailsPanel.Key] = Competitions.MatchDetailsPanel.Build;
        host.Context.Panels[Competitions.TournamentPanel.Key] = Competitions.TournamentPanel.Build;
        host.Context.Panels[Competitions.LeaderboardPanel.Key] = Competitions.LeaderboardPanel.Build;
    }
}

/// <summary>
/// Lays out the match screen for the portrait canvas: a floodlit ground with the pitch,
/// the scoreboard with both marker rows on top, the two hands on the pitch and the six number
/// buttons at the bottom, plus the opening, result and play-again windows.
/// </summary>
public static class HandCricketScreen
{
    /// <summary>
    /// Name under which Hands adds the looping shake to hand_animator. Whoever plays the shake must
    /// ask for this constant, as the state is found by name.
    /// </summary>
    public const string ShakeState = "Shake";
    /// <summary>
    /// Painted over each number button in NumberPad, replacing the colour that the button style
    /// gave it.
    /// </summary>
    public static readonly Color RunButtonColour = Color.Hex("#FF8A00");
    public static readonly Color RunButtonOff = Color.Hex("#5A5F7D");
    private static readonly Color Navy = Color.Hex("#0B1633");
    /// <summary>
    /// Alpha 225 of 255 is about 88 per cent opaque, so the ground still shows faintly through the
    /// scoreboard and the prize card.
    /// </summary>
    private static readonly Color CardColour = new(14, 22, 52, 225);

    /// <summary>
    /// The controller is added before any section runs, because the sections write into its fields
    /// and take delegates to its methods. A section that reads a field, such as Hands with
    /// BlueHand, must run after that field is set. The returned controller is the same instance
    /// that sits on the root.
    /// </summary>
    public static HandCricketController Build(Scene scene)
    {
        var root = scene.Root;
        var c = root.Add(new HandCricketController());

        Ground(root);
        TopBar(root, c);
        Scoreboard(root, c);
        Hands(root, c);
        Feedback(root, c);
        NumberPad(root, c);
        Opening(root, c);
        Result(root, c);
        PlayAgain(root, c);
        c.NotEnoughDialog = Ui.MessageBox(root, "NotEnoughDialog");
        return c;
    }

    /// <summary>
    /// Takes no controller because nothing drawn here changes during a match. The stands, field and
    /// pitch share the centre line x = 270: -60 + 330, -30 + 300 and 205 + 65. Move one and the
    /// others must follow.
    /// </summary>
    private static void Ground(Node root)
    {
        root.Add(new Image { Color = Navy });
        var stands = Ui.Panel(root, "Stands", -60, 150, 660, 720, Color.Hex("#1B2A55"), 0);
        stands.Get<Image>()!.Shape = ShapeKind.Ellipse;
        var field = Ui.Panel(root, "Field", -30, 190, 600, 640, CricketArt.Grass, 0);
        field.Get<Image>()!.Shape = ShapeKind.Ellipse;
        for (int i = 0; i < 4; i++)
        {
            // Each ellipse is 70 further in than the one before, so the insets are 40, 110, 180
            // and 250 and the widths 520, 380, 240 and 100. Drawn from large to small with
            // alternating greens, they leave mown rings. A fifth pass would have inset 320 and a
            // negative size.
            float inset = 40 + i * 70;
            var stripe = Ui.Panel(field, "Mow" + i, inset, inset, 600 - 2 * inset, 640 - 2 * inset, i % 2 == 0 ? CricketArt.GrassDark : CricketArt.Grass, 0);
            stripe.Get<Image>()!.Shape = ShapeKind.Ellipse;
        }
        var ring = Ui.Node(field, "InnerCircle", 120, 150, 360, 340);
        // The fill is clear, so only the 3-wide outline appears and the mown rings stay visible
        // inside it.
        ring.Add(new Image { Color = Color.Clear, Shape = ShapeKind.Ellipse, Outline = new Color(255, 255, 255, 90), OutlineWidth = 3 });
        var pitch = Ui.Panel(root, "Pitch", 205, 330, 130, 330, CricketArt.Pitch, 6);
        Ui.Panel(pitch, "CreaseTop", 10, 40, 110, 4, Color.White.WithAlpha(0.85f), 0);
        Ui.Panel(pitch, "CreaseBottom", 10, 286, 110, 4, Color.White.WithAlpha(0.85f), 0);
        // The stumps stand at x 50, 63 and 76, about the middle of the 130-wide pitch. The top set
        // ends at y 14 + 26 = 40, where its crease starts, and the bottom set starts at 290, where
        // the other crease ends, so both sets stand outside the creases.
        for (int i = 0; i < 3; i++)
        {
            Ui.Panel(pitch, "StumpTop" + i, 50 + i * 13, 14, 5, 26, Color.Hex("#F5E6C8"), 2);
            Ui.Panel(pitch, "StumpBottom" + i, 50 + i * 13, 290, 5, 26, Color.Hex("#F5E6C8"), 2);
        }
        // The two x values mirror each other about x = 270: the glows start at -12 and 440 and are
        // 112 wide, which puts their centres at 44 and 496. The lamp's offset of 36 centres its
        // 40-wide disc in the glow.
        foreach (var (x, name) in new[] { (18f, "LightLeft"), (470f, "LightRight") })
        {
            var glow = Ui.Panel(root, name, x - 30, 90, 112, 112, new Color(255, 240, 180, 40), 0);
            glow.Get<Image>()!.Shape = ShapeKind.Ellipse;
            var lamp = Ui.Panel(glow, "Lamp", 36, 36, 40, 40, Color.Hex("#FFF4C2"), 0);
            lamp.Get<Image>()!.Shape = ShapeKind.Ellipse;
        }
    }

    /// <summary>
    /// Sets up two ways out of the match. The Home button calls GoHome directly, while BackFallback
    /// receives the Show method of a confirm dialog, and that dialog is the one holding GoHome.
    /// </summary>
    private static void TopBar(Node root, HandCricketController c)
    {
        var bar = Ui.Panel(root, "TopBar", 0, 0, Theme.Width, 64, new Color(0, 0, 0, 150), 0);
        Ui.Button(bar, "HomeButton", "< Home", 10, 10, 110, 44, c.GoHome, ButtonStyle.Ghost, 20);
        root.Add(new BackFallback(LeaveConfirm.Build(root, c.GoHome).Show));
        var prize = Ui.Panel(bar, "PrizeBadge", 170, 8, 200, 48, Theme.Accent, 24);
        // The caption is right-aligned and ends at x 90, and the amount is left-aligned from x 94.
        // The gap between them therefore stays the same however many digits the prize has.
        c.PrizeLabel = Ui.Label(prize, "PrizeLabel", "WIN ₹", 10, 0, 80, 48, 20, Theme.TextDark, TextAlign.Right, bold: true);
        c.prizepool = Ui.Label(prize, "prizepool", "", 94, 0, 96, 48, 26, Theme.TextDark, TextAlign.Left, bold: true);
        c.PingText = Ui.Label(bar, "PingText", "", 420, 10, 110, 44, 18, Theme.TextDim, TextAlign.Right);
    }

    /// <summary>
    /// The player's half is on the left and the opponent's mirrors it across the 520-wide card: a
    /// box at x with width w has its twin at 520 - x - w. The player's name at 96, 130 wide, gives
    /// 294 for the opponent's. Apply a shift on one side in the opposite direction on the other.
    /// </summary>
    private static void Scoreboard(Node root, HandCricketController c)
    {
        var card = Ui.Panel(root, "Scoreboard", 10, 74, 520, 236, CardColour, 22);
        card.Get<Image>()!.Outline = Theme.Accent.WithAlpha(0.5f);

        c.myimage = Ui.Picture(card, "myimage", null, 16, 14, 72, 72, round: true);
        c.my_name = Ui.Label(card, "my_name", "You", 96, 14, 130, 30, 20, Theme.Text, TextAlign.Left, bold: true);
        c.p1_icon = Ui.Picture(card, "p1_icon", CricketArt.bat, 96, 48, 30, 30);
        c.player1_status = Ui.Label(card, "player1_status", "", 130, 48, 100, 30, 18, Theme.TextDim, TextAlign.Left);
        c.player1_total = Ui.Label(card, "player1_total", "0", 16, 92, 150, 64, 54, Color.White, TextAlign.Left, bold: true);
        Ui.Label(card, "RunsLabel1", "runs", 120, 116, 80, 30, 18, Theme.TextDim, TextAlign.Left);

        c.OpponentImage = Ui.Picture(card, "OpponentImage", null, 432, 14, 72, 72, round: true);
        c.opponent_name = Ui.Label(card, "opponent_name", "", 294, 14, 130, 30, 20, Theme.Text, TextAlign.Right, bold: true);
        c.p2_icon = Ui.Picture(card, "p2_icon", CricketArt.ball, 394, 48, 30, 30);
        c.player2_status = Ui.Label(card, "player2_status", "", 290, 48, 100, 30, 18, Theme.TextDim, TextAlign.Right);
        c.player2_total = Ui.Label(card, "player2_total", "0", 354, 92, 150, 64, 54, Color.White, TextAlign.Right, bold: true);
        Ui.Label(card, "RunsLabel2", "runs", 320, 116, 80, 30, 18, Theme.TextDim, TextAlign.Right);

        // The ring is a full accent disc with a navy disc laid over it. 84 wide against 72 with an
        // inset of 6 leaves an even band 6 wide, and the countdown label fills the inner disc.
        var clock = Ui.Panel(card, "TimerRing", 218, 20, 84, 84, Theme.Accent, 0);
        clock.Get<Image>()!.Shape = ShapeKind.Ellipse;
        var face = Ui.Panel(clock, "Face", 6, 6, 72, 72, Navy, 0);
        face.Get<Image>()!.Shape = ShapeKind.Ellipse;
        c.timer_text = Ui.Label(face, "timer_text", "5", 0, 0, 72, 72, 38, Color.White, bold: true);
        Ui.Label(card, "Versus", "VS", 230, 108, 60, 30, 22, Theme.Accent, bold: true);
        c.ballsText = Ui.Label(card, "ballsText", "", 160, 140, 200, 24, 16, Theme.TextDim);

        // Both rows are 224 wide, so the left one ends at 240 and the right one starts at 280,
        // which keeps the card's mirror symmetry.
        c.player1_ball = MarkerRow(card, "player1_ball", 16, 176);
        c.player2_ball = MarkerRow(card, "player2_ball", 280, 176);
    }

    /// <summary>
    /// Returns the markers in ball order, so index 0 is the leftmost. The array length follows
    /// BallsPerInnings but the spacing is fixed at 38: six markers take 5 * 38 + 36 = 226, while a
    /// seventh in the right row would end at 280 + 264 = 544, beyond the 520-wide card.
    /// </summary>
    private static Node[] MarkerRow(Node parent, string name, float x, float y)
    {
        var row = Ui.Node(parent, name, x, y, 224, 40);
        var markers = new Node[CricketMatch.BallsPerInnings];
        for (int i = 0; i < markers.Length; i++)
        {
            // Each marker carries a white round sprite and an empty label, so a ball can later be
            // shown by changing the sprite and text without creating nodes.
            var m = Ui.Node(row, name + i, i * 38, 2, 36, 36);
            m.Add(new Image { Sprite = CricketArt.Round(BallMarkerColour.White) });
            Ui.Label(m, "Text", "", 0, 0, 36, 36, 20, Theme.TextDark, bold: true);
            markers[i] = m;
        }
        return markers;
    }

    /// <summary>
    /// Builds both hands with an animator each, plus a third animator on a node of its own that
    /// shakes them together. The hand animators write only Scale and Rotation and the shake writes
    /// only Position, so neither overwrites what the other has set.
    /// </summary>
    private static void Hands(Node root, HandCricketController c)
    {
        c.BlueHand = HandNode(root, "BlueHand", 28, 360, CricketArt.bluehand[0], out var blue);
        c.RedHand = HandNode(root, "RedHand", 332, 360, CricketArt.redhand[0], out var red);
        c.blue_hand_animator = blue;
        c.red_hand_animator = red;
        c.handblue = Ui.Label(root, "handblue", "", 58, 600, 120, 56, 46, Color.White, bold: true);
        c.handred = Ui.Label(root, "handred", "", 362, 600, 120, 56, 46, Color.White, bold: true);
        Ui.Label(root, "YouTag", "YOU", 58, 326, 120, 30, 20, CricketArt.Blue.Lerp(Color.White, 0.4f), bold: true);
        Ui.Label(root, "OpponentTag", "OPPONENT", 352, 326, 140, 30, 20, CricketArt.Red.Lerp(Color.White, 0.4f), bold: true);

        // Both hands shake together while a ball's time runs.
        var shaker = root.AddChild("hand_animator");
        c.hand_animator = shaker.Add(new Animator());
        // The nodes are taken from the controller fields that HandNode filled above, so those
        // calls have to come first. The shake then holds on to these two nodes.
        var blueNode = c.BlueHand.Node;
        var redNode = c.RedHand.Node;
        c.hand_animator.AddState(new AnimationState
        {
            Name = ShakeState,
            Duration = 0.6f,
            Loop = true,
            Apply = k =>
            {
                // One full sine wave per loop: k = 0.25 gives +10, k = 0.75 gives -10, and both
                // ends give 0, so the loop repeats without a jump. The offset is added to the
                // fixed 360 and not to the current Y, so it can't build up. That 360 must match
                // the y passed to HandNode.
                float dy = MathF.Sin(k * MathF.PI * 2) * 10;
                blueNode.Position = new Vector2(blueNode.Position.X, 360 + dy);
                redNode.Position = new Vector2(redNode.Position.X, 360 + dy);
            },
        });
    }

    /// <summary>
    /// Adds seven states, for 0 to 6 fingers, named by CricketText.HandState. State 0 is the
    /// neutral pose: it writes scale 1 and rotation 0, which clears whatever a bounce left behind.
    /// The other states add a short bounce and wobble. The states don't change the sprite, which
    /// stays the picture passed in until other code sets it.
    /// </summary>
    private static Image HandNode(Node root, string name, float x, float y, Picture picture, out Animator animator)
    {
        var image = Ui.Picture(root, name, picture, x, y, 180, 225);
        var node = image.Node;
        // With the pivot at zero, Position means the top-left corner, which is what the shake's
        // fixed 360 relies on.
        node.Pivot = new Vector2(0, 0);
        animator = node.Add(new Animator());
        for (int n = 0; n <= 6; n++)
        {
            // A for loop has one shared variable, so lambdas capturing n would all see 7 once the
            // loop is over. The copy gives each state its own number. Name can use n directly
            // because it is evaluated at once.
            int fingers = n;
            animator.AddState(new AnimationState
            {
                Name = CricketText.HandState(n),
                Duration = fingers == 0 ? 0.2f : 0.45f,
                Apply = k =>
                {
                    // Rises from 0 to 1 at k = 0.5 and falls back to 0, so the hand swells to 1.12
                    // times its size and ends at its normal size.
                    float bump = MathF.Sin(k * MathF.PI);
                    node.Scale = 1 + (fingers == 0 ? 0 : 0.12f * bump);
                    // Three half waves fade out through the factor 1 - k: the swing is about 5 at
                    // k = 1/6, -3 at k = 1/2 and 1 at k = 5/6, and it reaches 0 at the end, so the
                    // hand comes to rest upright.
                    node.Rotation = fingers == 0 ? 0 : MathF.Sin(k * MathF.PI * 3) * 6 * (1 - k);
                },
            });
        }
        return image;
    }

    /// <summary>
    /// Each outcome gets its own prebuilt node, so showing one means activating it and not changing
    /// text. Four and six are green, the other runs purple and out is red. They share one spot on
    /// the canvas, so two active at once would cover each other.
    /// </summary>
    private static void Feedback(Node root, HandCricketController c)
    {
        c.Ani1 = Burst(root, "Ani1", "1 RUN", Color.Hex("#8E44EC"));
        c.Ani2 = Burst(root, "Ani2", "2 RUNS", Color.Hex("#8E44EC"));
        c.Ani3 = Burst(root, "Ani3", "3 RUNS", Color.Hex("#8E44EC"));
        c.Ani4 = Burst(root, "Ani4", "FOUR!", Color.Hex("#22B35E"));
        c.Ani5 = Burst(root, "Ani5", "5 RUNS", Color.Hex("#8E44EC"));
        c.SixAni = Burst(root, "SixAni", "SIX!", Color.Hex("#22B35E"));
        c.OutAni = Burst(root, "OutAni", "OUT!", Color.Hex("#E5342F"));
        // A child of OutAni, so it appears and disappears with the burst. It starts at y 78, just
        // under the large word, and ends at 108 inside the 112-high panel.
        c.OutText = Ui.Label(c.OutAni, "OutText", "", 0, 78, 260, 30, 18, Color.White);

        c.BattingAnimation = Banner(root, "BattingAnimation", "YOU ARE BATTING", CricketArt.Blue, out var bat);
        c.BattinAniText = bat;
        c.BallingAnimation = Banner(root, "BallingAnimation", "YOU ARE BOWLING", CricketArt.Red, out var ball);
        c.BallingAniText = ball;
        // The portrait starts without a picture and is filled through the controller, while the
        // bowling banner has a fixed ball in the same place and needs no handle.
        c.myimage3 = Ui.Picture(c.BattingAnimation, "myimage3", null, 14, 17, 76, 76, round: true);
        Ui.Picture(c.BallingAnimation, "BallIcon", CricketArt.ball, 14, 17, 76, 76);
    }

    private static Node Burst(Node root, string name, string text, Color colour)
    {
        var n = Ui.Panel(root, name, 140, 430, 260, 112, colour.WithAlpha(0.92f), 56);
        n.Pivot = new Vector2(0.5f, 0.5f);
        // Once the pivot is in the middle, Position means the centre. The new value keeps the
        // panel where it was created: 140 + 260 / 2 = 270 and 430 + 112 / 2 = 486.
        n.Position = new Vector2(270, 486);
        n.Get<Image>()!.Outline = Color.White;
        n.Get<Image>()!.OutlineWidth = 4;
        Ui.Label(n, "Text", text, 0, 10, 260, 70, 52, Color.White, bold: true);
        n.SetActive(false);
        return n;
    }

    private static Node Banner(Node root, string name, string title, Color colour, out Text text)
    {
        // Here 270 and 486 are already meant as the centre, which becomes true with the pivot set
        // on the next line. The 500-wide banner then spans x 20 to 520.
        var n = Ui.Panel(root, name, 270, 486, 500, 110, colour.WithAlpha(0.95f), 20);
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.Get<Image>()!.Outline = Theme.Accent;
        n.Get<Image>()!.OutlineWidth = 4;
        Ui.Label(n, "Title", title, 100, 14, 390, 40, 30, Color.White, bold: true);
        // Only the exact name BattingAnimation gives the label its batting name, and any other
        // banner name gets the bowling one. Rename the banner in Feedback and this comparison has
        // to change too.
        text = Ui.Label(n, name == "BattingAnimation" ? "BattinAniText" : "BallingAniText", "", 100, 58, 390, 36, 24, Theme.Accent, bold: true);
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Makes a 3 by 2 grid of buttons for 1 to 6, with a row of two pips under each. Buttons and
    /// pip rows are collected in arrays first and then copied to the controller's separate fields,
    /// where r1 and b1 belong to number 1, which is index 0.
    /// </summary>
    private static void NumberPad(Node root, HandCricketController c)
    {
        var pad = Ui.Panel(root, "NumberPad", 0, 668, Theme.Width, 292, new Color(8, 14, 36, 235), 0);
        Ui.Label(pad, "PadTitle", "Pick your number", 0, 6, Theme.Width, 30, 20, Theme.TextDim);
        var run = new Button[6];
        var uses = new Button[6];
        for (int i = 0; i < 6; i++)
        {
            // Declared inside the loop so that each tap handler captures its own number. Capturing
            // i would send the same value from all six buttons.
            int n = i + 1;
            // The remainder picks the column and the integer division picks the row. For number 5,
            // i is 4, so x = 24 + 1 * 170 = 194 and y = 40 + 1 * 124 = 164.
            float x = 24 + (i % 3) * 170, y = 40 + (i / 3) * 124;
            run[i] = Ui.Button(pad, "r" + n, "", x, y, 152, 96, () => c.OnRunTapped(n), ButtonStyle.Accent);
            run[i].Node.Get<Image>()!.Color = RunButtonColour;
            run[i].Node.Get<Image>()!.CornerRadius = 28;
            Ui.Label(run[i].Node, "Number", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 152, 96, 60, Color.White, bold: true);
            // Centred under the button: (152 - 40) / 2 = 56, and 4 below its 96-high face. The
            // row's Button can't be pressed and serves as the handle through which the controller
            // reaches the pips.
            var row = Ui.Node(pad, "b" + n, x + 56, y + 100, 40, 14);
            uses[i] = row.Add(new Button { interactable = false });
            for (int p = 0; p < 2; p++)
            {
                var pip = Ui.Node(row, "Pip" + p, p * 24, 1, 12, 12);
                pip.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
            }
        }
        (c.r1, c.r2, c.r3, c.r4, c.r5, c.r6) = (run[0], run[1], run[2], run[3], run[4], run[5]);
        (c.b1, c.b2, c.b3, c.b4, c.b5, c.b6) = (uses[0], uses[1], uses[2], uses[3], uses[4], uses[5]);
    }

    /// <summary>
    /// Unlike the result and opponent-search windows, this one is left active, so it covers the
    /// screen from the moment the scene is built until the controller hides it. Its background is a
    /// raycast target, which keeps taps from reaching the number pad underneath.
    /// </summary>
    private static void Opening(Node root, HandCricketController c)
    {
        var w = Ui.Fill(root, "StaringWindow");
        w.Add(new Image { Color = new Color(6, 12, 32, 245), RaycastTarget = true });
        Ui.Label(w, "Title", "HAND CRICKET", 0, 120, Theme.Width, 60, 44, Theme.Accent, bold: true);
        Ui.Label(w, "Subtitle", "Head to Head", 0, 180, Theme.Width, 34, 24, Theme.TextDim);
        c.myimage2 = Ui.Picture(w, "myimage2", null, 60, 300, 150, 150, round: true);
        c.OpponentImage2 = Ui.Picture(w, "OpponentImage2", null, 330, 300, 150, 150, round: true);
        var vs = Ui.Panel(w, "VsBadge", 236, 340, 68, 68, Theme.Accent, 0);
        vs.Get<Image>()!.Shape = ShapeKind.Ellipse;
        Ui.Label(vs, "Text", "VS", 0, 0, 68, 68, 28, Theme.TextDark, bold: true);
        Ui.Label(w, "MeLabel", "You", 40, 460, 190, 34, 24, Color.White, bold: true);
        var name = Ui.Label(w, "OpponentLabel", "", 310, 460, 190, 34, 24, Color.White, bold: true);
        var pool = Ui.Panel(w, "PoolCard", 120, 540, 300, 90, CardColour, 20);
        Ui.Label(pool, "PoolTitle", "Prize pool", 0, 6, 300, 30, 20, Theme.TextDim);
        var poolValue = Ui.Label(pool, "PoolValue", "", 0, 36, 300, 46, 34, Theme.Accent, bold: true);
        var barNode = Ui.Node(w, "startprogreessbar", 70, 720, 400, 22);
        c.startprogreessbar = barNode.Add(new ProgressBar());
        Ui.Label(w, "Hint", "Getting the pitch ready…", 0, 752, Theme.Width, 30, 20, Theme.TextDim);
        c.StaringWindow = w;
        // The name and prize may be set only after this layout is built, so the lambdas read the
        // controller anew at each update instead of copying the values now.
        w.Add(new MirrorText { From = () => c.OpponentName, Into = name });
        w.Add(new MirrorText { From = () => "₹ " + c.PrizePool, Into = poolValue });
    }

    /// <summary>
    /// Builds the result window and the leaderboard opened from it. Both are switched off only
    /// after their children exist, and the controller activates them. The leaderboard is added to
    /// the root second, so it comes after the result window in child order.
    /// </summary>
    private static void Result(Node root, HandCricketController c)
    {
        var w = Ui.Fill(root, "ResultWindow");
        w.Add(new Image { Color = Theme.Overlay, RaycastTarget = true });
        var card = Ui.Panel(w, "Card", 30, 120, 480, 700, Theme.Card, 26, catchTaps: true);
        card.Get<Image>()!.Outline = Theme.Accent;
        c.ResultCrown = Ui.Picture(card, "ResultCrown", CricketArt.win_crown, 180, 24, 120, 90);
        c.ResultText = Ui.Label(card, "ResultText", "You Won!", 0, 120, 480, 60, 44, Theme.Accent, bold: true);
        // The win and loss ribbons share y 176 and the centre x 240, so only one of them should be
        // active at a time.
        c.WinObjetc = Ui.Panel(card, "WinObjetc", 110, 176, 260, 38, Theme.Success, 20);
        Ui.Label(c.WinObjetc, "Text", "WINNER", 0, 0, 260, 38, 22, Color.White, bold: true);
        c.LossObject = Ui.Panel(card, "LossObject", 90, 176, 300, 38, Theme.Danger, 20);
        Ui.Label(c.LossObject, "Text", "Better luck next time", 0, 0, 300, 38, 20, Color.White, bold: true);

        c.myresultimage = Ui.Picture(card, "myresultimage", null, 60, 250, 130, 130, round: true);
        c.opponentresultimage = Ui.Picture(card, "opponentresultimage", null, 290, 250, 130, 130, round: true);
        // Each portrait has a win and a loss crown at identical coordinates, centred above it: 85
        // + 40 equals 60 + 65. The nodes are stored, not the images, so that the controller can
        // switch one of each pair off.
        c.YouCI = Ui.Picture(card, "YouCI", CricketArt.win_crown, 85, 224, 80, 60).Node;
        c.YouSI = Ui.Picture(card, "YouSI", CricketArt.loss_crown, 85, 224, 80, 60).Node;
        c.OCI = Ui.Picture(card, "OCI", CricketArt.win_crown, 315, 224, 80, 60).Node;
        c.OSI = Ui.Picture(card, "OSI", CricketArt.loss_crown, 315, 224, 80, 60).Node;
        Ui.Label(card, "MeName", "You", 30, 390, 190, 32, 22, Color.White, bold: true);
        c.resultopponentname = Ui.Label(card, "resultopponentname", "", 260, 390, 190, 32, 22, Color.White, bold: true);
        c.r_1_score = Ui.Label(card, "r_1_score", "", 30, 424, 190, 44, 32, Theme.Accent, bold: true);
        c.r_p2_score = Ui.Label(card, "r_p2_score", "", 260, 424, 190, 44, 32, Theme.Accent, bold: true);
        c.SettlementText = Ui.Label(card, "SettlementText", "", 30, 472, 420, 30, 18, Theme.TextDim);

        c.PlayButton = Ui.Button(card, "PlayButton", "Play Again", 40, 510, 400, 70, c.ShowConfirmDialog, ButtonStyle.Accent, 28);
        c.LeaderBoardBt = Ui.Button(card, "LeaderBoardBt", "Leaderboard", 40, 596, 190, 64, c.OpenLeaderBoard, ButtonStyle.Primary);
        c.ResultHomeButton = Ui.Button(card, "ResultHomeButton", "Home", 250, 596, 190, 64, c.GoHome, ButtonStyle.Card);
        c.ResultWindow = w;
        w.SetActive(false);

        var board = Ui.Fill(root, "LeaderBoardPanel");
        board.Add(new Image { Color = Theme.Overlay, RaycastTarget = true });
        var boardCard = Ui.Panel(board, "Card", 20, 100, 500, 760, Theme.Card, 24, catchTaps: true);
        Ui.Label(boardCard, "Title", "League leaderboard", 0, 10, 500, 40, 30, Theme.Accent, bold: true);
        c.leaderboard_prizepool = Ui.Label(boardCard, "leaderboard_prizepool", "", 0, 46, 500, 24, 20, Theme.TextDim);
        // The list ends at y 76 + 584 = 660, which leaves 20 above the Close button. Its rows come
        // from RankRow.
        c.ranklistitemHolder = ScrollList.Create(boardCard, "ranklistitemHolder", new Vector2(10, 76), new Vector2(480, 584));
        Ui.Button(boardCard, "CloseLeaderBoard", "Close", 150, 680, 200, 60, c.CloseLeaderBoard, ButtonStyle.Card);
        c.LeaderBoardPanel = board;
        board.SetActive(false);
    }

    /// <summary>One leaderboard row; the player's own row keeps the template colour, others are white.</summary>
    public static Node RankRow(ScrollList list, int position, string name, string points, bool mine, out Image picture)
    {
        var row = list.AddItem("Rank" + position, 72);
        row.Add(new Image { Color = mine ? Theme.Accent : Color.White, Shape = ShapeKind.RoundedRect, CornerRadius = 14 });
        var dark = Theme.TextDark;
        Ui.Label(row, "Position", "#" + position, 8, 0, 60, 72, 24, dark, bold: true);
        // Positions must count from 1, as the label prints them unchanged. Counting from 0 would
        // give four rows the badge.
        if (position <= 3)
        {
            var badge = Ui.Panel(row, "TopThree", 62, 22, 28, 28, Color.Hex("#FFB300"), 0);
            badge.Get<Image>()!.Shape = ShapeKind.Ellipse;
        }
        // Created empty and handed out, so the caller can add the row at once and set the portrait
        // when it has one.
        picture = Ui.Picture(row, "Picture", null, 96, 8, 56, 56, round: true);
        Ui.Label(row, "Name", name, 164, 0, 200, 72, 22, dark, TextAlign.Left);
        Ui.Label(row, "Points", points, 360, 0, 100, 72, 24, dark, TextAlign.Right, bold: true);
        Ui.Label(row, "Extra", "", 0, 0, 0, 0, 10, dark);
        return row;
    }

    /// <summary>
    /// Builds the entry-fee dialog and the window shown while an opponent is sought. ConfirmDialog
    /// must be assigned before the Cancel button is made, because the button takes a delegate to
    /// that dialog's Hide method.
    /// </summary>
    private static void PlayAgain(Node root, HandCricketController c)
    {
        c.ConfirmDialog = Ui.Dialog(root, "ConfirmDialog", 440, 300, out var card);
        Ui.Label(card, "Title", "Play again?", 0, 20, 440, 44, 30, Theme.Accent, bold: true);
        Ui.Label(card, "FeeLabel", "Entry fee", 0, 80, 440, 30, 22, Theme.TextDim);
        c.Confirm_entry_text = Ui.Label(card, "Confirm_entry_text", "", 0, 112, 440, 50, 40, Color.White, bold: true);
        Ui.Button(card, "ConfirmPlay", "Play", 30, 200, 180, 64, c.StartGame, ButtonStyle.Accent);
        Ui.Button(card, "ConfirmCancel", "Cancel", 230, 200, 180, 64, c.ConfirmDialog.Hide, ButtonStyle.Card);

        var mp = Ui.Fill(root, "matchPlayer");
        mp.Add(new Image { Color = new Color(6, 12, 32, 245), RaycastTarget = true });
        // Title, timer and notice sit on this inner node while the Back button hangs on the window
        // itself, so the controller can hide the waiting texts and the button separately.
        c.MatchPlayersCanvas = Ui.Node(mp, "MatchPlayersCanvas", 0, 0, Theme.Width, Theme.Height);
        Ui.Label(c.MatchPlayersCanvas, "Title", "Finding an opponent", 0, 300, Theme.Width, 50, 34, Theme.Accent, bold: true);
        c.botTimer = Ui.Label(c.MatchPlayersCanvas, "botTimer", "", 0, 380, Theme.Width, 40, 26, Color.White);
        c.botNotice = Ui.Label(c.MatchPlayersCanvas, "botNotice", "Nobody is free right now; a computer player will join you.", 40, 440, 460, 80, 22, Theme.TextDim, wrap: true).Node;
        c.backButtonMatchPlayers = Ui.Button(mp, "backButtonMatchPlayers", "Back", 170, 800, 200, 64, () => mp.SetActive(false), ButtonStyle.Card).Node;
        c.matchPlayer = mp;
        mp.SetActive(false);
    }
}

/// <summary>Keeps a label in step with a value of the match (the opening repeats the opponent's name and the prize).</summary>
internal sealed class MirrorText : Behaviour
{
    /// <summary>
    /// From may be left out and then yields an empty text, but Into has no usable default and must
    /// be set in the initialiser, or the first Update fails on null.
    /// </summary>
    public Func<string> From { get; init; } = () => "";
    public Text Into { get; init; } = null!;

    protected override void Update() => Into.text = From();
}
