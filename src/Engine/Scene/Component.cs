namespace LudoTarang.Engine;

/// <summary>Something attached to a node: a control, a picture, a behaviour.</summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    public string Name => Node?.Name ?? GetType().Name;
    public bool IsActiveAndEnabled => Enabled && Node != null && Node.ActiveInHierarchy;
}
