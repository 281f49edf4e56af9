using System.Collections;
using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Wallet;

/// <summary>
/// The deposit screen. The payment page opens in the system browser; the desktop has no browser view
/// to report the page the payment ends on, so while a payment is in progress the screen asks the
/// backend what became of it and hands the answer to <see cref="CheckStatus"/>. The page's own
/// confirmation credits the wallet; the client never does.
/// </summary>
public sealed class WebView : Behaviour
{
    public const int MaxDeposit = 100000;
    /// <summary>Seconds between two questions to the backend while a payment is in progress.</summary>
    public float pollInterval = 2;
    /// <summary>Seconds without any payment opened before the screen says the page may not have opened.</summary>
    public float pageOpenHint = 30;

    public InputField Amount = null!;
    public Text StatusText = null!;
    public Window Paymentpopup = null!;
    public Text PYSF = null!;
    public Window WaitingWindow = null!;
    public Text WaitingText = null!;

    public string pageToOpen = "";
    public string amt = "0";
    public string successURL = "";
    public string failURL = "";

    private Routine? _waiting;

    /// <summary>True from the page being opened until its outcome is known or the player stops waiting.</summary>
    public bool Waiting => _waiting != null;

    protected override void Start()
    {
        successURL = Host.Config.PaymentSuccessURL;
        failURL = Host.Config.paymentURl + "/payment/failed";
    }

    public void Paynow()
    {
        string text = Amount.text.Trim();
        if (text.Length == 0)
        {
            StatusText.text = "Please fill amount";
            return;
        }
        switch (DepositAmount.Read(text, out int amount))
        {
            case DepositAmount.Result.NotWhole:
                StatusText.text = "Please enter the amount in whole rupees";
                return;
            case DepositAmount.Result.TooSmall:
                StatusText.text = "Minimum Deposit Balance is 1";
                return;
            case DepositAmount.Result.TooLarge:
                StatusText.text = "Maximum Deposit Balance is " + MaxDeposit.ToString(CultureInfo.InvariantCulture);
                return;
        }
        StatusText.text = "";
        OnOpenWebView(amount.ToString(CultureInfo.InvariantCulture));
    }

    public void OnOpenWebView(string amount)
    {
        if (Waiting)
        {
            StatusText.text = "A payment is already in progress";
            return;
        }
        amt = amount;
        pageToOpen = PageAddress(Host.Config.PaymentPageURL, PlayerPrefs.GetString("PID"), amount,
            PlayerPrefs.GetString("g_name"), PlayerPrefs.GetString("g_email"), PlayerPrefs.GetString("phone"));
        if (pageToOpen.Length > 0) _waiting = StartCoroutine(Pay(amount));
    }

    /// <summary>The payment page request, every value percent-encoded.</summary>
    public static string PageAddress(string page, string playerId, string amount, string name, string email, string phone)
        => page + "?Player_ID=" + Uri.EscapeDataString(playerId) + "&amount=" + Uri.EscapeDataString(amount)
            + "&name=" + Uri.EscapeDataString(name) + "&email=" + Uri.EscapeDataString(email) + "&phone=" + Uri.EscapeDataString(phone);

    private IEnumerator Pay(string amount)
    {
        // The newest payment before the page opens: what the page opens after it is this payment.
        var cursor = Api.ClientFor(Host).Post("api/payment/state", ("playerid", Api.PlayerIdOf(Host)));
        yield return cursor;
        string after = cursor.Succeeded ? JsonReply.Parse(cursor.text)["last_id"] : "";
        if (!JsonReply.TryInt(after, out _))
        {
            Log.Error("Payment state failed: " + (cursor.error ?? cursor.text));
            StatusText.text = "Cannot reach the server. Please try again.";
            _waiting = null;
            yield break;
        }
        Log.Info("Opening payment page");
        Host.Platform.OpenUrl(pageToOpen);
        WaitingText.text = "Complete the payment of " + Ui.Rupees(JsonReply.ToInt(amount)) + " in your browser.\nWaiting for the payment...";
        WaitingWindow.Show();
        double opened = Time.time;
        while (true)
        {
            yield return new WaitForSeconds(pollInterval);
            var www = Api.ClientFor(Host).Post("api/payment/state", ("playerid", Api.PlayerIdOf(Host)), ("after", after), ("amount", amount));
            yield return www;
            if (!www.Succeeded)
            {
                WaitingText.text = "Cannot reach the server. Still waiting for the payment...";
                continue;
            }
            string state = JsonReply.Parse(www.text)["state"];
            if (state == "paid" || state == "failed")
            {
                _waiting = null;
                CheckStatus(state == "paid" ? successURL : failURL);
                // The payment is over; a result code arriving after it has nothing left to report.
                amt = "0";
                yield break;
            }
            WaitingText.text = state == "none" && Time.time - opened >= pageOpenHint
                ? "The payment page has not opened yet. Check your browser, or cancel and try again."
                : "Complete the payment of " + Ui.Rupees(JsonReply.ToInt(amount)) + " in your browser.\nWaiting for the payment...";
        }
    }

