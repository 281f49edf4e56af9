using System.Globalization;
using System.Text;

namespace LudoTarang.Backend.Accounts;

/// <summary>Display names other players see: nothing that draws as blank, nothing that reorders the text around it.</summary>
public static class Names
{
    /// <summary>Letters that draw as blank though they are not spaces (Hangul and half-width fillers, the blank braille cell).</summary>
    private static readonly HashSet<int> Fillers = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

    public static bool IsDirectionControl(Rune r) => r.Value is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    public static bool IsInvisible(Rune r) =>
        Rune.IsWhiteSpace(r) || Fillers.Contains(r.Value) || Rune.GetUnicodeCategory(r) is UnicodeCategory.Format
            or UnicodeCategory.Control or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>Why <paramref name="name"/> is refused, naming the characters as U+XXXX; null when it is fine.</summary>
    public static string? Refusal(string field, string name)
    {
        var runes = name.EnumerateRunes().ToList();
        var controls = runes.Where(IsDirectionControl).Distinct().ToList();
        if (controls.Count > 0)
            return $"{field} has a text direction control character ({Codes(controls)})";
        if (runes.Count > 0 && runes.All(IsInvisible))
            return $"{field} is only invisible characters ({Codes(runes.Distinct())})";
        return null;
    }

    private static string Codes(IEnumerable<Rune> runes) => string.Join(" ", runes.Select(r => "U+" + r.Value.ToString("X4", CultureInfo.InvariantCulture)));
}
