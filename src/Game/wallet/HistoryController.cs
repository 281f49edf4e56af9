/*
 * Loads a player's game, deposit and withdrawal history from the backend and shows it as rows or
 * as one text. In HistoryController each tab call runs the same Load routine with its own list,
 * path and row filler; Load shows and empties the list, waits for the reply, then fills one row
 * per entry. A load number per list decides whether a reply is still wanted. History is separate:
 * it turns a single reply into text through Compose and borrows only the account masking.
 */
using System.Collections;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game.Account;

namespace LudoTarang.Game.Wallet;

/// <summary>The three history lists, one shown at a time, each loaded afresh when its tab is chosen.</summary>
public sealed class HistoryController : Behaviour
{
    public static readonly Color Processing = new(255, 235, 4);

    public ScrollList gamehistorylistitemHolder = null!, tanshistorylistitemHolder = null!, withdrawhistorylistitemHolder = null!;
    /// <summary>
    /// Each builds one row for the given list. The fillers write to a row's children by position,
    /// so a row needs them in the expected order: 0 to 5 for games, 1 to 3 for deposits and
    /// withdrawals.
    /// </summary>
    public Func<ScrollList, Node> gameItem = null!, depositItem = null!, withdrawItem = null!;
    public Node? lastGameItem, lastDepositItem, lastWithdrawItem;
    public Node NoDataFund = null!;

    // A reply for a list that was reloaded since it was asked for is dropped, so rows are never doubled.
    private readonly Dictionary<ScrollList, int> _loads = new();

    public ScrollList? Shown { get; private set; }
    /// <summary>
    /// Requests still under way over the three lists together, counting those whose reply will be
    /// dropped.
    /// </summary>
    public int Loading { get; private set; }

    protected override void Start() => CallGameHistory();

    public void CallGameHistory() => StartCoroutine(Load(gamehistorylistitemHolder, "GameHistory Called", "api/player/gamehistory", FillGame));
    public void CallDepositHistory() => StartCoroutine(Load(tanshistorylistitemHolder, "DepositHistory Called", "api/player/trxhistory", FillDeposit));
    public void CallWithdrawHistorY() => StartCoroutine(Load(withdrawhistorylistitemHolder, "Withdraw History Called", "api/player/wthhistory", FillWithdraw));

    private IEnumerator Load(ScrollList list, string called, string path, Func<ScrollList, JsonReply, Node> fill)
    {
        Show(list);
        list.Clear();
        NoDataFund.SetActive(false);
        // Numbers the loads of this list alone. Choosing a tab twice stores 1 and then 2; when the
        // first reply arrives, its 1 no longer matches and it is dropped. Choosing another tab
        // does not change this number, so a late reply still fills its own hidden list.
        int load = _loads[list] = _loads.GetValueOrDefault(list) + 1;
        Log.Info(called);
        Loading++;
        var www = Api.ClientFor(Host).Post(path, ("playerid", Api.PlayerIdOf(Host)));
        yield return www;
        // Counted down before the check for an outdated reply, so that dropped loads do not leave
        // the count too high.
        Loading--;
        if (_loads[list] != load) yield break;
        Log.Info(www.text ?? "");
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? path + " failed");
            yield break;
        }
        var rows = JsonReply.Parse(www.text).Node("gamedata");
        // The lists share this one notice, so an empty reply for a list that is no longer shown
        // must not raise it over another.
        NoDataFund.SetActive(rows.Count == 0 && Shown == list);
        // Stays null when the reply has no rows, which also clears the last item remembered from
        // an earlier load.
        Node? last = null;
        for (int i = 0; i < rows.Count; i++) last = fill(list, rows[i]);
        if (list == gamehistorylistitemHolder) lastGameItem = last;
        else if (list == tanshistorylistitemHolder) lastDepositItem = last;
        else lastWithdrawItem = last;
        list.Layout();
    }

    private void Show(ScrollList list)
    {
        Shown = list;
        foreach (var l in new[] { gamehistorylistitemHolder, tanshistorylistitemHolder, withdrawhistorylistitemHolder })
            l.Node.SetActive(l == list);
    }

    private Node FillGame(ScrollList list, JsonReply g)
    {
        var item = gameItem(list);
        Child(item, 0).Children[0].Require<Text>().text = g["game_name"];
        Set(item, 1, "Type : " + g["seat_limit"] + " Players");
        Set(item, 2, "Entry : " + g["bid_amount"] + " INR");
        // Any status other than win or loss, a missing one included, is shown as joined.
        var (status, statusColor) = g["status"] switch
        {
            "win" => ("Status : Win", Theme.Success),
            "loss" => ("Status : Loss", Theme.Danger),
            _ => ("Status : Joined", Theme.TextDim),
        };
        Set(item, 3, status, statusColor);
        string win = g["Win_amount"];
        // A missing or "null" win amount shows NA in the row's own colour. "0" means the stake was
        // lost: with a loss_amount of 50 the row reads "- ₹ 50". Any other value, such as 90,
        // reads "+ ₹ 90".
        if (!g.Has("Win_amount") || win == "null") Set(item, 4, "NA");
        else if (win == "0") Set(item, 4, "- ₹ " + g["loss_amount"], Theme.Danger);
        else Set(item, 4, "+ ₹ " + win, Theme.Success);
        Set(item, 5, g["playtime"]);
        return item;
    }

    private Node FillDeposit(ScrollList list, JsonReply d)
    {
        var item = depositItem(list);
        Set(item, 1, "Order ID:" + d["order_id"]);
        Set(item, 2, d["status"], d["status"] == "Success" ? Theme.Success : d["status"] == "Failed" ? Theme.Danger : Theme.TextDim);
        Set(item, 3, "₹" + d["amount"]);
        return item;
    }

    private Node FillWithdraw(ScrollList list, JsonReply w)
    {
        // A state that is not a number ends the list here (the converter throws).
        int state = JsonReply.ToInt(w["status"]);
        // The row is made only after the status has been converted, so a status that throws leaves
        // no half-filled row behind.
        var item = withdrawItem(list);
        Set(item, 3, "Date: " + w["created_at"] + "\nBank Name: " + w["bank_name"] + "\n Ac: " + MaskAccountNumber(w["account_number"]) + "\n IFSC: " + w["ifsc_code"]);
        Set(item, 2, "₹" + w["amount"]);
        // 0 is processing and 1 is success; every other number, such as 2, counts as rejected.
        var (text, color) = state switch { 0 => ("Processing", Processing), 1 => ("Success", Theme.Success), _ => ("Rejected", Theme.Danger) };
        Set(item, 1, text, color);
        return item;
    }

    private static Node Child(Node item, int index) => item.Children[index];

    /// <summary>
    /// Without a colour the text keeps the one it was built with. The child at that position must
    /// carry a Text itself, which is why FillGame reaches the game name, one level deeper, by hand.
    /// </summary>
    private static void Set(Node item, int index, string text, Color? color = null)
    {
        var t = Child(item, index).Require<Text>();
        t.text = text;
        if (color is { } c) t.Color = c;
    }

    public static string MaskAccountNumber(string accountNumber) => PlayerInfoController.MaskAccountNumber(accountNumber);
}

