/*
 * Holds the protocol's size and count ceilings, with two checks that return false instead of
 * throwing when a name or an encoded property set exceeds them.
 */
namespace LudoTarang.RoomService.Protocol;

public static class Limits
{
    public const int MaxPayloadBytes = 16 * 1024;
    public const int MaxPropertiesBytes = 16 * 1024;
    public const int MaxProperties = 32;
    public const int MaxKeyLength = 64;
    public const int MaxNameLength = 64;
    public const int MaxMethodLength = 64;
    public const int MaxUserIdLength = 64;
    public const int MaxNickNameLength = 128;
    public const int MaxPlayersPerRoom = 32;
    public const int MaxTtlMs = 300_000;

    /// <summary>
    /// Length counts UTF-16 units, so a surrogate pair uses two; spaces pass, control characters do
    /// not.
    /// </summary>
    public static bool IsValidName(string? s, int max) =>
        !string.IsNullOrEmpty(s) && s.Length <= max && !s.Any(char.IsControl);

    /// <summary>
    /// Null passes as "no properties"; an empty value array inside the set fails.
    /// </summary>
    public static bool AreValidProperties(IReadOnlyDictionary<string, byte[]>? props)
    {
        if (props is null)
        {
            return true;
        }
        if (props.Count > MaxProperties)
        {
            return false;
        }
        var total = 0;
        foreach (var (key, value) in props)
        {
            if (!IsValidName(key, MaxKeyLength) || value is null || value.Length == 0)
            {
                return false;
            }
            // Keys share the budget: a 4-character key with a 10-byte value adds 14.
            total += key.Length + value.Length;
        }
        return total <= MaxPropertiesBytes;
    }
}
