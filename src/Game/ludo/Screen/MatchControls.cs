using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>
/// The match screen's menu: the sound switch, the tips and the screenshot share. It opens under the
/// top bar's menu button; a tap beside it or the back key closes it.
/// </summary>
public sealed class MatchDropdown : Component
{
    public const string SoundOn = "Sound: On", SoundOff = "Sound: Off";
    public Window window = null!;
    public Text soundLabel = null!;

    public bool IsShown => window.IsShown;

    public void Toggle()
    {
        if (window.IsShown) window.Hide();
        else window.Show();
    }

    public void Hide() => window.Hide();

    public void ShowSound(bool muted) => soundLabel.text = muted ? SoundOff : SoundOn;

    public static MatchDropdown Build(Node root, GameGUIController gui)
    {
        var n = Ui.Fill(root, "Dropdown");
        var win = n.Add(new Window());
        // Clear but tappable: a tap beside the menu closes it instead of reaching the board.
        n.Add(new Image { Color = Color.Clear, RaycastTarget = true });
        var backdrop = n.Add<Button>();
        var d = n.Add(new MatchDropdown { window = win });
        backdrop.onClick.AddListener(d.Hide);
        var card = Ui.Panel(n, "Menu", 112, 62, 250, 3 * 58 + 12, Theme.Card, 16, catchTaps: true);
        card.Get<Image>()!.Outline = Theme.Accent.WithAlpha(0.6f);
        var sound = Ui.Button(card, "SoundButton", SoundOn, 6, 6, 238, 54, () => gui.SetMute(!gui.Muted), ButtonStyle.Card, 22);
        Ui.Button(card, "TipsButton", "Tips", 6, 64, 238, 54, gui.TIPButton, ButtonStyle.Card, 22);
        Ui.Button(card, "ShareButton", "Share Screenshot", 6, 122, 238, 54, gui.ShareScreenShot, ButtonStyle.Card, 22);
        d.soundLabel = Ui.LabelOf(sound)!;
        n.SetActive(false);
        return d;
    }

    /// <summary>Three bars, drawn as lines so no glyph outside the font is needed.</summary>
    public static Button MenuButton(Node bar, GameGUIController gui)
    {
        var b = Ui.Button(bar, "DropdownButton", "", 114, 10, 48, 40, gui.ShowHideDropdown, ButtonStyle.Ghost);
        for (int i = 0; i < 3; i++)
        {
            var line = new Line { Color = Theme.Text, Thickness = 3 };
            line.Points.Add(new System.Numerics.Vector2(13, 12 + i * 8));
            line.Points.Add(new System.Numerics.Vector2(35, 12 + i * 8));
            b.Node.AddChild("Bar" + i.ToString(CultureInfo.InvariantCulture)).Add(line);
        }
        return b;
    }
}

/// <summary>The tips for the match being played: how its variant is won and what its rule set changes.</summary>
public static class LudoTips
{
    public static IReadOnlyList<string> For(LudoMatchOptions o)
    {
        var tips = new List<string>();
        if (o.SnakesAndLadders)
        {
            tips.Add("Each seat has one pawn; a ladder lifts it, a snake brings it down.");
        }
        else
        {
            tips.Add(o.PawnsStartOnBoard ? "Every pawn starts on its start square." : "A six brings a pawn out of its base.");
            tips.Add("A six, a capture or a pawn reaching home earns another roll; a third six in a row ends the turn.");
            if (o.CanMakeJoint) tips.Add("Two of your pawns on one square form a joint: it blocks everyone and only a joint can capture it.");
        }
        tips.Add(o.Variant switch
        {
            LudoVariant.Timer when o.ClockRuns => "Every square moved is a point and home adds 50: the most points when the 8-minute clock ends wins.",
            LudoVariant.Skill => "Every square moved is a point and home adds 50: the most points after your 12 turns wins.",
            _ when o.SnakesAndLadders => "The first pawn to reach the last square wins.",
            _ => o.Mode == LudoRuleSet.Quick ? "The first pawn home wins." : "Bring all four pawns home first to win.",
        });
        if (o.MasterOrQuick) tips.Add("Your home column opens only after you capture a pawn" + (o.Mode == LudoRuleSet.Master ? "; no joints." : "."));
        if (!o.Local) tips.Add("A turn lasts 20 seconds; three missed turns lose the match.");
        return tips;
    }
}