/// <summary>Withdrawals and deposits together in one text, from the payment history call.</summary>
public sealed class History : Behaviour
{
    public Text HistoryText = null!;

    public void ShowHistory() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        HistoryText.text = "";
        var www = Api.ClientFor(Host).Post("api/payment/history", ("playerid", Api.PlayerIdOf(Host)));
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "payment history failed");
            yield break;
        }
        var reply = JsonReply.Parse(www.text);
        string notice = reply["notice"];
        // Any other notice leaves the text empty, as it was cleared before the request.
        if (notice == "No Any History Found") HistoryText.text = "No Transactions Yet !";
        else if (notice == "Player Withdraw & Transaction History") HistoryText.text = Compose(reply);
    }

    /// <summary>
    /// Joins both lists into one text, withdrawals first. A section's heading is written with its
    /// first entry, so an empty section leaves no heading; later entries start on a new line. Only
    /// when both are empty does the short notice stand in.
    /// </summary>
    public static string Compose(JsonReply reply)
    {
        var w = reply.Node("withdrawhistory");
        var t = reply.Node("transactionhistory");
        if (w.Count == 0 && t.Count == 0) return " No Transaction Yet !";
        var sb = new StringBuilder();
        for (int i = 0; i < w.Count; i++)
        {
            sb.Append(i == 0 ? "Withdrawal History \n\n" : "\n");
            sb.Append("Amount : ").Append(w[i]["amount"]).Append("\nPayment Method : ").Append(w[i]["payment_method"])
                .Append("\nPayment ID : ").Append(HistoryController.MaskAccountNumber(w[i]["account_number"]))
                .Append("\nStatus : ").Append(Status(w[i]["status"]));
        }
        for (int i = 0; i < t.Count; i++)
        {
            sb.Append(i == 0 ? "\n\nTransaction History \n\n" : "\n");
            sb.Append("Amount : ").Append(t[i]["amount"]).Append("\nTransaction ID : ").Append(t[i]["txn_id"])
                .Append("\nStatus : ").Append(t[i]["status"]).Append("\nTransaction Date : ").Append(t[i]["created_at"]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Works on the code as text, and an unknown one gives an empty string, so the entry ends at
    /// "Status : ". The row list above instead shows unknown numbers as rejected.
    /// </summary>
    public static string Status(string r) => r switch { "1" => " Successfull ! ", "0" => " Pending ! ", "2" => " Rejected ! ", _ => "" };
}
