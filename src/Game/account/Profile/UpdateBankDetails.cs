/*
 * Checks the typed bank details, posts them for the stored player id and shows the outcome in one
 * alert window. UpdateBank stops at the first failed check; otherwise it starts Send, which waits
 * for the reply. A refusal leaves the form open, while success hides it, sets the Bank2 preference
 * and asks PlayerInfoController to refresh.
 */
using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>The bank details form.</summary>
public sealed class UpdateBankDetails : Behaviour
{
    public InputField bankname = null!;
    public InputField accountnumber = null!;
    public InputField reaccountnumber = null!;
    public InputField ifsc = null!;
    public InputField holdername = null!;
    public Window Alertwindow = null!;
    public Text AlertText = null!;
    public Node BankDetailsWIndow = null!;

    /// <summary>
    /// True from just before the post until its reply, so a second press meanwhile sends nothing.
    /// </summary>
    private bool _sending;

    public void UpdateBank()
    {
        if (bankname.text.Length == 0 || accountnumber.text.Length == 0 || reaccountnumber.text.Length == 0
            || ifsc.text.Length == 0 || holdername.text.Length == 0)
        {
            Alert("Please fill all Details..!");
            return;
        }
        if (accountnumber.text != reaccountnumber.text) { Alert("Account numbers not matched..!"); return; }
        // Eleven characters is the shortest length that passes; a ten-character number gets the
        // alert.
        if (accountnumber.text.Length <= 10) { Alert("Please enter valid Account Number..!"); return; }
        if (ifsc.text.Length != 11) { Alert("Please enter valid IFSC Code..!"); return; }
        if (_sending) return;
        StartCoroutine(Send());
    }

    private IEnumerator Send()
    {
        _sending = true;
        var request = Api.ClientFor(Host).Post("api/player/updatebank",
            ("playerid", PlayerPrefs.GetString("PID")),
            ("bankname", bankname.text),
            ("ac_no", accountnumber.text),
            ("ifsc", ifsc.text),
            ("holder", holdername.text));
        yield return request;
        // Cleared before the outcome is examined, so a refused player can correct the form and
        // send again.
        _sending = false;
        if (!request.Succeeded)
        {
            // The backend's own refusal, so the form stays open to be corrected.
            string refused = JsonReply.Parse(request.errorText)["message"];
            // An empty message or the text "null" is replaced by the general sentence.
            Alert(refused is { Length: > 0 } and not "null" ? refused : "Could not save your bank details. Please try again.");
            yield break;
        }
        AlertText.text = JsonReply.Parse(request.text)["message"];
        Alertwindow.Show();
        BankDetailsWIndow.SetActive(false);
        PlayerPrefs.SetString("Bank2", "1");
        PlayerInfoController.RefreshDetails(this);
    }

    private void Alert(string text)
    {
        AlertText.text = text;
        Alertwindow.Show();
    }
}
