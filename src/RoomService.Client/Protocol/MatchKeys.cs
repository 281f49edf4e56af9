using System.Globalization;

namespace LudoTarang.RoomService.Protocol;

/// <summary>
/// What a paid entry is for, built by the backend and read by the room service. The text is the only thing a paid
/// room is matched by, so it names the game, the variant, the seats, the fee and any league, tournament or private
/// code; stored entries and matches carry it, so its spelling never changes:
/// ludo/&lt;variant&gt;/&lt;mode&gt;/&lt;seats&gt;/&lt;fee&gt;, ludo/private/&lt;code&gt;/&lt;seats&gt;/&lt;fee&gt;,
/// hand/&lt;fee&gt;, ludo/league/&lt;id&gt;, hand/league/&lt;id&gt; and ludo/tournament/&lt;id&gt;.
/// </summary>
/// <remarks>League and tournament keys name no seats (0): the league or tournament, not the key, fixes the match.</remarks>
public sealed record MatchKey(string Text, string Kind, string Game, string Variant, string Mode, int Seats, long Fee, string Code, long RefId)
{
    public const string Contest = "contest";
    public const string Private = "private";
    public const string League = "league";
    public const string Tournament = "tournament";

    public static readonly string[] Variants = ["classic", "timer", "skill", "snakes"];
    public static readonly string[] Modes = ["Classic", "Master", "Quick"];

    private const string Classic = "classic";
    private const string ClassicMode = "Classic";

    public static MatchKey Ludo(string variant, string mode, int seats, long fee) =>
        new($"ludo/{variant}/{mode}/{seats}/{N(fee)}", Contest, MatchGames.Ludo, variant, mode, seats, fee, "", 0);

    public static MatchKey PrivateLudo(string code, int seats, long fee) =>
        new($"ludo/private/{code}/{seats}/{N(fee)}", Private, MatchGames.Ludo, Classic, ClassicMode, seats, fee, code, 0);

    public static MatchKey Hand(long fee) => new($"hand/{N(fee)}", Contest, MatchGames.Hand, Classic, ClassicMode, 2, fee, "", 0);

    /// <summary>League game 1 is Ludo, 2 hand cricket.</summary>
    public static MatchKey ForLeague(long game, long id)
    {
        var g = game == 1 ? MatchGames.Ludo : MatchGames.Hand;
        return new($"{g}/league/{N(id)}", League, g, Classic, ClassicMode, 0, 0, "", id);
    }

    public static MatchKey ForTournament(long id) =>
        new($"ludo/tournament/{N(id)}", Tournament, MatchGames.Ludo, Classic, ClassicMode, 0, 0, "", id);

    /// <summary>A room code may appear inside a key: letters, digits, "-" and "_" only.</summary>
    public static bool IsCode(string code) =>
        code.Length is > 0 and <= 40 && code.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    public static bool IsVariant(string? s) => s is not null && Variants.Contains(s);

    public static bool IsMode(string? s) => s is not null && Modes.Contains(s);

    public static MatchKey? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 100)
            return null;
        var p = text.Split('/');
        MatchKey? key = p switch
        {
            ["hand", var fee] when Num(fee) is { } f => Hand(f),
            [var g, "league", var id] when g is MatchGames.Ludo or MatchGames.Hand && Num(id) is { } l and > 0 => ForLeague(g == MatchGames.Ludo ? 1 : 2, l),
            ["ludo", "tournament", var id] when Num(id) is { } t and > 0 => ForTournament(t),
            ["ludo", "private", var code, var seats, var fee] when IsCode(code) && Seat(seats) is { } s && Num(fee) is { } f => PrivateLudo(code, s, f),
            ["ludo", var variant, var mode, var seats, var fee] when IsVariant(variant) && IsMode(mode)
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
