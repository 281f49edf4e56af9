using Dapper;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Web;

/// <summary>
/// Number checks answered per caller address in a sliding minute. The marks live in the database, so every instance
/// on one database counts the same minute; on PostgreSQL one address's checks are serialised by an advisory lock.
/// </summary>
public sealed class CheckUserLimit(Database db, BackendOptions options)
{
    private static readonly long Window = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task TakeAsync(string address)
    {
        var now = Now;
        var limit = Math.Max(1, options.CheckUserPerAddressPerMinute);
        var taken = await db.WriteAsync(async (c, tx) =>
        {
            await db.SerialiseAsync(c, tx, "checkuser-address:" + address);
            await c.ExecuteAsync("DELETE FROM checkuser_marks WHERE address = @address AND at <= @before",
                new { address, before = now - Window }, tx);
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM checkuser_marks WHERE address = @address", new { address }, tx) >= limit)
                return false;
            await c.ExecuteAsync("INSERT INTO checkuser_marks (address, at) VALUES (@address, @now)", new { address, now }, tx);
            return true;
        });
        if (!taken)
            throw new ApiError(429, "Too Many Requests");
    }

    /// <summary>Drops the marks of addresses that stopped calling.</summary>
    public Task ForgetExpiredAsync() => db.WriteAsync(async (c, tx) =>
        await c.ExecuteAsync("DELETE FROM checkuser_marks WHERE at <= @before", new { before = Now - Window }, tx));
}
