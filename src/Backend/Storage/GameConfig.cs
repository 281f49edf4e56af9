/*
 * Serves operator settings and entry-fee choices from one in-memory snapshot of the config and
 * bid_values tables. The public readers go through LoadAsync, which returns the snapshot while it
 * is under five seconds old and otherwise queries both tables and fills missing keys from
 * Defaults. Code that changes those tables must call Invalidate for the change to show at once in
 * this process.
 */
using System.Globalization;
using Dapper;

namespace LudoTarang.Backend.Storage;

/// <summary>Operator settings kept in the database, read through a short cache (the menu polls every 4 s).</summary>
public sealed class GameConfig(Database db, BackendOptions options)
{
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["signup_bonus"] = "10",
        ["refer_bonus"] = "5",
        ["website_name"] = "Ludo Tarang",
        ["game_time"] = "8",
        ["min_withdraw"] = "50",
        ["commission"] = "20",
        ["bot_win_per"] = "50",
        ["bot_status"] = "1",
        ["notification"] = "Welcome to Ludo Tarang! Play fair, play for fun.",
        ["bonus_use_percent"] = "20",
        ["max_deposit"] = "100000",
        ["privacy_text"] = PolicyTexts.Privacy,
        ["terms_text"] = PolicyTexts.Terms,
        ["about_text"] = PolicyTexts.About,
    };

    private readonly object _gate = new();
    private (long At, Dictionary<string, string> Values, long[] Bids)? _cache;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Hands out the cached dictionary itself, so a caller that changed it would change the
    /// settings others read.
    /// </summary>
    public async Task<Dictionary<string, string>> AllAsync() => (await LoadAsync()).Values;

    public async Task<long[]> BidValuesAsync() => (await LoadAsync()).Bids;

    public async Task<string> TextAsync(string key) =>
        (await AllAsync()).TryGetValue(key, out var v) ? v : Defaults.GetValueOrDefault(key, "");

    /// <summary>
    /// A missing or non-numeric setting reads as 0: "20" gives 20, "abc" gives 0.
    /// </summary>
    public async Task<long> IntAsync(string key) =>
        long.TryParse(await TextAsync(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void Invalidate()
    {
        lock (_gate)
            _cache = null;
    }

    private async Task<(long At, Dictionary<string, string> Values, long[] Bids)> LoadAsync()
    {
        // The lock cannot be held across the await below, so callers that miss together each query
        // and the last one stores its result.
        lock (_gate)
            if (_cache is { } hit && Now - hit.At < 5000)
                return hit;
        var (values, bids) = await db.ReadAsync(async c =>
        {
            var rows = await c.QueryAsync<(string Key, string Value)>("SELECT key, value FROM config");
            var bidRows = await c.QueryAsync<long>("SELECT entry_fee FROM bid_values ORDER BY id");
            return (rows.ToDictionary(r => r.Key, r => r.Value), bidRows.ToArray());
        });
        // TryAdd keeps a stored value, even an empty one.
        foreach (var (k, v) in Defaults)
            values.TryAdd(k, v);
        var fresh = (Now, values, bids);
        lock (_gate)
            _cache = fresh;
        return fresh;
    }
}
