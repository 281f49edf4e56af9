/*
 * Signs small JSON claims with a shared key and checks them again. Sign builds the body and
 * appends a MAC over its text; Verify recomputes that MAC, and only then decodes the claims and
 * tests kind, required fields and expiry, in that order. Failed checks are returned as a
 * TicketErrors text, whereas a key that is too short throws in both directions. ParseKey and
 * NewKey supply keys of sufficient length.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LudoTarang.RoomService.Protocol;

/// <summary>
/// Values of the "k" claim; Verify compares them exactly, so a ticket of one kind is not accepted
/// as the other.
/// </summary>
public static class TicketKinds
{
    public const string Room = "room";
    public const string Entry = "entry";
}

/// <summary>What a ticket says. <see cref="MatchKey"/> and <see cref="EntryId"/> only on an entry ticket.</summary>
public sealed record TicketClaims(
    [property: JsonPropertyName("k")] string Kind,
    [property: JsonPropertyName("p")] string PlayerId,
    [property: JsonPropertyName("exp")] long ExpiresAt,
    [property: JsonPropertyName("n")] string Nonce,
    [property: JsonPropertyName("m")] string? MatchKey = null,
    [property: JsonPropertyName("e")] long EntryId = 0);

public static class TicketErrors
{
    public const string Missing = "ticket missing";
    public const string Invalid = "ticket invalid";
    public const string Expired = "ticket expired";
}

/// <summary>
/// Tickets the backend signs and the room service checks: "v1." + base64url(JSON claims) + "." +
/// base64url(HMAC-SHA256(key, "v1." + claims part)). The key is a setting shared by the two services.
/// </summary>
public static class RoomTickets
{
    private const string Version = "v1.";
    public const int MaxLength = 1024;
    public const int MinKeyBytes = 32;

    public static string Sign(ReadOnlySpan<byte> key, TicketClaims claims)
    {
        CheckKey(key);
        var body = Version + Base64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        return body + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The claims of a ticket of <paramref name="kind"/> signed with the key and not expired at <paramref name="now"/>; otherwise null and the reason.</summary>
    public static TicketClaims? Verify(ReadOnlySpan<byte> key, string? ticket, string kind, DateTimeOffset now, out string? error)
    {
        CheckKey(key);
        error = null;
        if (string.IsNullOrEmpty(ticket))
        {
            error = TicketErrors.Missing;
            return null;
        }
        // The version prefix has a dot of its own and base64url has none, so the last dot
        // separates the MAC. In "v1.abc" it is at index 2 and in "v1..abc" at index 3, both
        // without a claims part and refused.
        var dot = ticket.LastIndexOf('.');
        if (ticket.Length > MaxLength || !ticket.StartsWith(Version, StringComparison.Ordinal) || dot <= Version.Length)
        {
            error = TicketErrors.Invalid;
            return null;
        }
        var body = ticket[..dot];
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        // The MAC is compared before the claims are decoded, so no JSON is parsed from a body that
        // does not match. A MAC of the wrong length compares as unequal.
        if (!TryBase64Url(ticket[(dot + 1)..], out var mac) || !CryptographicOperations.FixedTimeEquals(mac, expected)
            || !TryBase64Url(body[Version.Length..], out var json))
        {
            error = TicketErrors.Invalid;
            return null;
        }
        TicketClaims? claims;
        try
        {
            claims = JsonSerializer.Deserialize<TicketClaims>(json);
        }
        catch (JsonException)
        {
            claims = null;
        }
        // Claims are null here after unreadable JSON and also after the JSON literal null.
        if (claims is null || claims.Kind != kind || string.IsNullOrEmpty(claims.PlayerId)
            || (kind == TicketKinds.Entry && (string.IsNullOrEmpty(claims.MatchKey) || claims.EntryId <= 0)))
        {
            error = TicketErrors.Invalid;
            return null;
        }
        // The expiry second itself counts as expired: with ExpiresAt 1000, the last valid second
        // is 999.
        if (claims.ExpiresAt <= now.ToUnixTimeSeconds())
        {
            error = TicketErrors.Expired;
            return null;
        }
        return claims;
    }

    /// <summary>Reads a key setting (base64); null when it is absent or shorter than <see cref="MinKeyBytes"/>.</summary>
    public static byte[]? ParseKey(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }
        try
        {
            var key = Convert.FromBase64String(setting.Trim());
            return key.Length >= MinKeyBytes ? key : null;
        }
        catch (FormatException)
        {
            // Text that is not base64 gives null too, just like a missing setting.
            return null;
        }
    }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(MinKeyBytes);

    /// <summary>
    /// Twelve bytes encode to 16 characters, with no padding to trim.
    /// </summary>
    public static string NewNonce() => Base64Url(RandomNumberGenerator.GetBytes(12));

    private static void CheckKey(ReadOnlySpan<byte> key)
    {
        if (key.Length < MinKeyBytes)
        {
            throw new ArgumentException($"A ticket key needs at least {MinKeyBytes} bytes.", nameof(key));
        }
    }

    private static string Base64Url(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryBase64Url(string text, out byte[] data)
    {
        data = [];
        if (text.Length == 0 || text.Length > MaxLength)
        {
            return false;
        }
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the trimmed padding: "QQ" becomes "QQ==", one byte. A remainder of 1 cannot
        // occur in base64, so "!" is added to make the conversion fail and the method return
        // false.
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try
        {
            data = Convert.FromBase64String(s);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
