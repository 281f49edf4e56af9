/*
 * Takes money in through payments and out through withdrawals, with each balance change made by
 * Ledger in the same transaction as the status change. A payment starts as pending in OpenAsync
 * and ConfirmAsync turns it into paid or failed; StateAsync lets a client look that up, and
 * ReportAsync marks a paid one as reported. A withdrawal is held from winnings as soon as
 * RequestAsync stores it with status 0, and DecideAsync later moves it to 1 or 2. Both
 * confirmation and decision read their row with db.ForUpdate and check its status first, so the
 * money moves once.
 */
using System.Security.Cryptography;
using Dapper;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Money;

/// <summary>
/// Deposits: the payment page opens a pending payment, its confirmation credits the deposit account once,
/// and the client's report only acknowledges a confirmed payment that was not reported before.
/// </summary>
public sealed class Payments(Database db, BackendOptions options)
{
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The queries select different columns, and a property whose column is not selected keeps its
    /// default: HistoryAsync, for example, leaves Id and PlayerId at 0.
    /// </summary>
    public sealed class PaymentRow
    {
        public long Id { get; set; }
        public string OrderId { get; set; } = "";
        public long PlayerId { get; set; }
        public long Amount { get; set; }
        public string Status { get; set; } = "";
        public long CreatedAt { get; set; }
    }

    /// <summary>The player's payments that ended, paid or failed, newest first.</summary>
    public async Task<List<PaymentRow>> HistoryAsync(long player) =>
        (await db.ReadAsync(c => c.QueryAsync<PaymentRow>(
            "SELECT order_id, amount, status, created_at FROM payments WHERE player_id = @player AND status <> 'pending' ORDER BY id DESC LIMIT 100",
            new { player }))).ToList();

    public async Task<PaymentRow> OpenAsync(long player, long amount)
    {
        // Eight random bytes give 16 hex digits, so an order id has 18 characters and cannot be
        // guessed from an earlier one.
        var order = "LT" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            // Refuses an unknown player before a payment row exists.
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE id = @player", new { player }, tx) is null)
                throw new Refusal.NotFound("User Not Found");
            var id = await c.ExecuteScalarAsync<long>(
                "INSERT INTO payments (order_id, player_id, amount, status, created_at, updated_at) VALUES (@order, @player, @amount, 'pending', @now, @now) RETURNING id",
                new { order, player, amount, now }, tx);
            return new PaymentRow { Id = id, OrderId = order, PlayerId = player, Amount = amount, Status = "pending" };
        });
    }

    /// <summary>Pay or cancel a pending payment; true when it ends paid. A second confirmation changes nothing.</summary>
    public async Task<bool> ConfirmAsync(string orderId, bool pay)
    {
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            var p = await c.QuerySingleOrDefaultAsync<PaymentRow>(
                "SELECT id, order_id, player_id, amount, status FROM payments WHERE order_id = @orderId" + db.ForUpdate,
                new { orderId }, tx) ?? throw new Refusal.NotFound("Payment Not Found");
            // A payment that has ended keeps its first result whatever is asked now: a paid one
            // answers true even to a cancel, and a failed one answers false even to a pay.
            if (p.Status != "pending")
                return p.Status == "paid";
            await c.ExecuteAsync("UPDATE payments SET status = @s, updated_at = @now WHERE id = @id",
                new { s = pay ? "paid" : "failed", now, id = p.Id }, tx);
            // The credit shares the transaction with the status change, so a payment is not left
            // paid without its money. The order id makes the ledger key specific to this payment.
            if (pay)
                await Ledger.CreditAsync(db, c, tx, p.PlayerId, Account.Deposit, p.Amount, "deposit",
                    "deposit:" + p.OrderId, "payment:" + p.OrderId, now);
            return pay;
        });
    }

    public sealed record State(string Status, string OrderId, long LastId);

    /// <summary>
    /// What became of the payment a client opened the page for: the player's payments of that amount
    /// opened after the cursor. A paid one wins over a page opened again later; otherwise the newest
    /// decides. Without a cursor only the newest id is told, to be the cursor for the next page.
    /// </summary>
    public async Task<State> StateAsync(long player, long? after, long amount) => await db.ReadAsync(async c =>
    {
        // The newest id covers payments of every amount, and is 0 when the player has none.
        var last = await c.ExecuteScalarAsync<long?>("SELECT MAX(id) FROM payments WHERE player_id = @player", new { player }) ?? 0;
        if (after is not { } cursor)
            return new State("none", "", last);
        var rows = (await c.QueryAsync<PaymentRow>(
            "SELECT id, order_id, player_id, amount, status FROM payments WHERE player_id = @player AND id > @cursor AND amount = @amount ORDER BY id DESC",
            new { player, cursor, amount })).ToList();
        // Rows come newest first. With cursor 10, payment 11 paid and 12 pending, 11 is picked;
        // had 11 failed, 12 would be.
        var pick = rows.FirstOrDefault(r => r.Status == "paid") ?? rows.FirstOrDefault();
        return pick is null ? new State("none", "", last) : new State(pick.Status, pick.OrderId, last);
    });

    /// <summary>
    /// Marks the oldest paid, unreported payment of this amount and answers the wallet as it
    /// stands; no balance changes, since ConfirmAsync has already credited it. Two paid deposits of
    /// the same amount therefore take two reports, and a third is refused.
    /// </summary>
    public async Task<Wallet> ReportAsync(long player, long amount) => await db.WriteAsync(async (c, tx) =>
    {
        var id = await c.ExecuteScalarAsync<long?>(
            "SELECT id FROM payments WHERE player_id = @player AND amount = @amount AND status = 'paid' AND reported = 0 ORDER BY id LIMIT 1" + db.ForUpdate,
            new { player, amount }, tx) ?? throw new Refusal.Conflict("No Confirmed Payment");
        await c.ExecuteAsync("UPDATE payments SET reported = 1 WHERE id = @id", new { id }, tx);
        return await Ledger.ReadAsync(c, player, tx);
    });
}

