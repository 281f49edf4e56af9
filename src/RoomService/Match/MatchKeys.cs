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

/// <summary>Reads the backend's match keys (<see cref="MatchKey"/>) as what the rules play.</summary>
public static class MatchKeys
{
    public static MatchKind? Parse(string? key) => MatchKey.Parse(key) switch
    {
        null => null,
        // A league or tournament match seats two.
        { Kind: MatchKey.League } k => new MatchKind(k.Game, k.Variant, k.Mode, 2, League: true),
        { Kind: MatchKey.Tournament } k => new MatchKind(k.Game, k.Variant, k.Mode, 2, Tournament: true),
        var k => new MatchKind(k.Game, k.Variant, k.Mode, k.Seats),
    };

    /// <summary>A private table's key: its room is found by its code only, never listed.</summary>
    public static bool IsPrivate(string? key) => MatchKey.Parse(key)?.Kind == MatchKey.Private;

    /// <summary>What a free room's start asks for, when it is a match the rules can play.</summary>
    public static MatchKind? FromStart(MatchStart start)
    {
        if (start.Game == MatchGames.Hand)
        {
            return start.Seats == 2 ? new MatchKind(MatchGames.Hand, "classic", "Classic", 2) : null;
        }
        if (start.Game != MatchGames.Ludo || !MatchKey.IsVariant(start.Variant) || !MatchKey.IsMode(start.Mode) || start.Seats is not (2 or 4))
        {
            return null;
        }
        return new MatchKind(MatchGames.Ludo, start.Variant, start.Mode, start.Seats);
    }
}
