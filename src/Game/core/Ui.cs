/*
 * Builds the controls of the screens in code and holds the small components that drive some of
 * them. The builders rest on Node, which places a child in its parent's coordinates, and on Fill,
 * which stretches one over its parent; the rest add images, texts and behaviours to such nodes.
 * Some return the component instead of the node, whose Node property leads back to it. Dialogs and
 * the loading cover are returned hidden, so the caller has to show them. Spinner and Toast then
 * run by themselves from Update.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game;

public enum ButtonStyle { Primary, Accent, Success, Danger, Ghost, Card }

/// <summary>
/// Builders for the controls every screen uses. Each returns the node it made; the node carries
/// the name given, so controller fields and UI scripts find it by that name.
/// </summary>
public static class Ui
{
    public static Node Node(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }

    /// <summary>A node that fills its parent.</summary>
    public static Node Fill(Node parent, string name, float margin = 0)
    {
        var n = parent.AddChild(name);
        n.Stretch = true;
        n.Margin = margin;
        return n;
    }

    /// <summary>
    /// Taps are not caught unless asked for, so a decorative panel does not block what lies under
    /// it.
    /// </summary>
    public static Node Panel(Node parent, string name, float x, float y, float w, float h, Color color, float radius = 16, bool catchTaps = false)
    {
        var n = Node(parent, name, x, y, w, h);
        n.Add(new Image { Color = color, Shape = radius > 0 ? ShapeKind.RoundedRect : ShapeKind.Rect, CornerRadius = radius, RaycastTarget = catchTaps });
        return n;
    }

    /// <summary>
    /// Returns the Text, so the caller can change the wording later. A null colour means
    /// Theme.Text, since a colour cannot be a default parameter value.
    /// </summary>
    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h,
        float size = 24, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        var n = Node(parent, name, x, y, w, h);
        return n.Add(new Text { text = text, FontSize = size, Color = color ?? Theme.Text, Align = align, Bold = bold, Wrap = wrap });
    }

    public static Button Button(Node parent, string name, string text, float x, float y, float w, float h,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, float size = 24)
    {
        var n = Node(parent, name, x, y, w, h);
        var (bg, fg) = Colors(style);
        // The corner radius is capped at half the height: a height of 30 gives 15, one of 60 gives
        // 18. Ghost has a clear fill, so the outline is what shows its shape; the image still
        // takes taps.
        n.Add(new Image { Color = bg, Shape = ShapeKind.RoundedRect, CornerRadius = Math.Min(h / 2, 18), RaycastTarget = true, Outline = style == ButtonStyle.Ghost ? Theme.TextDim : null });
        var b = n.Add<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        // An empty text makes no label node, so LabelOf has no Text to find on such a button.
        if (text.Length > 0)
        {
            var label = Fill(n, "Text", 4);
            label.Add(new Text { text = text, FontSize = size, Color = fg, Bold = true });
        }
        return b;
    }

    /// <summary>
    /// A style without its own line gets the Primary colours, so a new ButtonStyle needs an entry
    /// here to look different.
    /// </summary>
    public static (Color bg, Color fg) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Accent => (Theme.Accent, Theme.TextDark),
        ButtonStyle.Success => (Theme.Success, Color.White),
        ButtonStyle.Danger => (Theme.Danger, Color.White),
        ButtonStyle.Ghost => (Color.Clear, Theme.Text),
        ButtonStyle.Card => (Theme.CardLight, Theme.Text),
        _ => (Theme.Primary, Color.White),
    };

    /// <summary>The label text of a button made by Button().</summary>
    public static Text? LabelOf(Button b) => b.Node.GetInChildren<Text>(includeInactive: true);

    public static InputField Field(Node parent, string name, string placeholder, float x, float y, float w, float h,
        ContentType type = ContentType.Standard, int limit = 0)
    {
        var n = Node(parent, name, x, y, w, h);
        n.Add(new Image { Color = Color.White, Shape = ShapeKind.RoundedRect, CornerRadius = 12, RaycastTarget = true, Outline = Theme.TextDim });
        return n.Add(new InputField { placeholder = placeholder, contentType = type, characterLimit = limit, TextColor = Theme.TextDark });
    }

    /// <summary>
    /// A round picture fills its box and is cut to the ellipse, a circle only when w equals h. A
    /// square one keeps its proportions instead.
    /// </summary>
    public static Image Picture(Node parent, string name, Picture? picture, float x, float y, float w, float h, bool round = false)
    {
        var n = Node(parent, name, x, y, w, h);
        return n.Add(new Image { Sprite = picture, Shape = round ? ShapeKind.Ellipse : ShapeKind.Rect, MaskToShape = round, PreserveAspect = !round });
    }

    public static Toggle Toggle(Node parent, string name, string text, float x, float y, float w, float h, bool on = false, ToggleGroup? group = null)
    {
        var n = Node(parent, name, x, y, w, h);
        // The invisible image makes the whole row tappable, label included, not just the small
        // box.
        n.Add(new Image { Color = Color.Clear, RaycastTarget = true });
        // Centred by height: with h = 48 the box starts at 8. The label starts at 42, which leaves
        // 10 after the 32 wide box.
        var box = Node(n, "Box", 0, (h - 32) / 2, 32, 32);
        box.Add(new Image { Color = Color.White, Shape = ShapeKind.RoundedRect, CornerRadius = 6 });
        var check = Node(box, "Checkmark", 6, 6, 20, 20);
        check.Add(new Image { Color = Theme.Success, Shape = ShapeKind.RoundedRect, CornerRadius = 4 });
        Label(n, "Label", text, 42, 0, w - 42, h, 20, Theme.Text, TextAlign.Left);
        var t = n.Add<Toggle>();
        t.graphic = check;
        t.group = group;
        // Sets the starting state without telling listeners, so building a screen does not count
        // as a user's change.
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>A modal dialog, hidden until shown: a dimmed backdrop and a card in the middle.</summary>
    public static Window Dialog(Node parent, string name, float w, float h, out Node card)
    {
        var n = Fill(parent, name);
        var win = n.Add(new Window());
        n.Add(new Image { Color = Theme.Overlay, RaycastTarget = true });
        // Centred on the Theme size, so the parent should cover the whole screen: a 440 by 280
        // card lands at (50, 340). It catches taps itself, which keeps them from falling through
        // to the backdrop.
        card = Panel(n, "Card", (Theme.Width - w) / 2, (Theme.Height - h) / 2, w, h, Theme.Card, 22, catchTaps: true);
        card.Get<Image>()!.Outline = Theme.Accent.WithAlpha(0.6f);
        n.SetActive(false);
        return win;
    }

    /// <summary>A message box with a text and one button that closes it; Show(text) opens it.</summary>
    public static MessageBox MessageBox(Node parent, string name, string button = "OK")
    {
        var win = Dialog(parent, name, 440, 280, out var card);
        var text = Label(card, "Message", "", 24, 24, 392, 150, 24, Theme.Text, wrap: true);
        // Made before the button, because the button is given this box's Close.
        var box = win.Node.Add(new MessageBox { Text = text, Window = win });
        Button(card, "OkButton", button, 120, 196, 200, 60, box.Close, ButtonStyle.Accent);
        return box;
    }

    /// <summary>A spinner over everything while a call is in flight.</summary>
    public static Node Loading(Node parent, string name = "LoadingScreen")
    {
        var n = Fill(parent, name);
        n.Add(new Image { Color = Theme.Overlay, RaycastTarget = true });
        var spin = Node(n, "Spinner", Theme.Width / 2, Theme.Height / 2, 70, 70);
        // With the pivot in the middle, the position above is the spinner's centre, and it turns
        // in place instead of swinging around a corner.
        spin.Pivot = new Vector2(0.5f, 0.5f);
        spin.Add(new Image { Color = Theme.Accent, FillMethod = FillMethod.Radial360, FillAmount = 0.3f, Shape = ShapeKind.Ellipse });
        spin.Add<Spinner>();
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// No digit grouping: 1500 gives "₹ 1500".
    /// </summary>
    public static string Rupees(int amount) => "₹ " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// At most two decimals and no trailing zeros: 12.5 gives "₹ 12.5" and 12 gives "₹ 12". The
    /// invariant culture keeps the decimal point the same on all devices.
    /// </summary>
    public static string Rupees(float amount) => "₹ " + amount.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class MessageBox : Component
{
    /// <summary>
    /// Ui.MessageBox fills both properties when it creates the box. A box made elsewhere must do so
    /// before Show, Close or IsShown is used.
    /// </summary>
    public Text Text { get; set; } = null!;
    public Window Window { get; set; } = null!;
    public void Show(string message)
    {
        Text.text = message;
        Window.Show();
    }
    public void Close() => Window.Hide();
    public bool IsShown => Window.IsShown;
}

/// <summary>Turns a radial fill round and round.</summary>
public sealed class Spinner : Behaviour
{
    protected override void Update()
    {
        if (Node.Get<Image>() is { } img)
        {
            // Runs from 0 to 1 every 1.2 seconds. Half a sine wave over that span grows the arc
            // from 0.15 to 0.85 at 0.6 seconds and shrinks it back without a jump.
            float t = (float)(Time.time % 1.2) / 1.2f;
            img.FillAmount = 0.15f + 0.7f * MathF.Abs(MathF.Sin(t * MathF.PI));
            // One full turn a second, independent of the arc's rhythm.
            Node.Rotation = (float)(Time.time * 360 % 360);
        }
    }
}

/// <summary>A short notice at the bottom of the screen that fades by itself.</summary>
public sealed class Toast : Behaviour
{
    /// <summary>
    /// Seconds left. Show sets it, and a Toast added without it would be gone at its first Update.
    /// </summary>
    private float _left;

    public static void Show(Scene scene, string message, float seconds = 2.5f)
    {
        // Removes the notice still on display, so a new message replaces the old one rather than
        // covering it.
        scene.Overlay.FindDeep("Toast")?.Destroy();
        var n = Ui.Panel(scene.Overlay, "Toast", 40, Theme.Height - 170, Theme.Width - 80, 70, new Color(0, 0, 0, 220), 20);
        Ui.Label(n, "Text", message, 12, 0, Theme.Width - 104, 70, 22, Color.White, wrap: true);
        n.Add(new Toast { _left = seconds });
    }

    protected override void Update()
    {
        _left -= Time.deltaTime;
        // Fades over the last 0.4 seconds: with 0.2 left, alpha is 0.5. The last frame can
        // overshoot below zero, hence the Math.Max.
        if (_left < 0.4f) Node.Alpha = Math.Max(0, _left / 0.4f);
        if (_left <= 0) Node.Destroy();
    }
}