/// <summary>
/// Keeps at most one pending request per player. The amount leaves winnings when the request is
/// made, so it cannot be spent while the operator decides.
/// </summary>
public sealed class Withdrawals(Database db, GameConfig config, BackendOptions options)
{
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public sealed record Request(string Method, long Amount, string UpiId, string PaytmId, string AccountNumber,
        string BankName, string Ifsc, string WalletNumber);

    /// <summary>
    /// Null when a request is already pending; otherwise the wallet after the winnings were held. A UPI or Paytm id may
    /// come in the account number field.
    /// </summary>
    public async Task<Wallet?> RequestAsync(long player, Request r)
    {
        // Checks only the fields that the chosen method needs. A UPI id must merely be present, a
        // Paytm id must be ten digits, and a bank transfer needs an account number, a bank name
        // and an 11-character IFSC.
        var complete = r.Method switch
        {
            "upi" => (r.UpiId.Length > 0 ? r.UpiId : r.AccountNumber).Length > 0,
            "paytm" => IsPaytm(r.PaytmId.Length > 0 ? r.PaytmId : r.AccountNumber),
            "bank" => r.AccountNumber.Length > 0 && r.BankName.Length > 0 && r.Ifsc.Length == 11,
            _ => throw new Refusal.Invalid("withdrawmethod must be upi, paytm or bank"),
        };
        if (!complete)
            throw new Refusal.Invalid("Please fill all the details.");
        var min = await config.IntAsync("min_withdraw");
        // A minimum that is zero or negative in the configuration counts as 50.
        if (min <= 0)
            min = 50;
        if (r.Amount < min)
            throw new Refusal.Invalid($"Minimum withdrawal is {min}");
        var now = Now;
        return await db.WriteAsync<Wallet?>(async (c, tx) =>
        {
            // The wallet lock comes before the pending check, so two requests by one player run
            // one after the other and the second sees the first one's row.
            await Ledger.LockAsync(db, c, tx, player);
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM withdrawals WHERE player_id = @player AND status = 0 LIMIT 1", new { player }, tx) is not null)
                return null;
            // The row is inserted before the debit because its id forms the ledger key and
            // reference. If winnings fall short, DebitAsync throws, and the shared transaction
            // keeps the request from standing without its hold.
            var id = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO withdrawals (player_id, method, amount, upi_id, paytm_id, account_number, bank_name, ifsc, wallet_number, created_at)
                VALUES (@player, @Method, @Amount, @UpiId, @PaytmId, @AccountNumber, @BankName, @Ifsc, @WalletNumber, @now) RETURNING id
                """, new { player, r.Method, r.Amount, r.UpiId, r.PaytmId, r.AccountNumber, r.BankName, r.Ifsc, r.WalletNumber, now }, tx);
            await Ledger.DebitAsync(db, c, tx, player, Account.Winnings, r.Amount, "withdrawal", "withdraw:" + id, "withdrawal:" + id, now);
            return await Ledger.ReadAsync(c, player, tx);
        });
    }

    private static bool IsPaytm(string paytm) => paytm.Length == 10 && paytm.All(char.IsAsciiDigit);

    /// <summary>
    /// Status is 0 while pending, 1 when paid and 2 when rejected. DecideAsync selects only the
    /// player, amount and status, so the other properties keep their defaults there.
    /// </summary>
    public sealed class WithdrawalRow
    {
        public long Id { get; set; }
        public long PlayerId { get; set; }
        public string Method { get; set; } = "";
        public long Amount { get; set; }
        public string UpiId { get; set; } = "";
        public string PaytmId { get; set; } = "";
        public string AccountNumber { get; set; } = "";
        public string BankName { get; set; } = "";
        public string Ifsc { get; set; } = "";
        public string WalletNumber { get; set; } = "";
        public long Status { get; set; }
        public long CreatedAt { get; set; }
    }

    /// <summary>The player's requests, newest first.</summary>
    public async Task<List<WithdrawalRow>> HistoryAsync(long player) =>
        (await db.ReadAsync(c => c.QueryAsync<WithdrawalRow>(
            "SELECT * FROM withdrawals WHERE player_id = @player ORDER BY id DESC LIMIT 100", new { player }))).ToList();

    /// <summary>Operator decision: paid (1) keeps the held amount out, rejected (2) returns it to winnings.</summary>
    public async Task DecideAsync(long id, bool paid)
    {
        var now = Now;
        await db.WriteAsync(async (c, tx) =>
        {
            var row = await c.QuerySingleOrDefaultAsync<WithdrawalRow>(
                "SELECT player_id, amount, status FROM withdrawals WHERE id = @id" + db.ForUpdate, new { id }, tx)
                ?? throw new Refusal.NotFound("Withdrawal Not Found");
            // The row was read with db.ForUpdate, so of two decisions on one request the later
            // sees the new status and is refused, and a rejected amount is not returned twice.
            if (row.Status != 0)
                throw new Refusal.Conflict("Withdrawal already decided");
            await c.ExecuteAsync("UPDATE withdrawals SET status = @s WHERE id = @id", new { s = paid ? 1 : 2, id }, tx);
            // Paying out needs no ledger change, because the hold already took the amount. With
            // winnings of 500 and a request for 200, the hold leaves 300, and a rejection brings
            // back 500.
            if (!paid)
                await Ledger.CreditAsync(db, c, tx, row.PlayerId, Account.Winnings, row.Amount, "withdrawal rejected",
                    "withdraw-refund:" + id, "withdrawal:" + id, now);
        });
    }
}