    /// <summary>Stops waiting. A payment finished on the page later is still credited by the backend.</summary>
    public void CancelWaiting()
    {
        if (_waiting == null) return;
        StopCoroutine(_waiting);
        _waiting = null;
        WaitingWindow.Hide();
        amt = "0";
        StatusText.text = "Stopped waiting. A payment you complete is added to your wallet when it is confirmed.";
    }

    /// <summary>The address of the page the payment ended on.</summary>
    public void CheckStatus(string url)
    {
        if (url == successURL)
        {
            PYSF.text = "Payment Successful!";
            WaitingWindow.Hide();
            Paymentpopup.Show();
            StartCoroutine(addA(amt));
        }
        else if (url == failURL)
        {
            PYSF.text = "Payment Failed!";
            WaitingWindow.Hide();
            Paymentpopup.Show();
        }
    }

    public const string NotConfirmed = "Payment not confirmed yet. It is added to your wallet as soon as it is confirmed.";

    /// <summary>
    /// A one-letter result from the payment flow: "P" paid, "F" failed. A code is only a claim, so
    /// success is shown once the backend acknowledges a confirmed payment of that amount.
    /// </summary>
    public void Check(string type)
    {
        // With no payment in progress there is nothing to report: a second "P" must not report 0.
        if (amt == "0")
        {
            Log.Warning("Payment result " + type + " with no payment in progress");
            return;
        }
        string paid = amt;
        amt = "0";
        if (type == "P")
        {
            StartCoroutine(ConfirmCode(paid));
            return;
        }
        if (type == "F") PYSF.text = "Payment Failed!";
        Paymentpopup.Show();
    }

    private IEnumerator ConfirmCode(string paid)
    {
        var www = Api.ClientFor(Host).Post("api/gameplay/status", ("playerid", Api.PlayerIdOf(Host)), ("winamount", paid), ("status", "win"), ("wintype", "player"));
        yield return www;
        var reply = www.Succeeded ? JsonReply.Parse(www.text) : JsonReply.Parse("{}");
        if (reply["notice"] == "User Win Status Update")
        {
            PYSF.text = "Payment Success!";
            if (JsonReply.TryInt(reply["totalcoin"], out int total)) ShowBalance(total);
        }
        else PYSF.text = NotConfirmed;
        Paymentpopup.Show();
    }

    /// <summary>Tells the backend the payment was seen; the credit itself happened at confirmation.</summary>
    public IEnumerator addA(string win)
    {
        var www = Api.ClientFor(Host).Post("api/gameplay/status", ("playerid", Api.PlayerIdOf(Host)), ("winamount", win), ("status", "win"), ("wintype", "player"));
        yield return www;
        if (!www.Succeeded) yield break;
        var reply = JsonReply.Parse(www.text);
        if (reply["notice"] != "User Win Status Update") yield break;
        if (JsonReply.TryInt(reply["totalcoin"], out int total)) ShowBalance(total);
    }

    /// <summary>The backend's balance after the credit, shown at once rather than at the next details refresh.</summary>
    private void ShowBalance(int total)
    {
        PlayerPrefs.SetInt("Coins", total);
        GameManager.For(Host).TotalCoins = total;
    }

    public void OnOpenUPIPayment(string upiURL)
    {
        if (string.IsNullOrEmpty(upiURL) || !upiURL.StartsWith("upi://", StringComparison.Ordinal))
        {
            Log.Error("Invalid UPI URL");
            return;
        }
        Host.Platform.OpenUrl(upiURL);
    }

    /// <summary>The system browser keeps its own cache; there is no browser view here to clear.</summary>
    public void OnClearCacheClicked() => Log.Info("Payments open in the system browser; nothing to clear");

    public void OpenTerms() => Host.Platform.OpenUrl(Host.Config.baseURL + "terms-condition");
    public void OpenPrivacy() => Host.Platform.OpenUrl(Host.Config.baseURL + "privacy-policy");
    public void OpenAbout() => Host.Platform.OpenUrl(Host.Config.baseURL + "about-us");

    public void ClosePopup() => Paymentpopup.Hide();
}

/// <summary>Reads a typed deposit amount: whole rupees from 1 to the largest deposit.</summary>
public static class DepositAmount
{
    public enum Result { Ok, NotWhole, TooSmall, TooLarge }

    public static Result Read(string text, out int amount)
    {
        amount = 0;
        text = text.Trim();
        bool negative = text.StartsWith('-');
        string digits = negative ? text[1..] : text;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return Result.NotWhole;
        if (negative) return Result.TooSmall;
        string trimmed = digits.TrimStart('0');
        if (trimmed.Length == 0) return Result.TooSmall;
        if (trimmed.Length > 9 || int.Parse(trimmed, CultureInfo.InvariantCulture) > WebView.MaxDeposit) return Result.TooLarge;
        amount = int.Parse(trimmed, CultureInfo.InvariantCulture);
        return Result.Ok;
    }
}

/// <summary>A preset amount tile of the deposit screen.</summary>
public sealed class BuyItemControl : Behaviour
{
    public string amt = "";
    public Text CoinCount = null!;
    public Text AmountShow = null!;

    public void SetBuyData(string amount)
    {
        amt = amount;
        CoinCount.text = amount;
        AmountShow.text = " ₹ " + amount;
    }

    public void buyItem() => FindObjectOfType<WebView>()?.OnOpenWebView(amt);
}
