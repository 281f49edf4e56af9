/*
 * Implements the controls a player taps, types into or scrolls, and the events they raise. A tap
 * arrives through IPointerClickHandler; the control changes its state and runs its listeners
 * within the same call, so a listener's exception travels back to whoever made the change. Grouped
 * toggles share state through their group's list, and a dropdown builds its open list out of nodes
 * and buttons in the scene's Overlay. Items in a scroll list get their positions when Layout runs,
 * not when they are added.
 */
using System.Numerics;

namespace LudoTarang.Engine;

/// <summary>A control that takes taps.</summary>
public interface IPointerClickHandler
{
    bool Interactable { get; }
    void OnPointerClick();
}

public sealed class UnityEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    /// <summary>Every listener runs; the first one's exception is then thrown to whoever raised the event.</summary>
    public void Invoke()
    {
        Exception? first = null;
        // Iterates over a copy so that listeners may add or remove listeners. One removed during
        // the raise is still called this time, and one added waits for the next.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { first ??= e; }
        }
        // Rethrown this way, the exception keeps the stack trace of the listener that failed.
        if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }
}

/// <summary>
/// Follows the same rules as UnityEvent, with one argument handed to the listeners.
/// </summary>
public sealed class UnityEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Every listener runs; the first one's exception is then thrown to whoever raised the event.</summary>
    public void Invoke(T value)
    {
        Exception? first = null;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { first ??= e; }
        }
        if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }
}

public sealed class Button : Component, IPointerClickHandler
{
    public bool interactable { get; set; } = true;
    public bool Interactable => interactable;
    public UnityEvent onClick { get; } = new();
    public float PressedTime { get; internal set; } = -1;
    public void OnPointerClick() => onClick.Invoke();
}

public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Toggles = new();
    public bool allowSwitchOff { get; set; }
    /// <summary>
    /// The first toggle that is on, in the order they joined, or null when all are off.
    /// </summary>
    public Toggle? ActiveToggle => Toggles.FirstOrDefault(t => t.isOn);

    /// <summary>
    /// Switches the other members off through SetIsOnWithoutGroup. The isOn setter would not do
    /// here: it may refuse to turn the active toggle off.
    /// </summary>
    internal void Notify(Toggle on)
    {
        foreach (var t in Toggles)
            if (t != on && t.isOn) t.SetIsOnWithoutGroup(false);
    }
}

public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public bool interactable { get; set; } = true;
    public bool Interactable => interactable;
    public UnityEvent<bool> onValueChanged { get; } = new();
    /// <summary>Shown while on (a check mark, a highlight).</summary>
    public Node? graphic { get; set; }

    /// <summary>
    /// Assigning moves the toggle from the old group's list to the new one, and null just leaves.
    /// Membership alone switches nothing on or off.
    /// </summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            _group?.Toggles.Add(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // With allowSwitchOff false, the group's active toggle refuses to go off, so tapping
            // it again changes nothing and raises no event. It goes off when another member is
            // switched on.
            if (!value && _group is { allowSwitchOff: false } && _group.ActiveToggle == this) return;
            // This toggle's listeners run before the group turns the others off. When B replaces
            // A, B reports true first and A reports false after it, so a listener on B can still
            // see A on.
            SetIsOnWithoutGroup(value);
            if (value) _group?.Notify(this);
        }
    }

    /// <summary>
    /// Sets the state and the graphic without running listeners or touching the group, so the
    /// caller must keep the group consistent.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        graphic?.SetActive(value);
    }

    internal void SetIsOnWithoutGroup(bool value)
    {
        _isOn = value;
        graphic?.SetActive(value);
        onValueChanged.Invoke(value);
    }

    public void OnPointerClick() => isOn = !isOn;
}

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>A one-line text field. Typed and pasted text is filtered by the content type and the limit.</summary>
public sealed class InputField : Component, IPointerClickHandler
{
    private string _text = "";

    public bool interactable { get; set; } = true;
    public bool Interactable => interactable;
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    public string placeholder { get; set; } = "";
    public float FontSize { get; set; } = 26;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(150, 150, 150);
    public UnityEvent<string> onValueChanged { get; } = new();
    public UnityEvent<string> onEndEdit { get; } = new();
    public bool isFocused { get; internal set; }

