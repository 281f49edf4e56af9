using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>
/// The check of a finished match's dice against what the service revealed: the secret must hash
/// to the commitment sent at the start, and every die this device saw must be the roll the
/// formula gives: roll i is the first byte below 252 of HMAC-SHA256(secret, room, the seeds, i), mod 6, plus 1.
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
        int bad = FirstMismatch(info.Commitment, result.Secret, room, result.Seeds, seen, result.Rolls);
        return bad < 0 ? Verified : Mismatch(bad + 1);
    }

    /// <summary>
    /// The index of the first roll that does not match (0 when the secret does not fit the
    /// commitment, or the count when the service rolled a different number of dice), or -1.
    /// </summary>
    public static int FirstMismatch(string commitment, string secretHex, string room, IReadOnlyList<string> seeds, IReadOnlyList<int> rolls, int rolled)
    {
        byte[] secret;
        try { secret = Convert.FromHexString(secretHex); }
        catch (FormatException) { return 0; }
        if (secret.Length == 0 || !string.Equals(Convert.ToHexString(SHA256.HashData(secret)), commitment, StringComparison.OrdinalIgnoreCase)) return 0;
        for (int i = 0; i < rolls.Count; i++)
            if (Roll(secret, room, seeds, i) != rolls[i]) return i;
        return rolls.Count == rolled ? -1 : Math.Min(rolls.Count, rolled);
    }

    /// <summary>Roll <paramref name="i"/> of the match (1 to 6).</summary>
    public static int Roll(byte[] secret, string room, IReadOnlyList<string> seeds, int i)
    {
        string prefix = room + "\n" + string.Concat(seeds.Select(s => s + "\n"));
        string index = i.ToString(CultureInfo.InvariantCulture);
        for (int j = 0; ; j++)
        {
            // All 32 bytes at 252 or more (never seen in practice): the next block.
            string block = j == 0 ? index : index + ":" + j.ToString(CultureInfo.InvariantCulture);
            var mac = HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(prefix + block));
            foreach (byte b in mac)
                if (b < 252) return b % 6 + 1;
        }
    }
}
