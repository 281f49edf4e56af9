/*
 * Fetches the privacy policy and the terms from the backend and shows each in its own home panel.
 * Register stores one builder per key, and each runs Build, which lays out the screen, creates the
 * window behaviour around the text label and hands its Opened method to the panel. The first
 * Opened starts a coroutine that requests the page and writes the answer into Target. The two
 * concrete windows supply only the page name and the label.
 */
using System.Collections;
using LudoTarang.Engine;
using LudoTarang.Game.Rooms;

namespace LudoTarang.Game.Engage;

/// <summary>A policy text fetched from the backend once, the first time its window opens.</summary>
public abstract class PolicyTextWindow : Behaviour
{
    public const string ErrorText = "There is an error, please try again!";
    private bool _requested;

    protected abstract string Page { get; }
    protected abstract Text Target { get; }
    public bool Loading { get; private set; }

    public void Opened()
    {
        if (_requested) return;
        // Set before the coroutine starts, so opening the panel again, even mid-request, sends no
        // second request and leaves the text as it is.
        _requested = true;
        StartCoroutine(WaitForRequest());
    }

    public IEnumerator WaitForRequest()
    {
        // Escaping keeps the id a single query value: "a&b" is sent as "a%26b".
        string path = Page + "?player_id=" + Uri.EscapeDataString(Host.Config.PolicyPlayerId);
        Log.Info("Full Url to control : " + Host.Config.baseURL + path);
        // True only across the yield below; the spinner made in Build reads it through a callback.
        Loading = true;
        var www = Api.ClientFor(Host).Get(path);
        yield return www;
        Loading = false;
        // A success without a body gives an empty text, a failure the error text.
        Target.text = www.Succeeded ? www.text ?? "" : ErrorText;
    }
}

public sealed class PrivacyPolicyWindowController : PolicyTextWindow
{
    public Text privacyText = null!;
    protected override string Page => "privacy-policy.php";
    protected override Text Target => privacyText;
}

public sealed class TermsConditions : PolicyTextWindow
{
    public Text termsText = null!;
    protected override string Page => "terms-conditions.php";
    protected override Text Target => termsText;
}

/// <summary>The privacy policy and terms windows, and the about page link, as home panels.</summary>
public static class PolicyPages
{
    public const string PrivacyKey = "PrivacyPolicy";
    public const string TermsKey = "TermsConditions";

    public static void Register(GameHost host)
    {
        host.Context.Panels[PrivacyKey] = home => Build(home, PrivacyKey, "Privacy Policy", "privacyText",
            t => new PrivacyPolicyWindowController { privacyText = t }, TermsKey, "Terms");
        host.Context.Panels[TermsKey] = home => Build(home, TermsKey, "Terms & Conditions", "termsText",
            t => new TermsConditions { termsText = t }, PrivacyKey, "Privacy");
    }

    /// <summary>
    /// The make callback receives the label just created, so the window has its Target before
    /// Opened can run. The other key names the panel the left button switches to, and each
    /// registration passes its counterpart.
    /// </summary>
    private static Node Build(Node home, string key, string title, string textName, Func<Text, PolicyTextWindow> make, string other, string otherLabel)
    {
        var root = PanelChrome.Screen(home, key, title, showBalance: false);
        var card = PanelChrome.Card(root, "TextCard", 16, 104, 508, 760);
        var text = Ui.Label(card, textName, "", 20, 16, 468, 728, 18, Theme.Text, TextAlign.Left, wrap: true);
        text.VAlign = VerticalAlign.Top;
        var window = root.Add(make(text));
        PanelShell.InlineSpinner(root, Theme.Width / 2 - 28, 420, () => window.Loading);
        // The two buttons span the card's width: 16 to 266, a gap of 8, then 274 to 524, where the
        // card ends too (16 + 508).
        Ui.Button(root, "Other" + other, otherLabel, 16, 878, 250, 60, () =>
        {
            root.SetActive(false);
            PanelShell.ShowPanel(root, other);
        }, ButtonStyle.Ghost, 20);
        // The about page is a web page of the backend.
        Ui.Button(root, "OpenAbout", "About us", 274, 878, 250, 60, () => window.Host.Platform.OpenUrl(window.Host.Config.baseURL + "about-us"), ButtonStyle.Ghost, 20);
        PanelShell.On(root, window.Opened);
        return root;
    }
}
