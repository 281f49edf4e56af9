/*
 * Runs the withdrawal form from choosing a mode to showing the backend's answer. A mode toggle
 * leads to HandleDropdownInputData, which sets up the fields; the button leads to callAPI, which
 * checks the input and starts Send. Send posts the request and passes the finished one to
 * WaitForRequest, which takes its wording from WithdrawalReply. NetAmount is the upper limit for a
 * request: Shown fills it through Winnings.Current and an accepted request lowers it to the
 * balance in the reply, so Shown has to run before the first submit. Pulse flashes the form's
 * error text.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using LudoTarang.Engine;
using LudoTarang.Game.Account;

namespace LudoTarang.Game.Wallet;

/// <summary>The withdrawal form: winnings to a UPI id, a Paytm number or a bank account.</summary>
public sealed partial class WithdrawMoneyScript : Behaviour
{
    public InputField withdrawlAmount = null!, accountNumber = null!, bankName = null!, ifscCode = null!;
    public Text NetAmountText = null!, MW = null!, ErrorText = null!;
    public Node saveBtn = null!;
    public Toggle UPI = null!, Paytm = null!, Bank = null!;
    public MessageBox dialog = null!;
    /// <summary>
    /// Starts at 0, so until Shown has run any positive amount is refused as more than the player
    /// has.
    /// </summary>
    public int NetAmount;
    /// <summary>Lets the screen close the gap the bank fields leave when hidden.</summary>
    public Action<bool>? BankFieldsShown;

    private bool _sending;

    /// <summary>True while a request is on its way; a second submit then sends nothing.</summary>
    public bool Sending => _sending;

    protected override void Start()
    {
        foreach (var f in Inputs()) f.Node.SetActive(true);
        accountNumber.placeholder = "Enter account number";
        MW.text = "Minimum withdrawal is Rs. " + MinimumWithdrawal(PlayerPrefs).ToString(CultureInfo.InvariantCulture);
        GameManager.For(Host).saveButton = saveBtn;
        saveBtn.SetActive(true);
        // Has to come last: it selects UPI, hides the two bank fields the loop has just activated
        // and replaces the placeholder set above.
        HandleDropdownInputData(0);
    }

    /// <summary>Each showing starts empty, with the winnings of the latest details.</summary>
    public void Shown()
    {
        // Clears only the texts; the mode chosen in an earlier showing and its visible fields stay
        // as they were.
        EmptyInputs();
        ErrorText.text = "";
        NetAmount = Winnings.Current(GameManager.For(Host));
        NetAmountText.text = "Winnings  " + Ui.Rupees(NetAmount);
        MW.text = "Minimum withdrawal is Rs. " + MinimumWithdrawal(PlayerPrefs).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Testing for the key keeps a stored 0 as 0; only a missing entry gives 50.
    /// </summary>
    public static int MinimumWithdrawal(KeyValueStore prefs) => prefs.HasKey("MW") ? prefs.GetInt("MW") : 50;

    /// <summary>
    /// Takes 0 for UPI, 1 for Paytm and 2 for Bank, matching the listener order in
    /// WithdrawPanel.Build. Any other value leaves the mode alone but still empties the fields.
    /// </summary>
    public void HandleDropdownInputData(int val)
    {
        switch (val)
        {
            case 0:
                // The toggles are set without notifying, otherwise their listeners would call this
                // method again.
                Paytm.SetIsOnWithoutNotify(false); Bank.SetIsOnWithoutNotify(false); UPI.SetIsOnWithoutNotify(true);
                accountNumber.placeholder = "Enter UPI ID";
                ShowBankFields(false);
                break;
            case 1:
                UPI.SetIsOnWithoutNotify(false); Bank.SetIsOnWithoutNotify(false); Paytm.SetIsOnWithoutNotify(true);
                accountNumber.placeholder = "Enter Paytm number";
                ShowBankFields(false);
                break;
            case 2:
                UPI.SetIsOnWithoutNotify(false); Paytm.SetIsOnWithoutNotify(false); Bank.SetIsOnWithoutNotify(true);
                accountNumber.placeholder = "Enter account number";
                ShowBankFields(true);
                break;
        }
        // Clears what was typed, so an account entered for one mode is not sent under another, and
        // hidden bank fields are empty when a UPI or Paytm request goes out.
        EmptyInputs();
    }

    private void ShowBankFields(bool on)
    {
        bankName.Node.SetActive(on);
        ifscCode.Node.SetActive(on);
        BankFieldsShown?.Invoke(on);
    }

    public void callAPI()
    {
        if (_sending) return;
        string amount = withdrawlAmount.text.Trim(), account = accountNumber.text.Trim();
        // Upper-casing lets an IFSC typed in small letters pass the pattern, which accepts
        // capitals only.
        string bank = bankName.text.Trim(), ifsc = ifscCode.text.Trim().ToUpperInvariant();
        bool anyMode = UPI.isOn || Paytm.isOn || Bank.isOn;
        // Only the first problem found is reported. In Bank mode with just an amount typed, that
        // is the missing IFSC code, ahead of the account and the bank name.
        string? error =
            amount.Length == 0 ? "Please Enter Withdrawal Amount"
            : Bank.isOn && ifsc.Length == 0 ? "Please Enter IFSC Code"
            : account.Length == 0 && UPI.isOn ? "Please Enter UPI Id"
            : account.Length == 0 && Paytm.isOn ? "Please Enter Paytm Id"
            : account.Length == 0 && Bank.isOn ? "Please Enter Bank Account"
            : Bank.isOn && bank.Length == 0 ? "Please Enter Bank Name"
            : !anyMode ? "Please Select Mode Of Withdrawal"
            : null;
        if (error != null) Error(error);
        else if (account.Length == 0) Error("");
        // A missing bank name or IFSC does not stop here. It is caught by the detail check below,
        // after the amount tests.
        if (!anyMode || amount.Length == 0 || account.Length == 0) return;

        // Accepts digits with an optional sign. "12.5", "1,000" and numbers too large for an int
        // are refused here, while "-5" parses and is stopped by a positive minimum.
        if (!int.TryParse(amount, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            Message("Enter numeric amount ");
            return;
        }
        int min = MinimumWithdrawal(PlayerPrefs);
        // The balance is tested before the minimum. With winnings of 30 and a minimum of 50,
        // typing 40 reports too few coins and typing 20 reports the minimum. Amounts equal to
        // either limit pass.
        if (value > NetAmount)
        {
            Message("You don't have enough coins");
            Log.Info("you don't have enough coins : " + value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (value < min)
        {
            Message("Minimum withdrawal is Rs. " + min.ToString(CultureInfo.InvariantCulture));
            return;
        }

        string method = "";
        string? detailError = null;
        if (UPI.isOn)
        {
            method = "upi";
            detailError = account.Length == 0 ? "Please fill all the details." : !UpiId().IsMatch(account) ? "Please enter a valid UPI ID" : null;
        }
        if (Paytm.isOn)
        {
            method = "paytm";
            // Any length other than 10 counts as incomplete; the digit test is reached only with
            // exactly 10 characters.
            detailError = account.Length != 10 ? "Please fill all the details." : !account.All(char.IsAsciiDigit) ? "Please enter a valid 10-digit Paytm number" : null;
        }
        if (Bank.isOn)
        {
            method = "bank";
            detailError = bank.Length == 0 || ifsc.Length == 0 ? "Please fill all the details."
                : !Ifsc().IsMatch(ifsc) ? "Please enter a valid IFSC code"
                : !BankAccount().IsMatch(account) ? "Please enter a valid account number" : null;
        }
        if (detailError != null)
        {
            Message(detailError);
            return;
        }
        Log.Info("Req made ..." + method);
        StartCoroutine(Send(method, value, account, bank, ifsc));
    }

    private IEnumerator Send(string method, int amount, string account, string bank, string ifsc)
    {
        // The flag and the hidden button cover the whole wait. The flag is cleared after the yield
        // and the button returns in WaitForRequest, whether the request succeeded or not.
        _sending = true;
        saveBtn.SetActive(false);
        // The account goes out under three names whatever the mode; withdrawmethod says which of
        // them applies.
        var www = Api.ClientFor(Host).Post("api/amount/withdraw",
            ("playerid", PlayerPrefs.GetString("PID")),
            ("withdrawmethod", method),
            ("requestAmount", amount.ToString(CultureInfo.InvariantCulture)),
            ("ifsc", ifsc),
            ("upi_id", account),
            ("Paytm_ID", account),
            ("account_number", account),
            ("bank_name", bank));
        yield return www;
        _sending = false;
        WaitForRequest(www);
    }

    public void WaitForRequest(WebRequest www)
    {
        Log.Info(www.text ?? "");
        if (!www.Succeeded) dialog.Show(WithdrawalReply.FailureText(www));
        else
        {
            var reply = JsonReply.Parse(www.text);
            string notice = reply["notice"];
            // A completed transfer is not yet an accepted request; the notice in the reply decides
            // that.
            if (notice == "Final Amount Update")
            {
                NetAmountText.text = "Net Balance  Rs." + reply["wincoin"];
                // Later submits are checked against what is left. If the value is not a whole
                // number, the old limit stays.
                if (JsonReply.TryInt(reply["wincoin"], out int left)) NetAmount = left;
            }
            else if (notice != "Already Requested") Log.Error("There is an error");
            dialog.Show(WithdrawalReply.Message(notice));
        }
        // Reached after every outcome, so a failed request also has to be typed in again.
        saveBtn.SetActive(true);
        EmptyInputs();
    }

    private void Error(string text)
    {
        ErrorText.text = text;
        ErrorText.Node.Get<Pulse>()?.Play();
    }

    private void Message(string text)
    {
        saveBtn.SetActive(true);
        dialog.Show(text);
    }

    private IEnumerable<InputField> Inputs() => new[] { withdrawlAmount, accountNumber, bankName, ifscCode };

    private void EmptyInputs()
    {
        foreach (var f in Inputs()) f.text = "";
    }

    [GeneratedRegex(@"^[A-Za-z0-9._-]{2,64}@[A-Za-z][A-Za-z0-9]{1,31}$")]
    private static partial Regex UpiId();

    [GeneratedRegex(@"^[A-Z]{4}0[A-Z0-9]{6}$")]
    private static partial Regex Ifsc();

    /// <summary>
    /// Allows 9 to 34 letters or digits, so a number typed with spaces or dashes is refused.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9]{9,34}$")]
    private static partial Regex BankAccount();
}

/// <summary>What the withdrawal reply means to the player.</summary>
public static class WithdrawalReply
{
    /// <summary>
    /// The two known notices must match the strings tested in WaitForRequest; an empty or unknown
    /// one reads as unsuccessful.
    /// </summary>
    public static string Message(string notice) => notice switch
    {
        "Final Amount Update" => "Payment Request Successfull",
        "Already Requested" => "Previous Request Pending , Please try after some time.",
        _ => "Payment Request Unsuccessfull, Please try again.",
    };

    /// <summary>A refusal the backend explains by its status; anything else is the transfer's own error.</summary>
    public static string FailureText(WebRequest www) => www.responseCode switch
    {
        402 => "You don't have enough coins",
        400 => "Please fill all the details.",
        _ => www.error ?? "Payment Request Unsuccessfull, Please try again.",
    };
}

/// <summary>The winnings as the latest player details gave them (the menu's statistics slot 0).</summary>
public static class Winnings
{
    /// <summary>
    /// Tries the menu's own slot first and the home's when that is empty. A missing menu or a text
    /// that is no whole number gives 0, which makes the form refuse any positive amount.
    /// </summary>
    public static int Current(GameManager gm)
    {
        var menu = gm.initMenuScript as InitMenuScript;
        string? text = menu?.DataArray[0];
        if (string.IsNullOrEmpty(text)) text = menu?.home?.DataArray[0];
        return text != null && JsonReply.TryInt(text, out int v) ? v : 0;
    }
}

/// <summary>A short flash of a message text, so a repeated message is still noticed.</summary>
public sealed class Pulse : Behaviour
{
    private float _left;

    /// <summary>
    /// Restarts the full 0.4 seconds rather than adding to time still left.
    /// </summary>
    public void Play() => _left = 0.4f;

    protected override void Update()
    {
        if (_left <= 0 || Node.Get<Text>() is not { } text) return;
        _left = Math.Max(0, _left - Time.deltaTime);
        // The colour changes every tenth of a second: 0.35 left gives 3, odd, so the danger
        // colour; 0.25 gives 2, so white. The test for time left makes the last step end on the
        // danger colour.
        text.Color = _left > 0 && (int)(_left * 10) % 2 == 0 ? Color.White : Theme.Danger;
    }
}
