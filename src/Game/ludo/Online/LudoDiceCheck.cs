using System.Globalization;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Dice;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>
/// The check of a finished match's dice against what the service revealed: the secret must hash
/// to the commitment sent at the start, and every die this device saw must be the stream's roll.
/// </summary>
public static class LudoDiceCheck
{
    public const string Verified = "Dice verified", House = "House dice";

    public static string Mismatch(int roll) => string.Create(CultureInfo.InvariantCulture, $"Roll {roll} does not match");

    /// <summary>The finish window's dice line; "" when there is nothing to check.</summary>
    public static string Describe(MatchInfo? info, string room, MatchResult result, IReadOnlyList<int> seen)
    {
        if (info == null) return "";
        if (!string.Equals(info.Dice, "Fair", StringComparison.OrdinalIgnoreCase)) return House;
        // A secret that is not the committed one leaves no roll to trust: the first does not match.
        int? bad = DiceStream.FirstMismatch(result.Secret, info.Commitment, room, result.Seeds, seen);
        if (bad == DiceStream.CommitmentMismatch) return Mismatch(1);
        if (bad is int i) return Mismatch(i + 1);
        // The service rolled a die this device never saw, or the other way round.
        if (seen.Count != result.Rolls) return Mismatch(Math.Min(seen.Count, result.Rolls) + 1);
        return Verified;
    }
}