/// <summary>The tip panel: the tips for this match, opened and closed by the menu's Tips.</summary>
public sealed class TipPanel : Component
{
    public Window window = null!;
    public Text tipsText = null!;

    public bool IsShown => window.IsShown;

    public void Toggle(LudoMatchOptions? options)
    {
        if (window.IsShown) { window.Hide(); return; }
        var tips = options == null ? ["The match is about to start."] : LudoTips.For(options);
        tipsText.text = string.Join("\n\n", tips.Select(t => "- " + t));
        window.Show();
    }

    public static TipPanel Build(Node root)
    {
        var win = Ui.Dialog(root, "TipPanel", 460, 540, out var card);
        var p = win.Node.Add(new TipPanel { window = win });
        Ui.Label(card, "Title", "Tips", 0, 18, 460, 46, 32, Theme.Accent, bold: true);
        p.tipsText = Ui.Label(card, "TipsText", "", 28, 76, 404, 364, 20, Theme.Text, TextAlign.Left, wrap: true);
        p.tipsText.VAlign = VerticalAlign.Top;
        Ui.Button(card, "CloseTips", "Got it", 130, 458, 200, 60, win.Hide, ButtonStyle.Accent);
        return p;
    }
}

/// <summary>
/// The skip window: a banner over the top of the board telling the local player about missed turns.
/// A missed-turn notice hides itself after two seconds; the loss by missed turns stays.
/// </summary>
public sealed class SkipWindow : Behaviour
{
    public const float NoticeSeconds = 2f;
    public Text text = null!;

    public bool IsShown => Node.ActiveSelf;
    public string Shown => IsShown ? text.text : "";

    public static string MissedText(int missed)
        => missed >= LudoMatchRules.MissedTurnsToLose
            ? "You missed " + LudoMatchRules.MissedTurnsToLose.ToString(CultureInfo.InvariantCulture) + " turns"
            : "Missed turns: " + missed.ToString(CultureInfo.InvariantCulture) + " of " + LudoMatchRules.MissedTurnsToLose.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the text; a notice goes again after <see cref="NoticeSeconds"/>.</summary>
    public void Show(string message, bool notice)
    {
        CancelInvoke(nameof(Hide));
        text.text = message;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (notice) Invoke(nameof(Hide), NoticeSeconds);
    }

    public void Hide()
    {
        CancelInvoke(nameof(Hide));
        Node.SetActive(false);
    }

    public static SkipWindow Build(Node root)
    {
        var n = Ui.Panel(root, "SkipWindow", 60, 66, Theme.Width - 120, 58, Theme.Danger.WithAlpha(0.92f), 18);
        var w = n.Add(new SkipWindow());
        w.text = Ui.Label(n, "SkipText", "", 10, 0, Theme.Width - 140, 58, 24, Color.White, bold: true);
        n.SetActive(false);
        return w;
    }
}

/// <summary>
/// The online-count label: from its start, every 0.2 s, "Players : " and the room service's count
/// of players online; empty while that count is not known (offline, before the service's first answer).
/// </summary>
public sealed class UpdateActivePlayersFrame : Behaviour
{
    public const string Prefix = "Players : ";
    public const float Every = 0.2f;
    public Text label = null!;
    /// <summary>Players online, 0 when not known.</summary>
    public Func<int> count = () => 0;

    protected override void Start() => InvokeRepeating(nameof(Refresh), 0, Every);

    public void Refresh()
    {
        int n = count();
        label.text = n > 0 ? Prefix + n.ToString(CultureInfo.InvariantCulture) : "";
    }
}
