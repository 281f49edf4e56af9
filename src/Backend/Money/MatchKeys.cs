using System.Globalization;

namespace LudoTarang.Backend.Money;

/// <summary>
/// What a paid entry is for. The text is the only thing a paid room is matched by, so it names the game, the
/// variant, the seats, the fee and any league, tournament or private code.
/// </summary>
public sealed record MatchKey(string Text, string Kind, string Game, int Seats, long Fee, string Code, long RefId)
{
    public const string Contest = "contest";
    public const string Private = "private";
    public const string League = "league";
    public const string Tournament = "tournament";

    public static readonly string[] Variants = ["classic", "timer", "skill", "snakes"];
    public static readonly string[] Modes = ["Classic", "Master", "Quick"];

    /// <summary>The entries table's game of this key.</summary>
    public string EntryGame => Kind switch
    {
        League => Games.League,
        Tournament => Games.Tournament,
        _ => Game,
    };

    public static MatchKey Ludo(string variant, string mode, int seats, long fee) =>
        new($"ludo/{variant}/{mode}/{seats}/{N(fee)}", Contest, Games.Ludo, seats, fee, "", 0);

    public static MatchKey PrivateLudo(string code, int seats, long fee) =>
        new($"ludo/private/{code}/{seats}/{N(fee)}", Private, Games.Ludo, seats, fee, code, 0);

    public static MatchKey Hand(long fee) => new($"hand/{N(fee)}", Contest, Games.Hand, 2, fee, "", 0);

    /// <summary>League game 1 is Ludo, 2 hand cricket.</summary>
    public static MatchKey ForLeague(long game, long id)
    {
        var g = game == 1 ? Games.Ludo : Games.Hand;
        return new($"{g}/league/{N(id)}", League, g, 0, 0, "", id);
    }

    public static MatchKey ForTournament(long id) => new($"ludo/tournament/{N(id)}", Tournament, Games.Ludo, 0, 0, "", id);

    /// <summary>A room code may appear inside a key: letters, digits, "-" and "_" only.</summary>
    public static bool IsCode(string code) =>
        code.Length is > 0 and <= 40 && code.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    public static MatchKey? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 100)
            return null;
        var p = text.Split('/');
        MatchKey? key = p switch
        {
            ["hand", var fee] when Num(fee) is { } f => Hand(f),
            [var g, "league", var id] when g is Games.Ludo or Games.Hand && Num(id) is { } l and > 0 => ForLeague(g == Games.Ludo ? 1 : 2, l),
            ["ludo", "tournament", var id] when Num(id) is { } t and > 0 => ForTournament(t),
            ["ludo", "private", var code, var seats, var fee] when IsCode(code) && Seat(seats) is { } s && Num(fee) is { } f => PrivateLudo(code, s, f),
            ["ludo", var variant, var mode, var seats, var fee] when Variants.Contains(variant) && Modes.Contains(mode)
                && Seat(seats) is { } s && Num(fee) is { } f => Ludo(variant, mode, s, f),
            _ => null,
        };
        // Only the one spelling the backend builds names a match.
        return key?.Text == text ? key : null;
    }

    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static long? Num(string s) =>
        s.Length is > 0 and <= 12 && s.All(char.IsAsciiDigit) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static int? Seat(string s) => s switch { "2" => 2, "4" => 4, _ => null };
}
