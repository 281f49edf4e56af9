using System.Data.Common;
using Dapper;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Backend.Money;

public static class Games
{
    public const string Ludo = MatchGames.Ludo;
    public const string Hand = MatchGames.Hand;
    public const string League = "league";
    public const string Tournament = "tournament";
}

/// <summary>Entry fees: a join names its match key, is checked against the contest tables and pays once per open entry.</summary>
public sealed class Play(Database db, GameConfig config, BackendOptions options)
{
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Charges the fee of <paramref name="key"/> and records an open entry; while that entry is open a repeat charges
    /// nothing and answers the same entry.
    /// </summary>
    public async Task<Joined> JoinAsync(long player, MatchKey key, string gameName, string roomCode)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        try
        {
            return await db.WriteAsync(async (c, tx) =>
            {
                // The wallet lock orders one player's joins, so the open-entry check below cannot race.
                var wallet = await Ledger.LockAsync(db, c, tx, player);
                if (await Entries.OpenAsync(c, tx, player, key.Text) is { } open)
                    return Entries.Answer(options, wallet, player, key, open);
                await CheckAsync(c, tx, player, key);
                var entryId = await Entries.AddAsync(c, tx, player, key, key.Fee, gameName, roomCode, now);
                var w = await Ledger.PayFeeAsync(db, c, tx, player, key.Fee, bonusPercent, "entry:" + key.Game, "join:" + entryId,
                    "entry:" + entryId, now);
                var column = key.Game == Games.Hand ? "hand_played" : "games_played";
                await c.ExecuteAsync($"UPDATE players SET played_amount = played_amount + @fee, {column} = {column} + 1 WHERE id = @player",
                    new { fee = key.Fee, player }, tx);
                return Entries.Answer(options, w, player, key, entryId);
            });
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            return await Entries.ExistingAsync(db, options, player, key);
        }
    }

    /// <summary>
    /// A contest key needs its table row (Ludo: fee and seat count; hand cricket: fee). A private key needs an accepted
    /// challenge of the caller with that room and fee, or a fee the private tables offer (the bid values).
    /// </summary>
    private static async Task CheckAsync(DbConnection c, DbTransaction tx, long player, MatchKey key)
    {
        var fee = key.Fee;
        var found = key.Kind switch
        {
            MatchKey.Contest when key.Game == Games.Hand => await c.ExecuteScalarAsync<long?>(
                "SELECT id FROM cricket_contests WHERE entry_fee = @fee LIMIT 1", new { fee }, tx),
            MatchKey.Contest => await c.ExecuteScalarAsync<long?>(
                "SELECT id FROM ludo_contests WHERE entry_fee = @fee AND game_type = @type LIMIT 1", new { fee, type = key.Seats - 1 }, tx),
            MatchKey.Private => (key.Seats == 2
                    ? await c.ExecuteScalarAsync<long?>(
                        "SELECT id FROM challenges WHERE status = 1 AND room_id = @code AND entry_fee = @fee AND (owner_id = @player OR opponent_id = @player) LIMIT 1",
                        new { code = key.Code, fee, player }, tx)
                    : null)
                ?? await c.ExecuteScalarAsync<long?>("SELECT id FROM bid_values WHERE entry_fee = @fee LIMIT 1", new { fee }, tx),
            _ => null,
        };
        if (found is null)
            throw new Refusal.NotFound("Contest Not Found");
    }

    /// <summary>All stakes less 20 %: the prize where no table names one.</summary>
    public static long StakesLessCommission(long fee, long seats) => seats * fee - seats * fee * 2 / 10;
}
