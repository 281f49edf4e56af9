/*
 * Registers the signed-in player's wallet and history endpoints. Each relies on Post's default of
 * requiring a token, then calls Self, which also refuses a playerid field naming someone else. The
 * handlers read and check form fields, pass the player id to Payments, Withdrawals or Players, and
 * reshape the rows into the client's field names. Deposit and withdrawal rows appear both in
 * separate lists and in a combined one, so the helpers at the end serve both.
 */
using LudoTarang.Backend.Accounts;
using LudoTarang.Backend.Competitions;
using LudoTarang.Backend.Money;
using Microsoft.AspNetCore.Routing;

namespace LudoTarang.Backend.Web;

internal static partial class Api
{
    private static void MapWallet(IEndpointRouteBuilder app)
    {
        Post(app, "api/amount/withdraw", async call =>
        {
            var me = call.Self();
            var method = call.Text("withdrawmethod", 10);
            // Whole also accepts a zero fraction, so "500" and "500.0" both give 500, while
            // "500.5" is refused.
            var amount = call.Whole("requestAmount", 1, 10_000_000);
            // Optional fields that were not sent arrive as empty strings, not null. Which of them
            // a given method needs is not checked here.
            var r = new Withdrawals.Request(method, amount,
                call.Text("upi_id", 60, required: false), call.Text("Paytm_ID", 20, required: false),
                call.Text("account_number", 34, required: false), call.Text("bank_name", 60, required: false),
                call.Text("ifsc", 11, required: false).ToUpperInvariant(), call.Text("wallet_number", 60, required: false));
            var w = await call.Get<Withdrawals>().RequestAsync(me, r);
            // A null result is answered as a normal 200 reply with its own notice, without
            // balances.
            return w is null
                ? Reply.Ok(new { notice = "Already Requested" })
                : Reply.Ok(new { notice = "Final Amount Update", wincoin = w.Winnings, totalcoin = w.Total });
        });

        // The desktop client has no in-app browser to watch the payment page, so it asks here instead.
        Post(app, "api/payment/state", async call =>
        {
            var me = call.Self();
            // Without "after" the amount is not read and 0 is passed on. With it, even as "0", the
            // amount becomes required and must be 1 to 10,000,000; an "after" sent empty is
            // refused by Int.
            long? after = call.Has("after") ? call.Int("after", 0, long.MaxValue) : null;
            var amount = after is null ? 0 : call.Whole("amount", 1, 10_000_000);
            var s = await call.Get<Payments>().StateAsync(me, after, amount);
            return Reply.Ok(new { notice = "Payment State", state = s.Status, order_id = s.OrderId, last_id = Reply.Text(s.LastId) });
        });

        Post(app, "api/player/gamehistory", async call =>
        {
            var me = call.Self();
            var rows = await call.Get<Players>().HistoryAsync(me);
            // The name is doubled because a bare Competitions resolves to the namespace, and the
            // class of the same name sits inside it.
            return Reply.Ok(new
            {
                gamedata = rows.Select(h => new
                {
                    game_name = h.GameName,
                    seat_limit = h.SeatLimit,
                    bid_amount = h.BidAmount,
                    status = h.Status,
                    Win_amount = h.WinAmount,
                    loss_amount = h.LossAmount,
                    playtime = Competitions.Competitions.LocalTime(h.CreatedAt),
                }),
            });
        });

        Post(app, "api/player/trxhistory", async call =>
        {
            var me = call.Self();
            var rows = await Deposits(call, me);
            // Amounts go out as text here, and the stored status is translated by DepositStatus.
            return Reply.Ok(new { gamedata = rows.Select(p => new { order_id = p.OrderId, status = DepositStatus(p.Status), amount = Reply.Text(p.Amount) }) });
        });

        Post(app, "api/player/wthhistory", async call =>
        {
            var me = call.Self();
            var rows = await WithdrawalsOf(call, me);
            // The status is sent as stored here, while api/payment/history sends the same value as
            // text. Clients of the two lists therefore see different JSON types.
            return Reply.Ok(new
            {
                gamedata = rows.Select(w => new
                {
                    created_at = Competitions.Competitions.LocalTime(w.CreatedAt),
                    bank_name = w.BankName,
                    account_number = PayoutId(w),
                    ifsc_code = w.Ifsc,
                    amount = Reply.Text(w.Amount),
                    status = w.Status,
                }),
            });
        });

        Post(app, "api/payment/history", async call =>
        {
            var me = call.Self();
            var deposits = await Deposits(call, me);
            var withdrawals = await WithdrawalsOf(call, me);
            // This notice needs both lists to be empty. If just one is, the reply below carries it
            // as an empty array beside the filled one.
            if (deposits.Count == 0 && withdrawals.Count == 0)
                return Reply.Ok(new { notice = "No Any History Found", withdrawhistory = Array.Empty<object>(), transactionhistory = Array.Empty<object>() });
            return Reply.Ok(new
            {
                notice = "Player Withdraw & Transaction History",
                withdrawhistory = withdrawals.Select(w => new
                {
                    amount = Reply.Text(w.Amount),
                    payment_method = w.Method,
                    account_number = PayoutId(w),
                    status = Reply.Text(w.Status),
                }),
                transactionhistory = deposits.Select(p => new
                {
                    amount = Reply.Text(p.Amount),
                    txn_id = p.OrderId,
                    status = DepositStatus(p.Status),
                    created_at = Competitions.Competitions.LocalTime(p.CreatedAt),
                }),
            });
        });
    }

    /// <summary>
    /// Any stored status other than "paid" or "failed" is shown as "Pending", so a new final status
    /// needs its own arm here.
    /// </summary>
    private static string DepositStatus(string s) => s switch { "paid" => "Success", "failed" => "Failed", _ => "Pending" };

    /// <summary>
    /// Picks the identifier shown for a payout. A "upi" row with an empty UpiId falls back to
    /// AccountNumber, and "paytm" works the same way; every other method shows AccountNumber.
    /// </summary>
    private static string PayoutId(Withdrawals.WithdrawalRow w) => w.Method switch
    {
        "upi" => w.UpiId.Length > 0 ? w.UpiId : w.AccountNumber,
        "paytm" => w.PaytmId.Length > 0 ? w.PaytmId : w.AccountNumber,
        _ => w.AccountNumber,
    };

    /// <summary>
    /// Returns the rows as a list so that callers can test Count before they build a reply.
    /// </summary>
    private static Task<List<Payments.PaymentRow>> Deposits(Call call, long me) => call.Get<Payments>().HistoryAsync(me);

    private static Task<List<Withdrawals.WithdrawalRow>> WithdrawalsOf(Call call, long me) => call.Get<Withdrawals>().HistoryAsync(me);
}
