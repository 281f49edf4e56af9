/*
 * Builds the code entry dialog and returns its parts, so the caller can read the field, change the
 * hint and restart the countdown. Checking a code and requesting a new one are left to the two
 * callbacks passed in.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>
/// The code entry window: the code field, verify, and the one resend countdown, after which
/// the resend control appears. Sign-in and the profile's new number both use it.
/// </summary>
public sealed record CodeWindow(Window Window, Node Card, Text Hint, InputField otpField, TimerOTP timerOTP, Button ResendButton)
{
    public static CodeWindow Build(Node parent, string name, Action verify, Action resend)
    {
        var otp = Ui.Dialog(parent, name, 460, 430, out var card);
        Ui.Label(card, "Title", "Enter OTP", 0, 22, 460, 44, 32, Theme.Accent, bold: true);
        var hint = Ui.Label(card, "Hint", "Type the 5-digit code we sent by SMS", 20, 70, 420, 30, 20, Theme.TextDim);
        var field = Ui.Field(card, "otpField", "• • • • •", 90, 118, 280, 72, ContentType.Pin, 5);
        field.FontSize = 36;
        Ui.Button(card, "VerifyButton", "Verify", 40, 216, 380, 64, verify, ButtonStyle.Accent, 26);
        var timerText = Ui.Label(card, "ResendTimer", "60 s", 40, 300, 380, 36, 20, Theme.TextDim);
        var resendButton = Ui.Button(card, "ResendButton", "Resend OTP", 130, 296, 200, 46, resend, ButtonStyle.Card, 20);
        var back = Ui.Button(card, "ChangeNumber", "Change number", 130, 360, 200, 44, () => otp.Hide(), ButtonStyle.Ghost, 18);
        back.Node.Get<Image>()!.Outline = null;
        var timer = otp.Node.Add(new TimerOTP { Timer = timerText, resendButton = resendButton.Node });
        // Runs in addition to the resend callback: the tap also restarts the countdown, which
        // hides the button for another 60 seconds.
        resendButton.onClick.AddListener(timer.resendOTP);
        // Hidden from the start, since no countdown runs until the caller invokes ResetTimer after
        // a code has been sent.
        resendButton.Node.SetActive(false);
        return new CodeWindow(otp, card, hint, field, timer, resendButton);
    }
}
