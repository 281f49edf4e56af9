using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>Runs a panel's opening steps each time the home screen shows it.</summary>
public sealed class PanelShell : Behaviour
{
    private long _lastFrame = -10;
    public Action? Shown { get; set; }

    // Behaviours skip hidden panels, so a gap in the frames seen means the panel was hidden.
    protected override void Update()
    {
        bool reopened = _lastFrame != Time.frameCount - 1;
        _lastFrame = Time.frameCount;
        if (reopened) Shown?.Invoke();
    }

    public static PanelShell On(Node root, Action shown) => root.Add(new PanelShell { Shown = shown });

    /// <summary>Shows the home panel registered under a key, building it beside this one when needed.</summary>
    public static Node? ShowPanel(Node from, string key)
    {
        var home = from;
        while (home.Parent != null && home.Find(key) == null) home = home.Parent;
        var panel = home.Find(key);
        if (panel == null && from.Context.Panels.TryGetValue(key, out var build)) panel = build(home);
        if (panel == null) return null;
        panel.SetActive(true);
        panel.SetAsLastSibling();
        return panel;
    }

    /// <summary>A small spinner shown while the condition holds.</summary>
    public static Node InlineSpinner(Node parent, float x, float y, Func<bool> busy)
    {
        var holder = Ui.Node(parent, "Busy", x, y, 56, 56);
        var spin = Ui.Node(holder, "Spinner", 28, 28, 48, 48);
        spin.Pivot = new Vector2(0.5f, 0.5f);
        spin.Add(new Image { Color = Theme.Accent, FillMethod = FillMethod.Radial360, FillAmount = 0.3f, Shape = ShapeKind.Ellipse });
        spin.Add<Spinner>();
        parent.Add(new BusyWatch { Target = spin, Busy = busy });
        return holder;
    }
}

internal sealed class BusyWatch : Behaviour
{
    public Node Target = null!;
    public Func<bool> Busy = () => false;
    protected override void Update() => Target.SetActive(Busy());
}
