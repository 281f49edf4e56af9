/*
 * Queues pointer, wheel, key and text events and applies them in order once per frame, when the
 * host calls Process before behaviours update. Pointer events go through HitTest, which finds the
 * topmost catching node; from there a walk up the parents finds the click handler or scroll list.
 * Press, move and release share the private press and drag fields, so a release becomes a click
 * only if it ends on the node that was pressed and no drag began. Keys go to the focused field
 * first, and those it does not use become visible to polling through State.
 */
using System.Numerics;

namespace LudoTarang.Engine;

public enum Key { None, Escape, Enter, Backspace, Tab, Space, Left, Right, Up, Down, Paste }

/// <summary>What game code may poll during a frame.</summary>
public sealed class InputState
{
    /// <summary>
    /// Refilled by each Process call, so a key press is seen for one frame only.
    /// </summary>
    internal readonly HashSet<Key> Down = new();
    public bool GetKeyDown(Key key) => Down.Contains(key);
    public Vector2 PointerPosition { get; internal set; }
    public bool PointerHeld { get; internal set; }
}

/// <summary>One thing a person or a script did, in canvas units.</summary>
public abstract record InputEvent;
public sealed record PointerPressed(Vector2 At) : InputEvent;
public sealed record PointerReleased(Vector2 At) : InputEvent;
public sealed record PointerMoved(Vector2 At) : InputEvent;
public sealed record WheelTurned(Vector2 At, float Delta) : InputEvent;
public sealed record KeyPressedEvent(Key Key) : InputEvent;
public sealed record TextTypedEvent(string Text) : InputEvent;

/// <summary>
/// One input path for people and scripts: the host feeds pointer and key events in canvas
/// units, taps go to the topmost control under the pointer, keys to the focused field.
/// </summary>
public sealed class InputSystem
{
    private readonly GameHost _host;
    private readonly Queue<InputEvent> _events = new();
    /// <summary>
    /// Handler node found at the press, or null; the release must find the same node to count as a
    /// click.
    /// </summary>
    private Node? _pressTarget;
    private ScrollList? _dragList;
    private Vector2 _pressPos;
    /// <summary>
    /// Starts at the press height and moves only while dragging, so the first scroll step includes
    /// the distance covered before the threshold.
    /// </summary>
    private float _lastDragY;
    private bool _dragging;

    internal InputSystem(GameHost host) { _host = host; }

    public InputState State { get; } = new();
    public InputField? Focused { get; private set; }
    /// <summary>Raised when a tap lands nowhere interactive (useful for tests and logs).</summary>
    public event Action<Vector2>? MissedTap;

    public void Post(InputEvent e) => _events.Enqueue(e);
    public void PointerDown(Vector2 p) => Post(new PointerPressed(p));
    public void PointerUp(Vector2 p) => Post(new PointerReleased(p));
    public void PointerMove(Vector2 p) => Post(new PointerMoved(p));
    public void Wheel(Vector2 p, float delta) => Post(new WheelTurned(p, delta));
    public void KeyPressed(Key key) => Post(new KeyPressedEvent(key));
    public void TextTyped(string text) => Post(new TextTypedEvent(text));

    public void Tap(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        // Cleared before onEndEdit runs, so a listener sees no focused field, and its own
        // Focus(null) returns at once instead of ending the edit twice.
        Focused = null;
        if (old != null)
        {
            old.isFocused = false;
            old.onEndEdit.Invoke(old.text);
        }
        // A field that is not interactable still takes focus away from the old one but does not
        // receive it.
        if (field != null && field.interactable)
        {
            Focused = field;
            field.isFocused = true;
        }
    }

