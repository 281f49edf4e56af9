/*
 * Changes a player's deposit, winnings and bonus balances and records the reason for each change.
 * PayFeeAsync, CreditAsync and DebitAsync follow one path: LockAsync on the wallet row, ApplyAsync
 * for the balances, then RowAsync for the ledger. They open no transaction of their own but work
 * in the caller's, so the money commits together with the entry, payment or withdrawal it belongs
 * to. Amounts taken are stored negative and amounts given positive; an entry's refund finds its
 * fee again by reference, reason and sign, so these are data and not just labels.
 */
using System.Data.Common;
using Dapper;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Money;

public sealed class Wallet
{
    public long Deposit { get; set; }
    public long Winnings { get; set; }
    public long Bonus { get; set; }
    public long Total => Deposit + Winnings + Bonus;
}

/// <summary>
/// These names are stored in the ledger's account column, and a refund hands them back to
/// CreditAsync as read, so changing one would break the link to rows already written.
/// </summary>
public static class Account
{
    public const string Deposit = "deposit";
    public const string Winnings = "winnings";
    public const string Bonus = "bonus";
}

/// <summary>
/// Every balance change is a ledger row (reason, idempotency key) written in the same transaction as the
/// wallet update; the guarded UPDATE and the CHECK constraints keep every account at zero or above.
/// </summary>
public static class Ledger
{
    /// <summary>
    /// Reads the balances with the db.ForUpdate clause, so a decision based on them still holds
    /// when the update follows in the same transaction. A player without a wallet row is refused
    /// here.
    /// </summary>
    public static async Task<Wallet> LockAsync(Database db, DbConnection c, DbTransaction tx, long player) =>
        await c.QuerySingleOrDefaultAsync<Wallet>(
            "SELECT deposit, winnings, bonus FROM wallets WHERE player_id = @player" + db.ForUpdate, new { player }, tx)
        ?? throw new Refusal.NotFound("User Not Found");

    public static Task<Wallet> ReadAsync(DbConnection c, long player, DbTransaction? tx = null) =>
        c.QuerySingleAsync<Wallet>("SELECT deposit, winnings, bonus FROM wallets WHERE player_id = @player", new { player }, tx);

    public static async Task<bool> SeenAsync(DbConnection c, DbTransaction tx, string key) =>
        await c.ExecuteScalarAsync<long?>("SELECT id FROM ledger WHERE idem_key = @key LIMIT 1", new { key }, tx) is not null;

    /// <summary>
    /// An entry fee: bonus first, up to <paramref name="bonusPercent"/> of the fee, then deposit, then winnings.
    /// </summary>
    public static async Task<Wallet> PayFeeAsync(Database db, DbConnection c, DbTransaction tx, long player, long fee,
        long bonusPercent, string reason, string key, string reference, long now)
    {
        var w = await LockAsync(db, c, tx, player);
        // A free entry changes no balance and writes no ledger row.
        if (fee == 0)
            return w;
        // The percentage is held to 0 to 100 and the division rounds down. With fee 100, 10
        // percent, bonus 30, deposit 50 and winnings 60, the bonus pays 10, the deposit 50 and the
        // winnings 40.
        var fromBonus = Math.Min(w.Bonus, fee * Math.Clamp(bonusPercent, 0, 100) / 100);
        var rest = fee - fromBonus;
        var fromDeposit = Math.Min(w.Deposit, rest);
        var fromWinnings = rest - fromDeposit;
        // Winnings come last, so a shortfall here means that no account can cover the rest;
        // nothing has been written yet.
        if (fromWinnings > w.Winnings)
            throw new Refusal.NotEnoughMoney("Insufficient Balance");
        await ApplyAsync(c, tx, player, -fromDeposit, -fromWinnings, -fromBonus);
        // Up to three rows share one key and reference and differ by account, which lets a refund
        // return each part to where it came from.
        await RowAsync(c, tx, player, Account.Bonus, -fromBonus, reason, key, reference, now);
        await RowAsync(c, tx, player, Account.Deposit, -fromDeposit, reason, key, reference, now);
        await RowAsync(c, tx, player, Account.Winnings, -fromWinnings, reason, key, reference, now);
        return await ReadAsync(c, player, tx);
    }

    public static async Task CreditAsync(Database db, DbConnection c, DbTransaction tx, long player, string account,
        long amount, string reason, string key, string reference, long now)
    {
        if (amount < 0)
            throw new ArgumentOutOfRangeException(nameof(amount));
        await LockAsync(db, c, tx, player);
        await ApplyAsync(c, tx, player,
            account == Account.Deposit ? amount : 0, account == Account.Winnings ? amount : 0, account == Account.Bonus ? amount : 0);
        await RowAsync(c, tx, player, account, amount, reason, key, reference, now);
    }

    public static async Task DebitAsync(Database db, DbConnection c, DbTransaction tx, long player, string account,
        long amount, string reason, string key, string reference, long now)
    {
        var w = await LockAsync(db, c, tx, player);
        var have = account switch { Account.Deposit => w.Deposit, Account.Winnings => w.Winnings, _ => w.Bonus };
        if (amount > have)
            throw new Refusal.NotEnoughMoney("Insufficient Balance");
        await ApplyAsync(c, tx, player,
            account == Account.Deposit ? -amount : 0, account == Account.Winnings ? -amount : 0, account == Account.Bonus ? -amount : 0);
        await RowAsync(c, tx, player, account, -amount, reason, key, reference, now);
    }

    /// <summary>
    /// Adds signed changes to all three accounts in one statement. The WHERE clause repeats the
    /// zero floor, so a change that would overdraw any account matches no row and is refused before
    /// a ledger row is written.
    /// </summary>
    private static async Task ApplyAsync(DbConnection c, DbTransaction tx, long player, long d, long w, long b)
    {
        var n = await c.ExecuteAsync(
            """
            UPDATE wallets SET deposit = deposit + @d, winnings = winnings + @w, bonus = bonus + @b
            WHERE player_id = @player AND deposit + @d >= 0 AND winnings + @w >= 0 AND bonus + @b >= 0
            """, new { player, d, w, b }, tx);
        if (n != 1)
            throw new Refusal.NotEnoughMoney("Insufficient Balance");
    }

    private static async Task RowAsync(DbConnection c, DbTransaction tx, long player, string account, long amount,
        string reason, string key, string reference, long now)
    {
        // An account that took no part leaves no row.
        if (amount == 0)
            return;
        await c.ExecuteAsync(
            """
            INSERT INTO ledger (player_id, account, amount, reason, idem_key, ref, created_at)
            VALUES (@player, @account, @amount, @reason, @key, @reference, @now)
            """, new { player, account, amount, reason, key, reference, now }, tx);
    }
}
