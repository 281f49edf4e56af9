using System.Text;

namespace LudoTarang.Engine;

/// <summary>
/// The characters the desktop renderer loads from its font. Anything else is drawn as "?", so
/// a screen text must keep to these.
/// </summary>
public static class GlyphSet
{
    /// <summary>Printable ASCII, Latin-1, the rupee sign and the punctuation and symbols screens use.</summary>
    public static readonly int[] Codepoints = Build();

    private static readonly HashSet<int> Set = new(Codepoints);

    public static bool Has(Rune r) => Set.Contains(r.Value) || r.Value is '\n' or '\r';

    /// <summary>The characters of a text that would not be drawn.</summary>
    public static IEnumerable<string> Missing(string text)
        => text.EnumerateRunes().Where(r => !Has(r)).Select(r => r.ToString()).Distinct();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);
        foreach (var c in "₹€£™←↑→↓↔⇄✓✔✕✖×÷•·…★☆♥♦♣♠●○◆◇■□▲▼▶◀▾▴⚀⚁⚂⚃⚄⚅⏱⌛♪°±≤≥≠∞")
            set.Add(c);
        return set.ToArray();
    }
}
