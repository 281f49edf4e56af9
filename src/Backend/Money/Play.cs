using System.Data.Common;
using Dapper;
using LudoTarang.Backend.Storage;
using LudoTarang.Backend.Web;

namespace LudoTarang.Backend.Money;

public static class Games
{
    public const string Ludo = "ludo";
    public const string Hand = "hand";
    public const string League = "league";
    public const string Tournament = "tournament";
}

/// <summary>Entry fees and win claims: a claim settles one open entry of the caller, once, at the table's prize.</summary>
public sealed class Play(Database db, GameConfig config, BackendOptions options)
{
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private sealed class EntryRow
    {
        public long Id { get; set; }
        public long Fee { get; set; }
        public long RefId { get; set; }
        public string RoomCode { get; set; } = "";
    }

    /// <summary>Charges a fee and records the entry; a repeat for the same room code charges nothing more.</summary>
    public async Task<Wallet> JoinAsync(long player, string game, long fee, string roomCode, string gameName, long refId = 0)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        var key = roomCode.Length > 0
            ? $"join:{player}:{game}:{refId}:{roomCode}"
            : $"join:{player}:{game}:{Guid.NewGuid():N}";
        try
        {
            return await JoinOnceAsync(player, game, fee, roomCode, gameName, refId, bonusPercent, now, key);
        }
        catch (Exception e) when (roomCode.Length > 0 && Database.IsUniqueViolation(e))
        {
            // A concurrent join for the same room won the race; it charged the fee once.
            return await db.ReadAsync(c => Ledger.ReadAsync(c, player));
        }
    }

    private Task<Wallet> JoinOnceAsync(long player, string game, long fee, string roomCode, string gameName, long refId,
        long bonusPercent, long now, string key) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (roomCode.Length > 0)
            {
                var existing = await c.ExecuteScalarAsync<long?>(
                    "SELECT id FROM entries WHERE player_id = @player AND game = @game AND ref_id = @refId AND room_code = @roomCode LIMIT 1",
                    new { player, game, refId, roomCode }, tx);
                if (existing is not null)
                    return await Ledger.ReadAsync(c, player, tx);
            }
            var entryId = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO entries (player_id, game, room_code, fee, seats, game_name, ref_id, created_at)
                VALUES (@player, @game, @roomCode, @fee, 0, @gameName, @refId, @now) RETURNING id
                """, new { player, game, roomCode, fee, gameName, refId, now }, tx);
            var w = await Ledger.PayFeeAsync(db, c, tx, player, fee, bonusPercent, "entry:" + game, key, "entry:" + entryId, now);
            var column = game == Games.Hand ? "hand_played" : game == Games.Ludo ? "games_played" : null;
            await c.ExecuteAsync(
                "UPDATE players SET played_amount = played_amount + @fee" + (column is null ? "" : $", {column} = {column} + 1") +
                " WHERE id = @player", new { fee, player }, tx);
            return w;
        });

    public sealed record Settled(long Paid, Wallet Wallet);

    /// <summary>
    /// Settles the caller's newest open entry of <paramref name="game"/> with that fee. Pays the table's prize for the
    /// fee and seat count, never more than the claim (fee + net gain), into winnings.
    /// </summary>
    public async Task<Settled> ClaimAsync(long player, string game, long entryFee, long netGain, string winType)
    {
        var seats = winType switch
        {
            "twoplayerwin" => 2,
            "fourplayerwin" => 4,
            "Private" => 2,
            _ => throw new ApiError(400, "wintype is not valid"),
        };
        if (game == Games.Hand && seats != 2)
            throw new ApiError(400, "wintype is not valid");
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            var entry = await c.QuerySingleOrDefaultAsync<EntryRow>(
                "SELECT id, fee, ref_id, room_code FROM entries WHERE player_id = @player AND game = @game AND settled = 0 AND fee = @entryFee ORDER BY id DESC LIMIT 1" + db.ForUpdate,
                new { player, game, entryFee }, tx) ?? throw new ApiError(409, "No Open Entry");
            // A challenge's room pays the challenge's prize, whatever table size the claim names.
            var prize = entry.RoomCode.Length > 0 && game == Games.Ludo
                ? await c.ExecuteScalarAsync<long?>(
                      "SELECT MAX(win_amount) FROM challenges WHERE status IN (1, 2) AND room_id = @room AND entry_fee = @fee AND (owner_id = @player OR opponent_id = @player)",
                      new { room = entry.RoomCode, fee = entry.Fee, player }, tx)
                  ?? await PrizeAsync(c, tx, player, game, entry.Fee, seats, winType)
                : await PrizeAsync(c, tx, player, game, entry.Fee, seats, winType);
            var paid = Math.Min(prize, checked(entry.Fee + netGain));
            var n = await c.ExecuteAsync(
                "UPDATE entries SET settled = 1, seats = @seats, prize = @paid, settled_at = @now WHERE id = @id AND settled = 0",
                new { seats, paid, now, id = entry.Id }, tx);
            if (n != 1)
                throw new ApiError(409, "No Open Entry");
            if (paid > 0)
                await Ledger.CreditAsync(db, c, tx, player, Account.Winnings, paid, "prize:" + game, $"prize:entry:{entry.Id}", $"entry:{entry.Id}", now);
            var winColumn = game == Games.Hand ? "hand_wins" : seats == 4 ? "four_wins" : "two_wins";
            await c.ExecuteAsync(
                $"UPDATE players SET win_amount = win_amount + @paid, {winColumn} = {winColumn} + 1 WHERE id = @player",
                new { paid, player }, tx);
            return new Settled(paid, await Ledger.ReadAsync(c, player, tx));
        });
    }

    /// <summary>The contest table's first prize; without a table row, all stakes less 20 %.</summary>
    private static async Task<long> PrizeAsync(DbConnection c, DbTransaction tx, long player, string game, long fee, int seats, string winType)
    {
        long? prize;
        if (game == Games.Hand)
            prize = await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(prize_pool) FROM cricket_contests WHERE entry_fee = @fee", new { fee }, tx);
        else if (winType == "Private")
            prize = await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(win_amount) FROM challenges WHERE status IN (1, 2) AND entry_fee = @fee AND (owner_id = @player OR opponent_id = @player)",
                new { fee, player }, tx)
                ?? await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(first_prize) FROM ludo_contests WHERE entry_fee = @fee AND game_type = 1", new { fee }, tx);
        else
            prize = await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(first_prize) FROM ludo_contests WHERE entry_fee = @fee AND game_type = @type",
                new { fee, type = seats - 1 }, tx);
        return prize ?? StakesLessCommission(fee, seats);
    }

    public static long StakesLessCommission(long fee, long seats) => seats * fee - seats * fee * 2 / 10;
}
