/*
 * Shows the bank account on record and sends withdrawal requests for it to the backend. Update
 * switches between the verify button and the account window, while WithdrawNow checks the typed
 * amount and hands it to Send, which posts it and reports the outcome in the alert window. The
 * winnings label doubles as the balance that WithdrawNow checks against, so Initialize has to fill
 * it before the first withdrawal.
 */
using System.Collections;
using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Account;

namespace LudoTarang.Game.Wallet;

/// <summary>Withdrawal to the bank account on record, its number shown masked.</summary>
public sealed class Bankwithdraw : Behaviour
{
    public Node BankVerifyBtn = null!, VerifiedWindow = null!;
    public Window AlertWindow = null!;
    public Text alerttext = null!, bankname = null!, ac_no = null!, winbalance = null!;
    public InputField amount = null!;

    /// <summary>
    /// True while a request is under way; WithdrawNow ignores presses until Send clears it, so one
    /// withdrawal is not posted twice.
    /// </summary>
    private bool _sending;

    public bool Sending => _sending;

    /// <summary>An account saved this session, or one the details reply holds.</summary>
    private static bool OnRecord(GameManager gm, KeyValueStore prefs)
        => prefs.GetString("Bank2") == "1" || gm.ac_no is { Length: > 0 } a && a != "null";

    /// <summary>
    /// Checked on every update, so an account saved elsewhere in the session appears here without
    /// reopening the screen.
    /// </summary>
    protected override void Update()
    {
        var gm = GameManager.For(Host);
        bool verified = OnRecord(gm, PlayerPrefs);
        BankVerifyBtn.SetActive(!verified);
        VerifiedWindow.SetActive(verified);
        if (verified)
        {
            bankname.text = gm.bankname ?? "";
            ac_no.text = MaskAccountNumber(gm.ac_no ?? "");
        }
    }

    public void Initialize()
    {
        alerttext.text = "Minimum Withdrw Balance is :" + Minimum().ToString(CultureInfo.InvariantCulture);
        winbalance.text = Winnings.Current(GameManager.For(Host)).ToString(CultureInfo.InvariantCulture);
        amount.text = "";
    }

    private int Minimum() => WithdrawMoneyScript.MinimumWithdrawal(PlayerPrefs);

    public void WithdrawNow()
    {
        if (_sending) return;
        // The balance is read back from the label; if that holds no whole number, the press ends
        // without an alert.
        if (!JsonReply.TryInt(winbalance.text, out int win)) return;
        // Only digits pass, apart from spaces around them: "-50", "12.5", "1,000", an empty field
        // and a number too large for an int all get the alert.
        if (!int.TryParse(amount.text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int value))
        {
            Alert("Enter numeric amount ");
            return;
        }
        // Balance first, then minimum. With 500 won and a minimum of 100, 600 gets the balance
        // alert, 50 the minimum alert, and both 100 and 500 are sent.
        if (win < value) Alert("You don't have enough win balance.!");
        else if (value >= Minimum()) StartCoroutine(Send(value));
        else Alert("Minimum Withdrw Balance is :" + Minimum().ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator Send(int value)
    {
        _sending = true;
        var gm = GameManager.For(Host);
        // The account holder's name is on record with the bank details; it is no wallet number.
        var www = Api.ClientFor(Host).Post("api/amount/withdraw",
            ("playerid", PlayerPrefs.GetString("PID")),
            ("withdrawmethod", "bank"),
            ("requestAmount", value.ToString(CultureInfo.InvariantCulture)),
            ("ifsc", gm.ifsc ?? ""),
            ("account_number", gm.ac_no ?? ""),
            ("bank_name", gm.bankname ?? ""));
        yield return www;
        // Cleared before the outcome is looked at, so the player can try again after a failure
        // too.
        _sending = false;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "withdraw failed");
            // A refusal is the player's to know; a lost connection only leaves the screen as it was.
            if (www.responseCode >= 400) Alert(WithdrawalReply.FailureText(www));
            yield break;
        }
        var reply = JsonReply.Parse(www.text);
        // Only this notice updates the balance label; after any other the old figure stays, though
        // the field is emptied and the message shown all the same.
        if (reply["notice"] == "Final Amount Update") winbalance.text = reply["wincoin"];
        amount.text = "";
        Alert(WithdrawalReply.Message(reply["notice"]));
    }

    private void Alert(string text)
    {
        alerttext.text = text;
        AlertWindow.Show();
    }

    public static string MaskAccountNumber(string accountNumber) => PlayerInfoController.MaskAccountNumber(accountNumber);
}
