/*
 * Polls the development inbox for a code and shows it in a banner that slides in from the top.
 * Fetch starts the polling, LatestCode picks the code out of a reply, and Show displays it until
 * it is tapped or its time runs out. Build creates the banner hidden, and the caller sets target
 * to the field a tap should fill.
 */
using System.Collections;
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>
/// Development builds only: reads the code from the stand-in SMS inbox and shows it as the
/// phone's incoming-message banner would. Tapping the banner fills the code in.
/// </summary>
public sealed class DevSmsNotice : Behaviour
{
    public Node banner = null!;
    public Text SmsText = null!;
    public InputField? target;
    public string? code;
    /// <summary>
    /// Engine time, in seconds, after which Update hides the banner.
    /// </summary>
    private float _hideAt;

    public void Fetch(string number)
    {
        if (!Host.Config.DevelopmentMode) return;
        // Ends polling for an earlier request, so two loops cannot compete for the one banner.
        StopAllCoroutines();
        StartCoroutine(ReadInbox(number));
    }

    private IEnumerator ReadInbox(string number)
    {
        // The message may arrive a little after the send call returns, so there are up to five
        // tries with half a second after each. If none finds a code, the loop ends without a
        // message.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var www = Api.ClientFor(Host).Get("sms/inbox/" + Uri.EscapeDataString(number));
            yield return www;
            if (www.Succeeded && LatestCode(www.text) is { } found)
            {
                Show(found);
                yield break;
            }
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>The newest code in an inbox reply, or null when the reply holds none worth showing.</summary>
    internal static string? LatestCode(string? body)
    {
        var reply = JsonReply.Parse(body);
        // Three shapes are accepted: a bare array, an object with a "messages" list, and, when
        // there are no messages, an object that carries "otp" itself.
        var messages = reply.IsArray ? reply : reply.Node("messages");
        string text = messages.Count > 0 ? messages[messages.Count - 1]["otp"] : reply["otp"];
        // Anything but 1 to 10 digits becomes null, which ReadInbox treats as "not there yet" and
        // tries again.
        return text.Length is > 0 and <= 10 && text.All(char.IsAsciiDigit) ? text : null;
    }

    private void Show(string found)
    {
        code = found;
        SmsText.text = found + " is your Ludo Tarang verification code. Do not share it with anyone.";
        banner.SetActive(true);
        // At -140 a banner 112 high ends at -28, wholly above the top edge, and from there it
        // slides down to 14.
        banner.Position = new Vector2(banner.Position.X, -140);
        Host.Tweens.Move(banner, new Vector2(banner.Position.X, 14), 0.45f);
        _hideAt = (float)Time.time + 12;
    }

    public void OnTapped()
    {
        // Without a target the tap only dismisses the banner.
        if (code != null && target != null) target.text = code;
        banner.SetActive(false);
    }

    protected override void Update()
    {
        if (banner.ActiveSelf && Time.time > _hideAt) banner.SetActive(false);
    }

    public static DevSmsNotice Build(Node overlay)
    {
        var banner = Ui.Panel(overlay, "SmsNotice", 16, 14, Theme.Width - 32, 112, Color.Hex("#F4F5FA").WithAlpha(0.97f), 22, catchTaps: true);
        var icon = Ui.Panel(banner, "AppIcon", 16, 16, 40, 40, Theme.Success, 10);
        Ui.Picture(icon, "Glyph", Art.Icon("mail"), 4, 4, 32, 32);
        Ui.Label(banner, "From", "Messages · now", 68, 14, 300, 26, 18, Color.Hex("#5A607F"), TextAlign.Left);
        Ui.Label(banner, "Sender", "LD-TARANG", 68, 38, 300, 26, 20, Theme.TextDark, TextAlign.Left, bold: true);
        var text = Ui.Label(banner, "SmsText", "", 68, 62, Theme.Width - 120, 44, 18, Theme.TextDark, TextAlign.Left, wrap: true);
        var notice = banner.Add(new DevSmsNotice { banner = banner, SmsText = text });
        // The whole banner is the button, so a tap anywhere on it fills in the code.
        banner.Add<Button>().onClick.AddListener(notice.OnTapped);
        banner.SetActive(false);
        return notice;
    }
}