    /// <summary>
    /// Text set from code skips the content type and limit checks, which belong to Append. Null
    /// becomes an empty string, and an equal value raises no event.
    /// </summary>
    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v == _text) return;
            _text = v;
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = value ?? "";

    public void OnPointerClick() => Node.Host?.Input.Focus(this);

    public void ActivateInputField() => Node.Host?.Input.Focus(this);
    /// <summary>
    /// The focus test keeps an unfocused field from clearing the focus of another one.
    /// </summary>
    public void DeactivateInputField() { if (isFocused) Node.Host?.Input.Focus(null); }

    /// <summary>Inserts typed or pasted text at the end, keeping what the field accepts.</summary>
    public void Append(string typed)
    {
        var sb = new System.Text.StringBuilder(_text);
        // Walks text elements rather than chars, so an emoji or a letter with combining marks is
        // taken or refused whole.
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            string element = (string)e.Current;
            if (element is "\r" or "\n" or "\t") continue;
            // The position is the length built so far, not the index in the typed text. Typing
            // "1-2" into an empty IntegerNumber field gives "12", while "-12" is kept as it is.
            if (!Accepts(element, sb.Length)) continue;
            // The limit counts UTF-16 units, and the first element that does not fit ends the
            // input. With a limit of 3 and "ab" present, a two-unit emoji would make 4, so it and
            // the rest are dropped.
            if (characterLimit > 0 && sb.Length + element.Length > characterLimit) break;
            sb.Append(element);
        }
        // Assigned once at the end, so a long paste raises a single change event, or none when
        // nothing was accepted.
        text = sb.ToString();
    }

    public void Backspace()
    {
        if (_text.Length == 0) return;
        var info = new System.Globalization.StringInfo(_text);
        // Removes the last text element, which may be several chars, so no half of a surrogate
        // pair is left behind.
        text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    /// <summary>
    /// Control characters are refused for every content type; beyond that the first char decides
    /// for the whole element.
    /// </summary>
    private bool Accepts(string element, int position)
    {
        if (element.Any(char.IsControl)) return false;
        char c = element[0];
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '.' || (c == '-' && position == 0),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Name => char.IsLetter(c) || c == ' ' || c == '.',
            _ => true,
        };
    }

    /// <summary>
    /// One star for each UTF-16 unit, so an emoji may show as two.
    /// </summary>
    public string DisplayText => contentType == ContentType.Password ? new string('*', _text.Length) : _text;
}

public sealed class ProgressBar : Component
{
    public float value { get; set; }
    public Color Fill { get; set; } = new(255, 196, 0);
    public Color Back { get; set; } = new(255, 255, 255, 60);
}

/// <summary>Clips its content child and scrolls it vertically by wheel or drag.</summary>
public sealed class ScrollList : Component
{
    /// <summary>
    /// Filled in by Create; AddItem, Clear and Layout rely on it, so build lists through Create.
    /// </summary>
    public Node Content { get; internal set; } = null!;
    public float ScrollOffset { get; set; }
    public float Spacing { get; set; } = 8;
    public float Padding { get; set; } = 8;
    public bool Horizontal { get; set; }

    public static ScrollList Create(Node parent, string name, Vector2 pos, Vector2 size)
    {
        var view = parent.AddChild(name);
        view.Position = pos;
        view.Size = size;
        view.ClipChildren = true;
        var list = view.Add<ScrollList>();
        list.Content = view.AddChild("Content");
        return list;
    }

    public Node AddItem(string name, float height)
    {
        var item = Content.AddChild(name);
        // Leaves the padding free on both sides: a list 300 wide with padding 8 gives items 284
        // wide. The width is fixed here and does not follow later size changes.
        item.Size = new Vector2(Node.Size.X - 2 * Padding, height);
        return item;
    }

    public void Clear() => Content.DestroyChildren();

