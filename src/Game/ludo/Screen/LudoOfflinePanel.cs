/*
 * Builds the home screen's dialog for a match against the computer and starts that match. The
 * player count and variant live in local variables that the toggle listeners write; Play copies
 * them and the snakes switch into the shared GameManager, then hands over to
 * LudoLaunch.PlayofflineMode, which fills the computer seats and loads the match scene.
 * ShownFollowsTile sits on the same panel and re-reads GameManager each time the panel reappears.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>The home screen's chooser for a match against the computer: players, variant, Snakes and Ladders.</summary>
public static class LudoOfflinePanel
{
    public static Node Build(Node root)
    {
        var win = Ui.Dialog(root, "OfflinePanel", 460, 560, out var card);
        var panel = win.Node;
        Ui.Label(card, "Title", "Play with computer", 20, 20, 420, 44, 30, Theme.Accent, bold: true);
        // Must agree with the toggles built as on below (4 players, Classic), because only the
        // listeners write these values afterwards.
        int seats = 4;
        var variant = LudoVariant.Classic;
        Ui.Label(card, "PlayersLabel", "Players", 30, 84, 400, 30, 20, Theme.TextDim, TextAlign.Left);
        var seatGroup = card.Add<ToggleGroup>();
        var two = Ui.Toggle(card, "TwoPlayers", "2 players", 30, 116, 190, 44, false, seatGroup);
        var four = Ui.Toggle(card, "FourPlayers", "4 players", 240, 116, 190, 44, true, seatGroup);
        two.onValueChanged.AddListener(on => { if (on) seats = 2; });
        four.onValueChanged.AddListener(on => { if (on) seats = 4; });
        Ui.Label(card, "VariantLabel", "Game", 30, 176, 400, 30, 20, Theme.TextDim, TextAlign.Left);
        // The variants need a group of their own: in the card's group, picking a variant would
        // switch off the player count.
        var variantGroup = Ui.Node(card, "Variants", 0, 0, 0, 0).Add<ToggleGroup>();
        string[] names = ["Classic", "Timer", "Skill"];
        for (int i = 0; i < 3; i++)
        {
            // A copy per pass, since the listeners would otherwise share i and see 3. The cast
            // ties the order of names to the numeric order of LudoVariant.
            var v = (LudoVariant)i;
            var t = Ui.Toggle(card, names[i] + "Toggle", names[i], 30 + i * 135, 208, 130, 44, i == 0, variantGroup);
            t.onValueChanged.AddListener(on => { if (on) variant = v; });
        }
        var snakes = Ui.Toggle(card, "SnakesToggle", "Snakes and Ladders", 30, 276, 400, 44, GameManager.For(root.Context.Host).isSankenLadder);
        panel.Add(new ShownFollowsTile(snakes));
        Ui.Label(card, "Note", "Free practice: no entry fee, no prize.", 30, 336, 400, 60, 18, Theme.TextDim, wrap: true);
        Ui.Button(card, "PlayButton", "Play", 30, 420, 400, 64, () =>
        {
            var gm = GameManager.For(root.Context.Host);
            gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            gm.classicMode = variant == LudoVariant.Classic;
            gm.isSkillMode = variant == LudoVariant.Skill;
            gm.isSankenLadder = snakes.isOn;
            gm.isLeague = false;
            gm.isHancricket = false;
            gm.offlineMode = true;
            gm.isLocalMultiplayer = true;
            gm.isPlayingWithComputer = true;
            gm.roomOwner = true;
            gm.isLocalPLay = false;
            gm.GameScene = "LudoGame";
            LudoLaunch.PlayofflineMode(gm, panel.Context.Host);
        }, ButtonStyle.Accent, 28);
        Ui.Button(card, "CloseButton", "Close", 130, 494, 200, 48, () => panel.SetActive(false), ButtonStyle.Ghost, 20);
        return panel;
    }
}

/// <summary>Each time the chooser opens, its Snakes and Ladders switch shows what the tapped home tile chose.</summary>
internal sealed class ShownFollowsTile : Behaviour
{
    private readonly Toggle _snakes;
    /// <summary>
    /// Starts at -2 so that even frame 0 counts as a gap; -1 would make it look consecutive.
    /// </summary>
    private long _lastFrame = -2;

    public ShownFollowsTile(Toggle snakes) { _snakes = snakes; }

    protected override void Update()
    {
        // Update runs only while the panel is shown, so a gap in frames means it was just opened.
        long frame = Host.Time.frameCount;
        // With 120 stored, frame 121 leaves the player's own choice alone, while reopening at
        // frame 300 reloads it.
        if (frame != _lastFrame + 1) _snakes.SetIsOnWithoutNotify(GameManager.For(Host).isSankenLadder);
        _lastFrame = frame;
    }
}
