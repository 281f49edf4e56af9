using System.Globalization;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Match;

public static class MatchDice
{
    public const string House = "House";
    public const string Fair = "Fair";

    public static bool IsValid(string? dice) => dice is House or Fair;

    /// <summary>A setting's text ("fair", "House", absent) as a dice mode; anything but fair is the house rules.</summary>
    public static string FromSetting(string? setting) => string.Equals(setting?.Trim(), Fair, StringComparison.OrdinalIgnoreCase) ? Fair : House;
}

/// <summary>What a match key says a paid room plays. League and tournament keys report their points as the seats' scores.</summary>
public sealed record MatchKind(string Game, string Variant, string Mode, int Seats, bool League = false, bool Tournament = false);

/// <summary>
/// Reads the backend's match keys: ludo/&lt;variant&gt;/&lt;mode&gt;/&lt;seats&gt;/&lt;fee&gt;,
/// ludo/private/&lt;code&gt;/&lt;seats&gt;/&lt;fee&gt;, hand/&lt;fee&gt;, ludo/league/&lt;id&gt;,
/// hand/league/&lt;id&gt; and ludo/tournament/&lt;id&gt;.
/// </summary>
public static class MatchKeys
{
    public static readonly string[] Variants = ["classic", "timer", "skill", "snakes"];
    public static readonly string[] Modes = ["Classic", "Master", "Quick"];

    public static MatchKind? Parse(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 128)
        {
            return null;
        }
        var parts = key.Split('/');
        return parts switch
        {
            [MatchGames.Ludo, "private", var code, var seats, var fee] when IsToken(code) && IsSeats(seats) && IsNumber(fee) =>
                new MatchKind(MatchGames.Ludo, "classic", "Classic", int.Parse(seats, CultureInfo.InvariantCulture)),
            [MatchGames.Ludo, "league", var id] when IsToken(id) => new MatchKind(MatchGames.Ludo, "classic", "Classic", 2, League: true),
            [MatchGames.Ludo, "tournament", var id] when IsToken(id) => new MatchKind(MatchGames.Ludo, "classic", "Classic", 2, Tournament: true),
            [MatchGames.Ludo, var variant, var mode, var seats, var fee] when IsVariant(variant) && IsMode(mode) && IsSeats(seats) && IsNumber(fee) =>
                new MatchKind(MatchGames.Ludo, variant, mode, int.Parse(seats, CultureInfo.InvariantCulture)),
            [MatchGames.Hand, "league", var id] when IsToken(id) => new MatchKind(MatchGames.Hand, "classic", "Classic", 2, League: true),
            [MatchGames.Hand, var fee] when IsNumber(fee) => new MatchKind(MatchGames.Hand, "classic", "Classic", 2),
            _ => null,
        };
    }

    /// <summary>What a free room's start asks for, when it is a match the rules can play.</summary>
    public static MatchKind? FromStart(MatchStart start)
    {
        if (start.Game == MatchGames.Hand)
        {
            return start.Seats == 2 ? new MatchKind(MatchGames.Hand, "classic", "Classic", 2) : null;
        }
        if (start.Game != MatchGames.Ludo || !IsVariant(start.Variant) || !IsMode(start.Mode) || start.Seats is not (2 or 4))
        {
            return null;
        }
        return new MatchKind(MatchGames.Ludo, start.Variant, start.Mode, start.Seats);
    }

    /// <summary>A private table's key: its room is found by its code only, never listed.</summary>
    public static bool IsPrivate(string? key) => key is not null && key.StartsWith(MatchGames.Ludo + "/private/", StringComparison.Ordinal);

    public static bool IsVariant(string? s) => s is not null && Variants.Contains(s);

    public static bool IsMode(string? s) => s is not null && Modes.Contains(s);

    private static bool IsSeats(string s) => s is "2" or "4";

    private static bool IsNumber(string s) => s.Length is > 0 and <= 9 && s.All(char.IsAsciiDigit);

    private static bool IsToken(string s) => s.Length is > 0 and <= 32 && s.All(char.IsAsciiLetterOrDigit);
}
