using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>The frame every home panel shares: backdrop, header with back button, title and wallet chip.</summary>
public static class PanelChrome
{
    public const float HeaderHeight = 92;

    /// <summary>A full-screen panel, hidden; the back button hides it again.</summary>
    public static Node Screen(Node parent, string name, string title, bool showBalance = true)
    {
        var root = Ui.Fill(parent, name);
        root.Add(new Image { Color = Theme.Background, RaycastTarget = true });
        // A window, so the back key closes it as its back button does.
        root.Add(new Window());
        var glow = Ui.Node(root, "Glow", 0, 0, Theme.Width, 420);
        glow.Add(new Image { Sprite = Glow, Color = Color.White });
        var header = Ui.Node(root, "Header", 0, 0, Theme.Width, HeaderHeight);
        header.Add(new Image { Color = new Color(0, 0, 0, 70) });
        Ui.Button(header, "BackButton", "<", 14, 18, 56, 56, () => root.SetActive(false), ButtonStyle.Card, 30);
        Ui.Label(header, "Title", title, 84, 18, showBalance ? 260 : 420, 56, 30, Theme.Text, TextAlign.Left, bold: true);
        if (showBalance) BalanceChip(header, 352, 22);
        root.SetActive(false);
        return root;
    }

    /// <summary>The wallet balance, refreshed every frame from the shared record.</summary>
    public static Text BalanceChip(Node parent, float x, float y)
    {
        var chip = Ui.Panel(parent, "BalanceChip", x, y, 174, 48, Theme.Card, 24);
        chip.Get<Image>()!.Outline = Theme.Accent.WithAlpha(0.7f);
        var coin = Ui.Node(chip, "Coin", 8, 8, 32, 32);
        coin.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
        Ui.Label(coin, "Symbol", "₹", 0, 0, 32, 32, 20, Theme.TextDark, bold: true);
        var text = Ui.Label(chip, "Balance", "", 46, 0, 120, 48, 22, Theme.Text, TextAlign.Left, bold: true);
        chip.Add(new BalanceLabel { Label = text });
        return text;
    }

    /// <summary>A section caption in small dim capitals.</summary>
    public static Text Caption(Node parent, string name, string text, float x, float y, float w)
        => Ui.Label(parent, name, text, x, y, w, 26, 17, Theme.TextDim, TextAlign.Left, bold: true);

    /// <summary>A card panel with a soft outline.</summary>
    public static Node Card(Node parent, string name, float x, float y, float w, float h)
    {
        var n = Ui.Panel(parent, name, x, y, w, h, Theme.Card, 18);
        n.Get<Image>()!.Outline = Theme.CardLight;
        return n;
    }

    /// <summary>Marks one button of a row of tabs as selected.</summary>
    public static void Select(IEnumerable<Button> tabs, Button selected)
    {
        foreach (var t in tabs)
        {
            bool on = t == selected;
            var (bg, fg) = Ui.Colors(on ? ButtonStyle.Accent : ButtonStyle.Card);
            if (t.Node.Get<Image>() is { } img) img.Color = bg;
            if (Ui.LabelOf(t) is { } label) label.Color = fg;
        }
    }

    /// <summary>The not-enough-money dialog: the home screen's when it handed one over, else this panel's own.</summary>
    public static void ShowNotEnoughMoney(Node from)
    {
        var gm = from.Context.Record;
        if (gm.dialog is { IsDestroyed: false } home)
        {
            if (home.Get<Window>() is { } w) w.Show();
            else home.SetActive(true);
            return;
        }
        var root = from;
        while (root.Parent != null && root.Get<NotEnoughMoneyHolder>() == null) root = root.Parent;
        var holder = root.Get<NotEnoughMoneyHolder>() ?? root.Add(new NotEnoughMoneyHolder());
        holder.Window ??= BuildNotEnoughMoney(root);
        holder.Window.Show();
    }

    private static Window BuildNotEnoughMoney(Node parent)
    {
        var win = Ui.Dialog(parent, "NotEnoughMoneyDialog", 460, 330, out var card);
        var badge = Ui.Node(card, "Badge", 200, 22, 60, 60);
        badge.Add(new Image { Color = Theme.Danger, Shape = ShapeKind.Ellipse });
        Ui.Label(badge, "Mark", "₹", 0, 0, 60, 60, 32, Color.White, bold: true);
        Ui.Label(card, "Title", "Not enough balance", 20, 94, 420, 40, 28, Theme.Text, bold: true);
        Ui.Label(card, "Message", "Add money to your wallet to join this game.", 30, 140, 400, 70, 21, Theme.TextDim, wrap: true);
        Ui.Button(card, "OkButton", "OK", 130, 240, 200, 60, win.Hide, ButtonStyle.Accent);
        return win;
    }

    /// <summary>Hands over to matchmaking, or tells the player online play is missing.</summary>
    public static bool Handover(Node from, Action<IMatchmaking> action)
    {
        if (from.Context.Matchmaking is { } mm)
        {
            action(mm);
            return true;
        }
        if (from.Scene is { } scene) Toast.Show(scene, "Online play is not available");
        return false;
    }

    private static readonly Lazy<Picture> GlowPicture = new(() => Picture.Generate(4, 128, (_, y) =>
    {
        float t = y / 127f;
        byte Mix(byte a, byte b) => (byte)(a + (b - a) * t);
        return new Color(Mix(Theme.BackgroundTop.R, Theme.Background.R), Mix(Theme.BackgroundTop.G, Theme.Background.G), Mix(Theme.BackgroundTop.B, Theme.Background.B), 255);
    }, "panel-glow"));

    /// <summary>Generated backdrop: the top colour fading into the background (made once, never changed).</summary>
    public static Picture Glow => GlowPicture.Value;

    private static readonly Lazy<Picture> AvatarPicture = new(() => Picture.Generate(96, 96, (x, y) =>
    {
        float cx = x - 47.5f, cy = y - 47.5f;
        if (cx * cx + cy * cy > 48 * 48) return Color.Clear;
        float hx = cx, hy = cy + 12;
        if (hx * hx + hy * hy < 17 * 17) return new Color(235, 240, 255);
        float bx = cx / 32f, by = (cy - 34) / 22f;
        if (bx * bx + by * by < 1 && cy > 14) return new Color(235, 240, 255);
        return new Color(61, 123, 255);
    }, "default-avatar"));

    /// <summary>Generated stock avatar: a head and shoulders on a blue disc (made once, never changed).</summary>
    public static Picture DefaultAvatar => AvatarPicture.Value;

    internal static Vector2 Center(Node n)
    {
        var r = n.WorldRect;
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }
}

internal sealed class NotEnoughMoneyHolder : Component
{
    public Window? Window;
}

/// <summary>Keeps a text showing the wallet balance.</summary>
public sealed class BalanceLabel : Behaviour
{
    public Text Label { get; set; } = null!;
    // The chip's coin already shows the rupee sign.
    protected override void Update() => Label.text = GameManager.For(Host).TotalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Restacks a list every frame, so rows removed this frame leave no gap next frame.</summary>
public sealed class AutoLayout : Behaviour
{
    public ScrollList List { get; set; } = null!;
    protected override void Update() => List.Layout();
}
