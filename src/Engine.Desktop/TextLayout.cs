namespace LudoTarang.Engine.Desktop;

/// <summary>Lines of a text laid out in a box, in canvas units.</summary>
internal sealed record TextLines(string[] Lines, float[] Widths, float Size, float LineHeight);

/// <summary>
/// Wrapping and shrink-to-fit, measured through a width function so it can be tested without a
/// window. Results are cached: most texts are the same from frame to frame.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.18f;
    private const float MinSize = 6;
    /// <summary>The smallest share of its size a single-line text shrinks to before it is cut.</summary>
    public const float MinShrink = 0.7f;
    public const string Ellipsis = "…";
    private const int CacheLimit = 4000;

    private readonly Func<string, float, bool, float> _measure;
    private readonly Dictionary<(string, float, float, float, bool, bool, bool), TextLines> _cache = new();

    /// <param name="measure">Width of one line of text at a size, bold or not.</param>
    public TextLayout(Func<string, float, bool, float> measure) { _measure = measure; }

    public TextLines Layout(string text, float boxW, float boxH, float size, bool wrap, bool bold, bool shrink)
    {
        var key = (text, boxW, boxH, size, wrap, bold, shrink);
        if (_cache.TryGetValue(key, out var hit)) return hit;
        if (_cache.Count >= CacheLimit) _cache.Clear();
        var result = Compute(text, boxW, boxH, size, wrap, bold, shrink);
        _cache[key] = result;
        return result;
    }

    private TextLines Compute(string text, float boxW, float boxH, float size, bool wrap, bool bold, bool shrink)
    {
        var lines = Break(text, boxW, size, wrap, bold);
        if (shrink && boxW > 0)
        {
            if (!wrap)
            {
                float widest = lines.Max(l => _measure(l, size, bold));
                float height = Height(lines.Count, size);
                float factor = Math.Min(widest > boxW ? boxW / widest : 1, boxH > 0 && height > boxH * 1.05f ? boxH / height : 1);
                // A long name shrinks only so far; past that it is cut with an ellipsis, still readable.
                float floor = Math.Max(MinSize, size * MinShrink);
                if (factor < 1) size = Math.Max(floor, size * factor * 0.99f);
                for (int i = 0; i < lines.Count; i++)
                    if (_measure(lines[i], size, bold) > boxW) lines[i] = Ellipsize(lines[i], boxW, size, bold);
            }
            else
            {
                while (size > MinSize && boxH > 0 && (Height(lines.Count, size) > boxH || lines.Any(l => _measure(l, size, bold) > boxW)))
                {
                    size = Math.Max(MinSize, size * 0.92f);
                    lines = Break(text, boxW, size, wrap, bold);
                }
            }
        }
        var widths = lines.Select(l => _measure(l, size, bold)).ToArray();
        return new TextLines(lines.ToArray(), widths, size, size * LineSpacing);
    }

    /// <summary>The longest start of the line that fits with "…" after it (whole text elements only).</summary>
    private string Ellipsize(string line, float boxW, float size, bool bold)
    {
        var info = new System.Globalization.StringInfo(line);
        int lo = 0, hi = info.LengthInTextElements;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_measure(info.SubstringByTextElements(0, mid).TrimEnd() + Ellipsis, size, bold) <= boxW) lo = mid;
            else hi = mid - 1;
        }
        return (lo == 0 ? "" : info.SubstringByTextElements(0, lo).TrimEnd()) + Ellipsis;
    }

    public static float Height(int lineCount, float size) => size + Math.Max(0, lineCount - 1) * size * LineSpacing;

    private List<string> Break(string text, float boxW, float size, bool wrap, bool bold)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || boxW <= 0) { result.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && _measure(candidate, size, bold) > boxW)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
