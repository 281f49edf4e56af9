/*
 * Checks a whole script up front, then plays it against a GameHost as a routine. The constructor
 * tokenizes and validates line by line and stops at the first bad one. Run takes the commands in
 * order, and Execute carries each out: it finds nodes through TargetFinder, sends input to the
 * host and polls with WaitFor. Errors come back to Run through a callback, and the first one ends
 * the script through Fail. TargetFinder looks in the active scene's root and overlay, by node name
 * or by shown text.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;

namespace LudoTarang.Engine;

/// <summary>
/// Drives the open app from a script through the same input path a person uses. One command
/// a line; "#" starts a comment. The host quits with 0 when every line passed, else with 1
/// after one log line naming the failing line and why.
/// </summary>
public sealed partial class ScriptRunner
{
    public const float DefaultWait = 10f;
    private readonly GameHost _host;
    private readonly List<(int Line, string[] Args, string Raw)> _commands = new();

    public ScriptRunner(GameHost host, IEnumerable<string> lines)
    {
        _host = host;
        int n = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and comment lines are skipped, so messages give the line's real
            // place in the script.
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var args = Tokenize(line);
            if (args == null) { ParseError = $"script line {n}: unbalanced quotes: {line}"; break; }
            // A bad line anywhere stops the script before its first command, because Run checks
            // ParseError first.
            if (Validate(args) is { } problem) { ParseError = $"script line {n}: {problem}: {line}"; break; }
            _commands.Add((n, args, line));
        }
    }

    public string? ParseError { get; }
    public string? Failure { get; private set; }
    public bool Finished { get; private set; }

    public static ScriptRunner FromFile(GameHost host, string path) => new(host, File.ReadAllLines(path));

    public Routine Start() => _host.StartRoutine(Run());

    private IEnumerator Run()
    {
        if (ParseError != null) { Fail(ParseError); yield break; }
        foreach (var (line, args, raw) in _commands)
        {
            Log.Info($"script {line}: {raw}");
            string? error = null;
            // Creating the iterator runs none of its body yet. The callback only records the
            // message; the step still has to end before Run looks at it.
            var step = Execute(args, e => error = e);
            // Stepped by hand because C# allows no yield inside a try that has a catch: MoveNext
            // is guarded, and the yield stays outside. What a step yields, such as a WaitFor, is
            // passed on for the host to run.
            while (true)
            {
                bool more;
                try { more = step.MoveNext(); }
                catch (Exception e) { error = e.Message; break; }
                if (!more) break;
                yield return step.Current;
            }
            if (error != null) { Fail($"script line {line} failed: {raw}: {error}"); yield break; }
            // Reached after a quit command, or when something else asked the host to quit; later
            // lines are dropped and no second Quit is sent.
            if (_host.QuitRequested) { Finished = true; yield break; }
        }
        Finished = true;
        Log.Info("script finished: every line passed");
        _host.Quit(0);
    }

    private void Fail(string message)
    {
        Failure = message;
        Finished = true;
        Log.Error(message);
        _host.Quit(1);
    }

    /// <summary>
    /// Returns null for a valid command, else the reason. The arms are tried in order, so a known
    /// command whose guard fails falls through to "wrong arguments", while "key" has its own arm
    /// that lists the key names.
    /// </summary>
    private static string? Validate(string[] a)
    {
        string cmd = a[0].ToLowerInvariant();
        return cmd switch
        {
            "tap" when a.Length == 2 => null,
            "type" when a.Length == 3 => null,
            "key" when a.Length == 2 && ParseKey(a[1]) != Key.None => null,
            "key" => "unknown key (escape, enter, backspace, tab, paste)",
            "wait" when a.Length == 2 && float.TryParse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 => null,
            "waitfor" when a.Length is 2 or 3 && (a.Length == 2 || float.TryParse(a[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) => null,
            "waitgone" when a.Length is 2 or 3 => null,
            "expect" when a.Length == 3 => null,
            "screenshot" when a.Length == 2 => null,
            "log" when a.Length >= 2 => null,
            "quit" when a.Length == 1 => null,
            "tap" or "type" or "wait" or "waitfor" or "waitgone" or "expect" or "screenshot" or "quit" or "log" => "wrong arguments",
            _ => $"unknown command \"{a[0]}\"",
        };
    }

    private static Key ParseKey(string k) => k.ToLowerInvariant() switch
    {
        "escape" or "esc" or "back" => Key.Escape,
        "enter" or "return" => Key.Enter,
        "backspace" => Key.Backspace,
        "tab" => Key.Tab,
        "paste" => Key.Paste,
        _ => Key.None,
    };

    private IEnumerator Execute(string[] a, Action<string> fail)
    {
        switch (a[0].ToLowerInvariant())
        {
            case "tap":
                {
                    Node? target = null;
                    // The condition stores the node as it tests for it, so target holds the result
                    // of the last poll once the wait ends, found or not.
                    yield return WaitFor(() => (target = TargetFinder.Find(_host, a[1], interactableOnly: true)) != null, 5);
                    if (target == null) { fail($"no visible control {a[1]}"); yield break; }
                    _host.Input.Tap(target.WorldRect.Center);
                    yield return null;
                    break;
                }
            case "type":
                {
                    Node? target = null;
                    yield return WaitFor(() => (target = TargetFinder.Find(_host, a[1], interactableOnly: true)) != null, 5);
                    // One test covers both failures: nothing found within 5 s, and a control that
                    // has no InputField.
                    if (target?.Get<InputField>() is not { } field) { fail($"no input field {a[1]}"); yield break; }
                    _host.Input.Tap(target.WorldRect.Center);
                    // TextTyped names no field, so the tap gets a frame to take effect before the
                    // text is sent.
                    yield return null;
                    _host.Input.TextTyped(a[2]);
                    yield return null;
                    break;
                }
            case "key":
                _host.Input.KeyPressed(ParseKey(a[1]));
                yield return null;
                break;
            case "wait":
                yield return new WaitForSeconds(float.Parse(a[1], CultureInfo.InvariantCulture));
                break;
            case "waitfor":
                {
                    float timeout = a.Length == 3 ? float.Parse(a[2], CultureInfo.InvariantCulture) : DefaultWait;
                    bool found = false;
                    yield return WaitFor(() => found = TargetFinder.Find(_host, a[1], interactableOnly: false) != null, timeout);
                    if (!found) fail($"{a[1]} did not appear within {timeout} s");
                    break;
                }
            case "waitgone":
                {
                    float timeout = a.Length == 3 ? float.Parse(a[2], CultureInfo.InvariantCulture) : DefaultWait;
                    bool gone = false;
                    yield return WaitFor(() => gone = TargetFinder.Find(_host, a[1], interactableOnly: false) == null, timeout);
                    if (!gone) fail($"{a[1]} was still there after {timeout} s");
                    break;
                }
            case "expect":
                {
                    string? seen = null;
                    bool ok = false;
                    // Polled for up to 5 s, so text that changes shortly after an action still
                    // passes. The match is a case-sensitive substring: "Score 12" satisfies "12".
                    yield return WaitFor(() =>
                    {
                        var n = TargetFinder.Find(_host, a[1], interactableOnly: false);
                        // Keep the last text seen, so a control that went away still says what it showed.
                        if (n != null) seen = TargetFinder.TextOf(n);
                        return ok = n != null && seen!.Contains(a[2], StringComparison.Ordinal);
                    }, 5);
                    // A null here means the control was not found in any poll, which is reported
                    // apart from wrong text.
                    if (!ok) fail(seen == null ? $"no control {a[1]}" : $"{a[1]} shows \"{seen}\", not \"{a[2]}\"");
                    break;
                }
            case "screenshot":
                {
                    // Null until the platform calls back, then whether the file was written. No
                    // answer within 5 s leaves it null, which fails just as false does.
                    bool? result = null;
                    string path = Path.GetFullPath(a[1]);
                    // A refused request is logged and the line passes, so scripts with screenshots
                    // also run where none can be taken.
                    if (!_host.Platform.RequestScreenshot(path, ok => result = ok))
                    {
                        Log.Info($"screenshot unavailable in this mode: {a[1]}");
                        break;
                    }
                    yield return WaitFor(() => result != null, 5);
                    if (result != true) fail($"could not write screenshot {a[1]}");
                    else Log.Info($"screenshot written: {path}");
                    break;
                }
            case "log":
                Log.Info("script: " + string.Join(' ', a.Skip(1)));
                break;
            case "quit":
                Log.Info("script finished: every line passed");
                _host.Quit(0);
                // Gives control back once; when the step ends, Run sees QuitRequested and
                // finishes.
                yield return null;
                break;
        }
    }

    private IEnumerator WaitFor(Func<bool> condition, float timeout)
    {
        // Measured in the host's time. The condition is tested before the clock, so it runs at
        // least once even with a timeout of 0, and once more when the deadline has passed.
        double until = _host.Time.time + timeout;
        while (!condition() && _host.Time.time < until) yield return null;
    }

    /// <summary>Splits on spaces, keeping "quoted text" whole (\" escapes a quote); null when quotes do not balance.</summary>
    internal static string[]? Tokenize(string line)
    {
        var result = new List<string>();
        var sb = new System.Text.StringBuilder();
        // any records that a quote was opened in this token, so "" gives an empty argument instead
        // of vanishing. Quotes may also sit inside a word: a"b c"d becomes the single token ab cd.
        bool inQuotes = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuotes)
            {
                // Must come before the closing-quote test. A backslash before any other character
                // is kept as it is.
                if (c == '\\' && i + 1 < line.Length && line[i + 1] == '"') { sb.Append('"'); i++; }
                else if (c == '"') { inQuotes = false; }
                else sb.Append(c);
            }
            else if (c == '"') { inQuotes = true; any = true; if (sb.Length == 0) sb.Append('\u0001'); }
            else if (char.IsWhiteSpace(c))
            {
                if (sb.Length > 0 || any) { result.Add(sb.ToString().Replace("\u0001", "")); sb.Clear(); any = false; }
            }
            else sb.Append(c);
        }
        if (inQuotes) return null;
        if (sb.Length > 0 || any) result.Add(sb.ToString().Replace("\u0001", ""));
        return result.ToArray();
    }
}

/// <summary>Resolves "#Name", "#A/B/C" and "visible text" to a node of the open scene.</summary>
public static class TargetFinder
{
    /// <summary>
    /// interactableOnly matters only for text targets; a "#" target returns the node whether or not
    /// it can be clicked.
    /// </summary>
    public static Node? Find(GameHost host, string target, bool interactableOnly)
    {
        if (host.Scenes.Active is not { } scene) return null;
        if (target.StartsWith('#'))
        {
            string name = target[1..];
            Node? n;
            if (name.Contains('/'))
            {
                var parts = name.Split('/', 2);
                // A leading scene name is optional: in scene Menu, "#Menu/Panel/Play" looks up
                // "Panel/Play" from the root. Paths do not search the overlay.
                n = parts[0] == scene.Name ? scene.Root.Find(parts[1]) : scene.Root.Find(name);
            }
            else if (IndexSuffix(ref name) is int nth)
            {
                // Numbering counts the root's nodes first and then the overlay's, whereas a plain
                // name tries the overlay first.
                var all = new List<Node>();
                AllVisible(scene.Root, name, all);
                AllVisible(scene.Overlay, name, all);
                n = nth <= all.Count ? all[nth - 1] : null;
            }
            else n = FirstVisible(scene.Overlay, name) ?? FirstVisible(scene.Root, name);
            // Applies to paths, indexes and plain names alike: a node hidden by itself or by a
            // parent counts as not found.
            return n != null && n.ActiveInHierarchy ? n : null;
        }
        return FindByText(scene.Overlay, target, interactableOnly) ?? FindByText(scene.Root, target, interactableOnly);
    }

    /// <summary>"Name[3]" names the third visible node of that name; strips the suffix.</summary>
    private static int? IndexSuffix(ref string name)
    {
        int open = name.LastIndexOf('[');
        // Without a valid suffix the name is left unchanged and searched as written, brackets
        // included. "Row[0]" is such a case, since counting starts at 1.
        if (open <= 0 || !name.EndsWith(']')) return null;
        if (!int.TryParse(name[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out int nth) || nth < 1) return null;
        name = name[..open];
        return nth;
    }

    private static void AllVisible(Node root, string name, List<Node> found)
    {
        // An inactive or destroyed node hides its whole subtree. The rest is listed parent first,
        // then children in order, which sets what an index refers to.
        if (!root.ActiveSelf || root.IsDestroyed) return;
        if (root.Name == name) found.Add(root);
        foreach (var c in root.Children) AllVisible(c, name, found);
    }

    private static Node? FirstVisible(Node root, string name)
    {
        if (!root.ActiveSelf || root.IsDestroyed) return null;
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (FirstVisible(c, name) is { } n) return n;
        return null;
    }

    private static Node? FindByText(Node root, string text, bool interactableOnly)
    {
        // Topmost first: later siblings are drawn above earlier ones.
        if (!root.ActiveSelf || root.IsDestroyed) return null;
        var children = root.Children;
        // Children are tried before the node itself, so the deepest match wins.
        for (int i = children.Count - 1; i >= 0; i--)
            if (FindByText(children[i], text, interactableOnly) is { } n) return n;
        bool control = root.Components.Any(c => c is IPointerClickHandler h && c.Enabled && h.Interactable);
        // For a button labelled by a child Text, the label is rejected here and the search climbs
        // to the button, whose TextOf reads that label. When interactableOnly is false, the label
        // itself is returned.
        if (interactableOnly && !control) return null;
        if (!interactableOnly && !control && root.Get<Text>() == null) return null;
        string shown = TextOf(root);
        // The whole text must match, case included; only the shown side is trimmed.
        return shown.Trim() == text ? root : null;
    }

    /// <summary>The text a control shows: its field's text, its own label, or its first label below.</summary>
    public static string TextOf(Node n)
    {
        if (n.Get<InputField>() is { } f) return f.text;
        if (n.Get<Text>() is { } t) return t.text;
        if (n.Get<Dropdown>() is { } d) return d.CaptionText;
        // No label at all gives an empty string, so callers need no null check.
        return n.GetInChildren<Text>()?.text ?? "";
    }
}