    internal void Process()
    {
        State.Down.Clear();
        // A field destroyed or hidden since the last frame must lose focus first, or it would
        // swallow this frame's keys and text.
        if (Focused != null && (Focused.Node == null || Focused.Node.IsDestroyed || !Focused.Node.ActiveInHierarchy)) Focus(null);
        // Also applies events that handlers post while this loop runs, in the same frame.
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            // Caught per event, so a throwing handler does not lose the events behind it.
            try { Apply(e); }
            catch (Exception ex) { _host.Report($"Input {e}", ex); }
        }
    }

    private void Apply(InputEvent e)
    {
        switch (e)
        {
            case PointerPressed p: Down(p.At); break;
            case PointerReleased p: Up(p.At); break;
            case PointerMoved p: Move(p.At); break;
            case WheelTurned w:
                // The sign is turned round: a delta of 1 scrolls by -60 canvas units.
                if (FindScrollList(HitTest(w.At)) is { } list) list.ScrollBy(-w.Delta * 60);
                break;
            case KeyPressedEvent k: OnKey(k.Key); break;
            case TextTypedEvent t: Focused?.Append(t.Text); break;
        }
    }

    private void OnKey(Key key)
    {
        if (Focused != null)
        {
            // Backspace, Enter and Paste are used up by the field and never reach State.Down;
            // other keys, such as Escape, fall through and can be polled during editing.
            switch (key)
            {
                case Key.Backspace: Focused.Backspace(); return;
                case Key.Enter: Focus(null); return;
                case Key.Paste:
                    if (_host.Platform.GetClipboard() is { } clip) Focused.Append(clip);
                    return;
            }
        }
        State.Down.Add(key);
    }

    private void Down(Vector2 p)
    {
        State.PointerPosition = p;
        State.PointerHeld = true;
        var hit = HitTest(p);
        _pressTarget = FindHandlerNode(hit);
        _dragList = FindScrollList(hit);
        _pressPos = p;
        _lastDragY = p.Y;
        _dragging = false;
        if (_pressTarget?.Get<Button>() is { } b) b.PressedTime = (float)_host.Time.time;
    }

    private void Move(Vector2 p)
    {
        State.PointerPosition = p;
        if (!State.PointerHeld || _dragList == null) return;
        // Small jitter must not turn a tap into a drag. After a press at y = 500, a move to 508
        // does nothing; a move to 515 starts the drag and scrolls by 500 - 515 = -15. Once
        // started, the drag lasts until release, even if the pointer returns.
        if (!_dragging && Vector2.Distance(p, _pressPos) > 12) _dragging = true;
        if (_dragging)
        {
            _dragList.ScrollBy(_dragList.Horizontal ? 0 : _lastDragY - p.Y);
            _lastDragY = p.Y;
        }
    }

    private void Up(Vector2 p)
    {
        State.PointerPosition = p;
        State.PointerHeld = false;
        // Taken and cleared before any handler runs, so an exception below cannot leave an old
        // target for the next release.
        var pressed = _pressTarget;
        _pressTarget = null;
        if (pressed?.Get<Button>() is { } pb) pb.PressedTime = -1;
        // The end of a drag is never a click, even over the pressed node, and it leaves the focus
        // alone.
        if (_dragging) { _dragging = false; return; }
        var target = FindHandlerNode(HitTest(p));
        if (target == null || target != pressed)
        {
            if (target == null) MissedTap?.Invoke(p);
            // Releasing away from the pressed node ends editing unless the pointer is over a text
            // field.
            if (Focused != null && target?.Get<InputField>() == null) Focus(null);
            return;
        }
        foreach (var c in target.Components)
        {
            if (c is IPointerClickHandler h && c.Enabled && h.Interactable)
            {
                // Ends the current edit before the click is handled, so onEndEdit listeners have
                // run by the time a button acts.
                if (c is not InputField) Focus(null);
                h.OnPointerClick();
                // Only the first enabled, interactable handler on the node gets the click.
                break;
            }
        }
    }

    /// <summary>The topmost node under the point that catches the pointer.</summary>
    public Node? HitTest(Vector2 p)
    {
        var scene = _host.Scenes.Active;
        Node? best = null;
        if (scene != null)
        {
            Walk(scene.Root, p, new RectF(0, 0, _host.CanvasSize.X, _host.CanvasSize.Y), 1, ref best);
            // Walked second, so a match in the overlay replaces one in the scene root.
            Walk(scene.Overlay, p, new RectF(0, 0, _host.CanvasSize.X, _host.CanvasSize.Y), 1, ref best);
        }
        return best;
    }

    /// <summary>
    /// Visits a node before its children and siblings in their drawing order, overwriting best on
    /// each match, so the last match is the topmost. Children are visited even when the point is
    /// outside their parent, because only clipping limits them to its area.
    /// </summary>
    private static void Walk(Node node, Vector2 p, RectF parentRect, float parentScale, ref Node? best, RectF? clip = null)
    {
        // Skips the whole subtree, so children of a hidden or almost transparent node cannot be
        // hit.
        if (!node.ActiveSelf || node.IsDestroyed || node.Alpha <= 0.01f) return;
        var rect = node.Parent == null ? new RectF(0, 0, node.Size.X, node.Size.Y) : node.ComputeRect(parentRect, parentScale);
        bool inside = rect.Contains(p) && (clip == null || clip.Value.Contains(p));
        if (inside && Catches(node)) best = node;
        // Nested clips narrow each other: a point must lie within the rectangles of all clipping
        // ancestors.
        var childClip = node.ClipChildren ? (clip?.Intersect(rect) ?? rect) : clip;
        // Scales multiply on the way down: 0.5 inside 0.5 gives 0.25.
        float scale = node.Parent == null ? node.Scale : parentScale * node.Scale;
        var children = node.OrderedChildren();
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], p, rect, scale, ref best, childClip);
    }

    /// <summary>
    /// A node can catch the pointer without handling clicks: a raycast graphic or modal window
    /// still covers what lies beneath it.
    /// </summary>
    private static bool Catches(Node n)
    {
        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is Graphic { RaycastTarget: true } or IPointerClickHandler or ScrollList) return true;
            if (c is Window { Modal: true }) return true;
        }
        return false;
    }

    private static Node? FindHandlerNode(Node? n)
    {
        for (; n != null; n = n.Parent)
        {
            // The first enabled handler decides. If it is not interactable the search ends with
            // null, so a tap on a disabled button does not reach a clickable ancestor.
            foreach (var c in n.Components)
                if (c is IPointerClickHandler h && c.Enabled) return h.Interactable ? n : null;
            // A modal window ends the climb, so a tap on its empty area does not trigger handlers
            // above it in the tree.
            if (n.Get<Window>() is { Modal: true }) return null;
        }
        return null;
    }

    /// <summary>
    /// Climbs to the nearest enclosing list, so with nested lists the inner one scrolls.
    /// </summary>
    private static ScrollList? FindScrollList(Node? n)
    {
        for (; n != null; n = n.Parent)
            if (n.Get<ScrollList>() is { } s) return s;
        return null;
    }
}
