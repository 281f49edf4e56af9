using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>
/// A new phone number reaches the profile only with the code sent to it: this sends the code,
/// shows the code window, has the backend check the code and hands its proof to the profile form.
/// </summary>
public sealed class PhoneVerification : Behaviour
{
    public const string Purpose = "phone";

    public PlayerInfoController info = null!;
    public Window OTPWindow = null!;
    public InputField otpField = null!;
    public TimerOTP timerOTP = null!;
    public Text? hint;
    public Node loading = null!;
    public DevSmsNotice? smsNotice;

    /// <summary>The number the last code went to.</summary>
    public string? number;

    // A proof the backend takes once, for one number: kept when the update after it did not
    // arrive, so trying again needs no second code.
    private string? _proof, _proofNumber;
    private bool _busy;

    public bool Busy => _busy;

    public string? ProofFor(string phone) => _proofNumber == phone ? _proof : null;

    public void ForgetProof() => _proof = _proofNumber = null;

    public void SendCode(string phone)
    {
        if (_busy) return;
        StartCoroutine(Send(phone, resend: false));
    }

    public void ReSendSMS()
    {
        if (_busy || number == null) return;
        StartCoroutine(Send(number, resend: true));
    }

    private IEnumerator Send(string phone, bool resend)
    {
        SetBusy(true);
        var fields = new List<(string, string)> { ("mobilenumber", phone), ("purpose", Purpose) };
        if (resend) fields.Add(("resend", "1"));
        var www = Api.ClientFor(Host).Post("api/mobile/sendotp", fields.ToArray());
        yield return www;
        SetBusy(false);
        if (!www.Succeeded)
        {
            info.Alert(Refusal(Step.Send, www.responseCode));
            yield break;
        }
        number = phone;
        if (hint != null) hint.text = "Type the 5-digit code we sent to " + phone;
        otpField.text = "";
        OTPWindow.Show();
        timerOTP.ResetTimer();
        smsNotice?.Fetch(phone);
    }

    public void VerifyOTP()
    {
        if (_busy || number == null) return;
        string typed = otpField.text;
        // A code is five digits; anything else cannot match and would only use up a try.
        if (typed.Length != 5 || !typed.All(char.IsAsciiDigit))
        {
            info.Alert(Refusal(Step.Verify, 401));
            return;
        }
        StartCoroutine(Verify(number, typed));
    }

    private IEnumerator Verify(string phone, string code)
    {
        SetBusy(true);
        var www = Api.ClientFor(Host).Post("api/mobile/verifyotp", ("mobilenumber", phone), ("otp", code), ("purpose", Purpose));
        yield return www;
        SetBusy(false);
        var reply = JsonReply.Parse(www.text);
        string proof = reply["verification"];
        if (!www.Succeeded || reply["message"] != "OTP Verified" || proof.Length == 0 || proof == "null")
        {
            info.Alert(Refusal(Step.Verify, www.Succeeded ? 401 : www.responseCode));
            yield break;
        }
        _proof = proof;
        _proofNumber = phone;
        OTPWindow.Hide();
        info.SendProfileWith(proof);
    }

    private void SetBusy(bool on)
    {
        _busy = on;
        loading.SetActive(on);
        // Above the code window, which moves to the top when it opens.
        if (on) loading.SetAsLastSibling();
    }

    public enum Step { Send, Verify, Update }

    /// <summary>What the player is told when a step is refused (0: the backend could not be reached).</summary>
    public static string Refusal(Step step, int status) => (step, status) switch
    {
        (_, 0) => "Cannot reach the server. Please check your connection and try again.",
        (Step.Verify, 400 or 401) => "OTP Verification Failed!",
        (_, 401) => "Your session has ended. Please sign in again.",
        (Step.Send or Step.Update, 409) => "This Mobile Number Already in Use..!",
        (Step.Send, 403) => "User Banned!",
        (Step.Update, 403) => "Verify The New Number With Its Code: press Update to get a new code.",
        (Step.Send, 429) => "Too Many Requests: please wait a while before asking for another code.",
        (Step.Verify, 429) => "Too Many Attempts: please ask for a new code later.",
        (Step.Send, 502) => "Error sending SMS, Please Try After Sometimes",
        (_, 400) => "Please check your details and try again.",
        _ => $"The server could not answer (error {status}). Please try again.",
    };
}