    /// <summary>Stacks the live items and keeps the offset inside the content.</summary>
    public void Layout()
    {
        float pos = Padding;
        foreach (var c in Content.Children)
        {
            // Inactive or destroyed items take up no space, so hiding one closes the gap at the
            // next Layout.
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            c.Anchor = Vector2.Zero;
            c.Pivot = Vector2.Zero;
            c.Position = Horizontal ? new Vector2(pos, Padding) : new Vector2(Padding, pos);
            pos += (Horizontal ? c.Size.X : c.Size.Y) + Spacing;
        }
        // Swaps the spacing after the last item for the end padding. Two items 50 high with
        // spacing and padding 8 move pos from 8 to 66 to 124, giving an extent of 124; a view 100
        // high can then scroll by up to 24.
        float extent = pos - Spacing + Padding;
        float view = Horizontal ? Node.Size.X : Node.Size.Y;
        // Content shorter than the view would make the upper bound negative, and Clamp throws when
        // it lies below the lower one; Max keeps it at 0.
        ScrollOffset = Math.Clamp(ScrollOffset, 0, Math.Max(0, extent - view));
        Content.Size = Horizontal ? new Vector2(extent, Node.Size.Y) : new Vector2(Node.Size.X, extent);
        Content.Position = Horizontal ? new Vector2(-ScrollOffset, 0) : new Vector2(0, -ScrollOffset);
    }

    /// <summary>
    /// A positive delta moves towards the end of the content; Layout then clamps the offset at both
    /// ends.
    /// </summary>
    public void ScrollBy(float delta)
    {
        ScrollOffset += delta;
        Layout();
    }
}

public sealed class Dropdown : Component, IPointerClickHandler
{
    public List<string> options { get; } = new();
    /// <summary>
    /// Setting this from code raises no event; Select does, when the index changes.
    /// </summary>
    public int value { get; set; }
    public bool interactable { get; set; } = true;
    public bool Interactable => interactable;
    public UnityEvent<int> onValueChanged { get; } = new();
    public bool IsOpen { get; private set; }
    private Node? _list;

    public string CaptionText => value >= 0 && value < options.Count ? options[value] : "";

    public void OnPointerClick()
    {
        if (IsOpen) { Close(); return; }
        // A node outside any scene has no Overlay to hold the list, so the dropdown stays closed.
        if (Node.Scene is not { } scene) return;
        IsOpen = true;
        var rect = Node.WorldRect;
        _list = scene.Overlay.AddChild(Node.Name + "List");
        _list.Position = new Vector2(rect.X, rect.Bottom);
        // Rows are 48 high, so three options make a list of 144; the row positions and sizes below
        // use the same number and must change with it.
        _list.Size = new Vector2(rect.W, options.Count * 48);
        _list.Add(new Image { Color = Color.White, Shape = ShapeKind.RoundedRect, CornerRadius = 8, RaycastTarget = true, Outline = new Color(0, 0, 0, 60) });
        // Rows are built from the options as they are now; later changes to options show up the
        // next time the list is opened.
        for (int i = 0; i < options.Count; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy each row would
            // pass the final count to Select instead of its own index.
            int index = i;
            var row = _list.AddChild($"{Node.Name}Option{i}");
            row.Position = new Vector2(0, i * 48);
            row.Size = new Vector2(rect.W, 48);
            row.Add(new Image { Color = i == value ? new Color(230, 236, 255) : Color.Clear, RaycastTarget = true });
            row.Add<Button>().onClick.AddListener(() => Select(index));
            var label = row.AddChild("Label");
            label.Stretch = true;
            label.Margin = 10;
            label.Add(new Text { text = options[i], Color = Color.Black, FontSize = 22, Align = TextAlign.Left });
        }
    }

    /// <summary>
    /// Closes the list even when the current option is picked again, but raises the event just for
    /// a different index. The new value is stored first, so listeners read it.
    /// </summary>
    public void Select(int index)
    {
        Close();
        if (index == value) return;
        value = index;
        onValueChanged.Invoke(index);
    }

    private void Close()
    {
        IsOpen = false;
        _list?.Destroy();
        _list = null;
    }
}

/// <summary>A dialog: while shown it sits on top and blocks taps to what lies under it.</summary>
public sealed class Window : Component
{
    public bool Modal { get; set; } = true;
    public void Show() { Node.SetActive(true); Node.SetAsLastSibling(); }
    public void Hide() => Node.SetActive(false);
    /// <summary>
    /// Depends on the parents too: under an inactive parent this is false even after Show.
    /// </summary>
    public bool IsShown => Node.ActiveInHierarchy;
}
