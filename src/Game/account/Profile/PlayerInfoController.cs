/*
 * Shows the player's details and statistics, saves edits to them and ends the session. Start fills
 * the form from PlayerPrefs, FillProfileData takes the statistics from its caller, and Update
 * keeps the bank lines in step with GameManager. UpdateProfile checks the form and either posts it
 * through SendProfile or, for a new phone number, first starts PhoneVerification, which comes back
 * through SendProfileWith. PlayerPrefs holds the last accepted values, and the stored phone number
 * decides whether a code is needed. The phoneVerification field must therefore be assigned before
 * the form can be saved.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>Statistics, personal details, the bank status line and log-out.</summary>
public sealed class PlayerInfoController : Behaviour
{
    public Image avatar = null!;
    public Text playername = null!;
    public Text playername2 = null!;
    public InputField username = null!;
    public InputField useremail = null!;
    public InputField userphone = null!;
    public Window AlertDialog = null!;
    public Text alertdialogtext = null!;
    public Text bank_ac_no = null!;
    public Text bankstatustext = null!;
    public Text GamesPlayedValue = null!;
    public Text GamesWonValue = null!;
    public Text WinRateValue = null!;
    public Text TwoPlayerWinsValue = null!;
    public Text FourPlayerWinsValue = null!;
    public Node FourPlayerWinsText = null!;
    /// <summary>
    /// The image's first picture, captured once by Start or FillProfileData, whichever runs first,
    /// and used again when the player has none.
    /// </summary>
    public Picture? defaultAvatar;
    public PhoneVerification phoneVerification = null!;

    /// <summary>
    /// True while a profile request is under way; UpdateProfile and SendProfileWith both check it,
    /// so two requests do not overlap.
    /// </summary>
    private bool _updating;

    protected override void Start()
    {
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue.Node.SetActive(false);
            FourPlayerWinsText.SetActive(false);
        }
        defaultAvatar ??= avatar.Sprite;
        // Filled without notifying, so loading stored values does not count as an edit by the
        // player.
        username.SetTextWithoutNotify(PlayerPrefs.GetString("PlayerName"));
        useremail.SetTextWithoutNotify(PlayerPrefs.GetString("PlayerEmail"));
        userphone.SetTextWithoutNotify(PlayerPrefs.GetString("PlayerPhone"));
        playername2.text = PlayerPrefs.GetString("PlayerName");
    }

    /// <summary>
    /// Reads GameManager afresh on each call, so a changed account or verification state shows up
    /// without anyone telling this panel.
    /// </summary>
    protected override void Update()
    {
        var ac = GameManager.For(Host).ac_no;
        // The text "null" counts as no account, just like an empty value.
        if (!string.IsNullOrEmpty(ac) && ac != "null")
        {
            bank_ac_no.text = MaskAccountNumber(ac);
            bool verified = GameManager.For(Host).bankVerified;
            bankstatustext.text = verified ? "Verified" : "Not verified";
            bankstatustext.Color = verified ? Theme.Success : Theme.Accent;
        }
        else
        {
            bank_ac_no.text = "Please fill your bank details";
            bankstatustext.text = "Unverified";
            bankstatustext.Color = Theme.Danger;
        }
    }

    public static string MaskAccountNumber(string accountNumber)
    {
        // Seven characters stay readable, three in front and four behind, so eight is the shortest
        // length with anything to mask: 12345678 becomes 123X5678. Shorter numbers come back
        // unchanged.
        if (accountNumber.Length < 8) return accountNumber;
        return accountNumber[..3] + new string('X', accountNumber.Length - 7) + accountNumber[^4..];
    }

    /// <summary>Wins over games as a whole percentage, halves to the even neighbour.</summary>
    public static string WinRate(int wins, int played)
    {
        // Also keeps the division below from running with zero games played.
        if (wins == 0 || played == 0) return "0%";
        // One win in 8 games is 12.5 and gives 12%, while 3 in 8 is 37.5 and gives 38%.
        double rate = Math.Round((double)wins / played * 100, MidpointRounding.ToEven);
        return rate.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Fills the header and statistics from the home screen's statistics slots (1, 3, 4, 5 are read).</summary>
    public void FillProfileData(Picture? avatarSprite, string name, IReadOnlyList<string> data)
    {
        // The menu may fill the panel in the frame it opens, before Start.
        defaultAvatar ??= avatar.Sprite;
        avatar.Sprite = avatarSprite ?? defaultAvatar;
        name ??= "";
        // The large name line shows only the part before the first space; a name without a space
        // is shown whole.
        int space = name.IndexOf(' ');
        playername.text = space >= 0 ? name[..space] : name;
        // A short list or a null entry reads as empty text instead of throwing, so the caller may
        // pass fewer slots.
        string Slot(int i) => i < data.Count ? data[i] ?? "" : "";
        static int Count(string s) => s == "null" ? 0 : JsonReply.ToInt(s);
        GamesPlayedValue.text = Slot(1);
        // Total wins are the two-player wins in slot 3 plus the four-player wins in slot 4; a slot
        // holding "null" adds 0.
        int wins = Count(Slot(3)) + Count(Slot(4));
        Log.Info("WON: " + wins);
        Log.Info("played: " + Slot(1));
        GamesWonValue.text = wins.ToString(CultureInfo.InvariantCulture);
        // The rate divides by slot 5, while the played tile above shows slot 1.
        WinRateValue.text = WinRate(wins, Count(Slot(5)));
        TwoPlayerWinsValue.text = Slot(3);
        FourPlayerWinsValue.text = Slot(4);
    }

    /// <summary>
    /// Checks run from cheap to costly: empty fields, then the phone format, then whether a request
    /// is already pending. Only a form that passes them all reaches the network.
    /// </summary>
    public void UpdateProfile()
    {
        if (username.text.Length == 0 || useremail.text.Length == 0 || userphone.text.Length == 0)
        {
            Alert("Please fill all details");
            return;
        }
        string phone = userphone.text;
        if (phone.Length != 10 || !phone.All(char.IsAsciiDigit))
        {
            Alert("Please Enter 10 Digit Phone Number");
            return;
        }
        if (_updating || phoneVerification.Busy) return;
        // An unchanged number needs no proof. A changed one reuses a proof still held for exactly
        // that number, and otherwise a code is sent and the form goes out later through
        // SendProfileWith.
        if (phone == PlayerPrefs.GetString("PlayerPhone"))
            StartCoroutine(SendProfile(null));
        else if (phoneVerification.ProofFor(phone) is { } proof)
            StartCoroutine(SendProfile(proof));
        else
            phoneVerification.SendCode(phone);
    }

    /// <summary>The new number was checked: send the form with the backend's proof of it.</summary>
    internal void SendProfileWith(string verification)
    {
        if (!_updating) StartCoroutine(SendProfile(verification));
    }

    private IEnumerator SendProfile(string? verification)
    {
        _updating = true;
        // Copied before the request waits, so the values stored afterwards are the ones sent, even
        // if the fields are edited meanwhile.
        string name = username.text, email = useremail.text, phone = userphone.text;
        var fields = new List<(string, string)>
        {
            ("playerid", PlayerPrefs.GetString("PID")), ("username", name), ("useremail", email), ("userphone", phone),
        };
        // Sent only for a changed number; the field is left out altogether when there is no proof.
        if (verification != null) fields.Add(("verification", verification));
        var request = Api.ClientFor(Host).Post("api/player/updateprofile", fields.ToArray());
        yield return request;
        _updating = false;
        if (!request.Succeeded)
        {
            // A used or refused proof is of no more use; one that never arrived still is.
            if (request.responseCode is 403 or 409) phoneVerification.ForgetProof();
            Alert(PhoneVerification.Refusal(PhoneVerification.Step.Update, request.responseCode));
            yield break;
        }
        // The accepted update has used the proof up, so ProofFor must not offer it again.
        phoneVerification.ForgetProof();
        // The backend has these now; the next Update must compare with the new number, not wait for the next details reply.
        PlayerPrefs.SetString("PlayerName", name);
        PlayerPrefs.SetString("PlayerEmail", email);
        PlayerPrefs.SetString("PlayerPhone", phone);
        PlayerPrefs.SetString("g_email", email);
        PlayerPrefs.SetString("phone", phone);
        playername2.text = name;
        Alert(JsonText(request.text, "message"));
        // Asks the home screen, if the scene has one, to fetch the details again.
        Scene?.Root.GetInChildren<InitHome>()?.GetDetaiils();
    }

    /// <summary>A reply value as JSON writes it: a string keeps its double quotes.</summary>
    internal static string JsonText(string? body, string key)
    {
        try
        {
            // For {"message":"Done"} the result is "Done" with its quotes, and a JSON null gives
            // the text null. A missing key, a body that is not an object, or an empty or malformed
            // one gives an empty string.
            if (JsonNode.Parse(body ?? "") is JsonObject o && o.TryGetPropertyValue(key, out var v))
                return v?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";
        }
        catch (JsonException) { }
        return "";
    }

    /// <summary>Asks the home screen for the player details now, so the panel shows the change at once.</summary>
    internal static void RefreshDetails(Behaviour from) => from.Scene?.Root.GetInChildren<InitHome>()?.GetDetaiils();

    /// <summary>
    /// Clears the player's values in GameManager as well as the stored preferences, then leaves for
    /// the sign-in route, so the next sign-in does not start with this player's name, coins or bank
    /// details.
    /// </summary>
    public void logout()
    {
        var gm = GameManager.For(Host);
        gm.avatarMy = null;
        gm.resetAllData();
        gm.holdername = gm.ac_no = gm.ifsc = gm.bankname = null;
        gm.TotalCoins = 0;
        gm.nameMy = null;
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        OpenSignIn(Host, "LoginSplash");
    }

    /// <summary>Opens the sign-in route: the named scene when registered, else the start-up or sign-in scene.</summary>
    internal static void OpenSignIn(GameHost host, string preferred)
    {
        // The first registered name wins. If "login" is preferred but only "Splash" and
        // "Authentication" are registered, "Splash" is loaded.
        foreach (var name in new[] { preferred, "LoginSplash", "Splash", "Authentication" })
        {
            if (!host.Scenes.IsRegistered(name)) continue;
            host.Scenes.LoadScene(name);
            return;
        }
        Log.Warning("No sign-in scene is registered");
    }

    /// <summary>
    /// Shared with PhoneVerification, which reports its refusals through this same window.
    /// </summary>
    internal void Alert(string text)
    {
        alertdialogtext.text = text;
        AlertDialog.Show();
    }
}
