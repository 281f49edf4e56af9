using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo;

/// <summary>The end of a match as this device records it: whether the service's result fits the match, and the result line.</summary>
public static class LudoMatchEnd
{
    /// <summary>A result for this many seats: a point total each, and winners and order among them.</summary>
    public static bool Fits(MatchResult result, int seats)
        => result.Points.Length == seats && result.Winners.All(w => w >= 0 && w < seats) && result.Order.All(o => o >= 0 && o < seats);

    /// <summary>
    /// "RESULT winner=... points=...": online the service's winners, the same on every device ("+" between
    /// tied seats, "none" for a void); offline the first finisher, else the best opponent.
    /// </summary>
    public static string ResultLine(IReadOnlyList<string> ids, int[] points, MatchResult? result, string? firstFinisher, int mySeat)
    {
        string winner = result is { } r ? (r.Winners.Length == 0 ? "none" : string.Join('+', r.Winners.Select(w => ids[w])))
            : firstFinisher ?? ids[Enumerable.Range(0, points.Length).Where(s => s != mySeat).OrderByDescending(s => points[s]).FirstOrDefault()];
        return $"RESULT winner={winner} points={string.Join(',', points)}";
    }
}
