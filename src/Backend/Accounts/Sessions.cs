/*
 * Turns a bearer token into the player behind it and manages that token's life in the sessions
 * table. IssueAsync adds a row inside the caller's transaction, ResolveAsync answers from _recent
 * or the database, and RevokeAsync closes the row and then drops the cached answer. Table and
 * cache are both keyed by Hash(token), so a change to Hash would orphan the stored sessions.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Accounts;

/// <summary>Opaque bearer tokens, stored only as their SHA-256, expiring after 30 idle days.</summary>
public sealed class Sessions(Database db, BackendOptions options)
{
    public static readonly TimeSpan IdleLimit = TimeSpan.FromDays(30);
    /// <summary>
    /// ResolveAsync rewrites last_used_at only when the stored time is over an hour old: 40 minutes
    /// writes nothing, 61 minutes does. Idle time may thus be counted from up to an hour before the
    /// last real use.
    /// </summary>
    private static readonly long TouchEvery = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async Task<string> IssueAsync(DbConnection c, DbTransaction tx, long playerId)
    {
        var token = NewToken();
        await c.ExecuteAsync(
            "INSERT INTO sessions (token_hash, player_id, created_at, last_used_at) VALUES (@h, @p, @n, @n)",
            new { h = Hash(token), p = playerId, n = Now }, tx);
        return token;
    }

    public sealed record Resolved(long PlayerId, bool Banned);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Resolved Session, long CheckedAt)> _recent = new();
    private const long CacheFor = 2000;

    /// <summary>
    /// The player of a live token. Lookups are remembered for 2 s (the menu polls every 4 s); a revocation here
    /// takes effect at once, one made by another process within those 2 s.
    /// </summary>
    public async Task<Resolved?> ResolveAsync(string token)
    {
        // NewToken's 32 bytes become 43 characters once the padding is trimmed, well inside this
        // range, so text of other sizes is refused before any hashing or query.
        if (token.Length is < 20 or > 100)
            return null;
        var hash = Hash(token);
        var now = Now;
        // An age of 1999 ms is a hit and 2000 ms a miss; a negative age, after the clock steps
        // back, also goes to the database.
        if (_recent.TryGetValue(hash, out var hit) && now - hit.CheckedAt is >= 0 and < CacheFor)
            return hit.Session;
        var row = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<SessionRow>(
            """
            SELECT s.player_id, s.last_used_at, p.banned FROM sessions s JOIN players p ON p.id = s.player_id
            WHERE s.token_hash = @hash AND s.revoked_at IS NULL
            """, new { hash }));
        if (row is not { } r || now - r.LastUsedAt > (long)IdleLimit.TotalMilliseconds)
            return null;
        if (now - r.LastUsedAt > TouchEvery)
            await db.WriteAsync(async (c, tx) =>
                await c.ExecuteAsync("UPDATE sessions SET last_used_at = @now WHERE token_hash = @hash", new { now, hash }, tx));
        var resolved = new Resolved(r.PlayerId, r.Banned != 0);
        // Entries are not removed as they age, so this bounds the memory; clearing only costs the
        // next lookups a query.
        if (_recent.Count > 100_000)
            _recent.Clear();
        _recent[hash] = (resolved, now);
        return resolved;
    }

    private sealed class SessionRow
    {
        public long PlayerId { get; set; }
        public long LastUsedAt { get; set; }
        public long Banned { get; set; }
    }

    public async Task RevokeAsync(string token)
    {
        var hash = Hash(token);
        await db.WriteAsync(async (c, tx) =>
            await c.ExecuteAsync("UPDATE sessions SET revoked_at = @n WHERE token_hash = @hash AND revoked_at IS NULL", new { n = Now, hash }, tx));
        _recent.TryRemove(hash, out _);
    }
}
