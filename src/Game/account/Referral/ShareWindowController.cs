/*
 * Puts invitation text on the clipboard and tells the player with a toast. ShareWindowController
 * shows the code and bonus from the preferences, then composes a version with the download link
 * and passes it to NativeShare.ShareOnDesktop. NativeShare can also request a screenshot, wait for
 * its file and finish in Share, which copies the text together with the picture's path.
 */
using System.Collections;
using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>The invitation window with the longer invitation text.</summary>
public sealed class ShareWindowController : Behaviour
{
    public Text inviteCodeText = null!;
    public Text Subject = null!;
    public string body = "";

    protected override void Start()
    {
        int bonus = PlayerPrefs.GetInt("SignupBonus");
        int code = PlayerPrefs.GetInt("ReferCode");
        inviteCodeText.text = code.ToString(CultureInfo.InvariantCulture);
        Subject.text = "Earn Bonus " + bonus.ToString(CultureInfo.InvariantCulture)
            + " INR by inviting your friends to download and play this Game " + PlayerPrefs.GetString("GameName")
            + ". Bonus amount will be credited to your account when your friends signup using your invite code. "
            + code.ToString(CultureInfo.InvariantCulture);
        Log.Info("Here Is full deasc -------" + Subject.text);
    }

    public void OnAndroidTextSharingClick() => StartCoroutine(ShareInvitation());

    private IEnumerator ShareInvitation()
    {
        // The preferences are read again and the text is composed anew, because the shared version
        // also carries the download link that Subject lacks.
        int bonus = PlayerPrefs.GetInt("SignupBonus");
        int code = PlayerPrefs.GetInt("ReferCode");
        body = "Earn Bonus " + bonus.ToString(CultureInfo.InvariantCulture) + " INR by inviting your friends to download and play "
            + PlayerPrefs.GetString("GameName")
            + ". Bonus amount will be credited to your account when your friends signup using your invite code. "
            + code.ToString(CultureInfo.InvariantCulture) + " Download link :- " + Host.Config.ShareApkLink;
        Log.Info(body);
        yield return null;
        NativeShare.ShareOnDesktop(this, body);
    }
}

/// <summary>Sharing on the desktop: text to the clipboard with a notice; a screenshot is saved beside it.</summary>
public sealed class NativeShare : Behaviour
{
    public const string Copied = "Copied to clipboard - paste it to share";
    public string ScreenshotName = "ScreenshotLudo.png";

    public static void ShareOnDesktop(Behaviour from, string text)
    {
        from.Host.Platform.SetClipboard(text);
        // Outside a scene the text is still copied; only the toast is left out.
        if (from.Scene is { } scene) Toast.Show(scene, Copied);
    }

    public void ShareScreenshotWithText(string text) => StartCoroutine(ShareScreenshot(text));

    private IEnumerator ShareScreenshot(string text)
    {
        string path = Path.Combine(Host.Options.DataDir, ScreenshotName);
        // The wait below takes the file's existence as the sign that the picture is there, so the
        // previous one has to go first. Deleting a file that does not exist raises nothing.
        try { File.Delete(path); }
        catch (IOException e) { Log.Warning("Old screenshot stays: " + e.Message); }
        // Null while the answer is pending, then whatever the callback reports; a request turned
        // down at once counts as false.
        bool? taken = null;
        if (!Host.Platform.RequestScreenshot(path, ok => taken = ok)) taken = false;
        Log.Info("Screenshot path: " + path + " Text: " + text);
        Log.Info("Delay share");
        // A host that cannot draw never writes the file, so stop waiting once it says so.
        while (!File.Exists(path) && taken != false) yield return new WaitForSeconds(0.05f);
        // An empty path tells Share that there is no picture.
        Share(text, File.Exists(path) ? path : "", "", "");
    }

    public const string ScreenshotCopied = "Screenshot saved - its path and the text are copied";
    public const string NoScreenshot = "No screenshot on this screen - the text is copied";

    /// <summary>The desktop has no share sheet: the text, and the picture's path on a line of its own, go to the clipboard.</summary>
    public void Share(string shareText, string imagePath, string url, string subject)
    {
        // For the text Hi and the path /d/a.png the clipboard gets Hi, a line break, then
        // /d/a.png; with an empty path it gets Hi alone.
        Host.Platform.SetClipboard(imagePath.Length > 0 ? shareText + "\n" + imagePath : shareText);
        if (imagePath.Length > 0) Log.Info("Screenshot saved: " + imagePath);
        if (Scene is { } scene)
            Toast.Show(scene, imagePath.Length > 0 ? ScreenshotCopied : NoScreenshot);
    }
}
