using LudoTarang.Rules;

namespace LudoTarang.Rules.Cricket;

/// <summary>The computer opponent: a uniform draw among the numbers it may still use.</summary>
public static class CricketBot
{
    /// <summary>
    /// The computer opponent's number for the coming ball. Redraws a number already used twice
    /// in this innings; with at most six balls an allowed number always exists.
    /// </summary>
    public static int BoTRun(CricketMatch match, IRandomSource random)
    {
        if (match.AllowedNumbers(CricketSide.Player2).Count == 0) return 0;
        while (true)
        {
            int n = random.Range(1, 7);
            if (match.IsAllowed(CricketSide.Player2, n)) return n;
        }
    }

    /// <summary>A computer opponent's id contains "BOT" ("_BOT0" and the like).</summary>
    public static bool IsBotId(string? opponentId)
        => opponentId is not null && opponentId.Contains("BOT", StringComparison.Ordinal);
}
