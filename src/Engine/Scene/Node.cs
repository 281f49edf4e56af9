/*
 * Keeps the tree of screen objects, lays them out and controls how they join and leave a running
 * host. A node finds its scene by climbing to the ancestor that has OwnerScene set, so a tree can
 * be built detached and have its behaviours registered when AddChild joins it to a hosted one.
 * Rectangles are computed on demand from the parent's rectangle and scale and are not stored.
 * Destroy passes a hosted node to the host for later, while DestroyNow does the teardown, children
 * first.
 */
using System.Numerics;

namespace LudoTarang.Engine;

/// <summary>
/// A screen object: a name, a place in the tree, a rectangle laid out against its parent, and
/// components. Position is the offset of the node's pivot from the parent's anchor point.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _order;
    /// <summary>
    /// Says this node's children may need sorting; set when a child is added or moved or its Order
    /// changes, cleared by OrderedChildren.
    /// </summary>
    internal bool OrderDirty;

    public Node(string name) { Name = name; }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    internal Scene? OwnerScene { get; set; }
    public Scene? Scene => OwnerScene ?? Parent?.Scene;
    public GameHost? Host => Scene?.Host;
    public bool IsDestroyed { get; internal set; }

    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    public Vector2 Anchor { get; set; }
    public Vector2 Pivot { get; set; }
    /// <summary>Stretch to the parent's rectangle (less the margin) instead of using Size.</summary>
    public bool Stretch { get; set; }
    public float Margin { get; set; }
    public float Scale { get; set; } = 1;
    public float Rotation { get; set; }
    public float Alpha { get; set; } = 1;
    /// <summary>Clips children to this node's rectangle (scroll views, masks).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Draw order among siblings; equal values keep insertion order.</summary>
    public int Order
    {
        get => _order;
        set { _order = value; if (Parent != null) Parent.OrderDirty = true; }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool active) => _activeSelf = active;

    public Node AddChild(Node child)
    {
        // Leaving the old parent first keeps a node in one child list only; adding it again to the
        // same parent moves it to the end.
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        OrderDirty = true;
        child.RegisterTree();
        return child;
    }

    public Node AddChild(string name) => AddChild(new Node(name));

    /// <summary>
    /// Last only among siblings of equal Order, since a sibling with a higher Order is still sorted
    /// after it.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
        Parent.OrderDirty = true;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("Component already attached");
        component.Node = this;
        _components.Add(component);
        // On a detached node nothing is registered yet; RegisterTree does it once the tree joins a
        // host.
        if (Host is { } host && component is Behaviour b) host.Register(b);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node hides its whole branch from the search, active children included.
        if (!includeInactive && !ActiveSelf) return null;
        if (Get<T>() is T own) return own;
        foreach (var child in _children)
            if (child.GetInChildren<T>(includeInactive) is T found) return found;
        return null;
    }

    public IEnumerable<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveSelf) yield break;
        foreach (var c in _components) if (c is T t) yield return t;
        // Walks a copy, so the caller may move or destroy children while enumerating.
        foreach (var child in _children.ToArray())
            foreach (var t in child.GetAllInChildren<T>(includeInactive)) yield return t;
    }

    /// <summary>A descendant by a "/"-separated path of names.</summary>
    public Node? Find(string path)
    {
        // The path starts below this node, and an empty path returns the node itself. Each step
        // takes the first child of that name and does not go back to try another.
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>The first node of that name in depth-first order, this one included.</summary>
    public Node? FindDeep(string name, bool activeOnly = true)
    {
        if (activeOnly && !ActiveSelf) return null;
        if (Name == name) return this;
        foreach (var child in _children)
            if (child.FindDeep(name, activeOnly) is Node n) return n;
        return null;
    }

    /// <summary>Destroyed at the end of the frame; its behaviours get OnDestroy then.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // Deferring keeps the tree intact for code still running in this frame; without a host
        // there is no frame to wait for.
        if (Host is { } host) host.DeferDestroy(this);
        else DestroyNow();
    }

    public void DestroyChildren()
    {
        foreach (var c in _children.ToArray()) c.Destroy();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Copied because each child removes itself from _children as it goes. Children therefore
        // get OnDestroy before their parent.
        foreach (var child in _children.ToArray()) child.DestroyNow();
        IsDestroyed = true;
        foreach (var c in _components)
            if (c is Behaviour b) b.DestroyInternal();
        // Detaching comes last because Host is found through Parent, and the behaviours need it
        // while they are being destroyed.
        DetachFromParent();
    }

    private void RegisterTree()
    {
        if (Host is not { } host) return;
        // The Registered test keeps a subtree moved within a host from registering its behaviours
        // twice.
        foreach (var c in _components)
            if (c is Behaviour b && !b.Registered) host.Register(b);
        foreach (var child in _children) child.RegisterTree();
    }

    /// <summary>World rectangle in canvas units (before rotation), accounting for ancestors' scale.</summary>
    public RectF WorldRect
    {
        get
        {
            // With no parent there is nothing to anchor to, so Position is the corner itself and
            // Anchor, Pivot and Stretch play no part.
            if (Parent == null)
                return new RectF(Position.X, Position.Y, Size.X * Scale, Size.Y * Scale);
            return ComputeRect(Parent.WorldRect, Parent.WorldScale);
        }
    }

    public float WorldScale => Scale * (Parent?.WorldScale ?? 1);

    internal RectF ComputeRect(RectF parentRect, float parentScale)
    {
        // Stretching ignores Position, Size, Anchor, Pivot and the node's own Scale. The size
        // stops at zero: a margin of 10 in a parent 15 wide gives width 0, not -5.
        if (Stretch)
        {
            float m = Margin * parentScale;
            return new RectF(parentRect.X + m, parentRect.Y + m, Math.Max(0, parentRect.W - 2 * m), Math.Max(0, parentRect.H - 2 * m));
        }
        float s = parentScale * Scale;
        float w = Size.X * s, h = Size.Y * s;
        // Position grows with the parent's scale only, the size with the node's too. With a parent
        // at 0, 800 wide, scale 1, and a node of Anchor 0.5, Position 10, Size 100, Scale 2 and
        // Pivot 0.5, w is 200, ax is 410 and the left edge is 310.
        float ax = parentRect.X + Anchor.X * parentRect.W + Position.X * parentScale;
        float ay = parentRect.Y + Anchor.Y * parentRect.H + Position.Y * parentScale;
        return new RectF(ax - Pivot.X * w, ay - Pivot.Y * h, w, h);
    }

    /// <summary>Children in draw order (stable by Order, then insertion).</summary>
    internal List<Node> OrderedChildren()
    {
        if (OrderDirty)
        {
            OrderDirty = false;
            if (_children.Any(c => c._order != 0))
            {
                // The index breaks ties, so Orders 1, 0, 0 on A, B, C give B, C, A. The result is
                // written back to _children, so Children and the searches follow draw order from
                // then on.
                var sorted = _children.Select((c, i) => (c, i)).OrderBy(t => t.c._order).ThenBy(t => t.i).Select(t => t.c).ToList();
                _children.Clear();
                _children.AddRange(sorted);
            }
        }
        // This is the live list, not a copy, so a caller must not add or remove children while
        // walking it.
        return _children;
    }

    public string PathFromRoot()
    {
        var parts = new List<string>();
        for (var n = this; n != null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    public override string ToString() => PathFromRoot();
}
