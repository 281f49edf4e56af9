using System.Collections;
using System.Globalization;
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
    public Picture? defaultAvatar;

    private bool _updating;

    protected override void Start()
    {
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue.Node.SetActive(false);
            FourPlayerWinsText.SetActive(false);
        }
        defaultAvatar ??= avatar.Sprite;
        username.SetTextWithoutNotify(PlayerPrefs.GetString("PlayerName"));
        useremail.SetTextWithoutNotify(PlayerPrefs.GetString("PlayerEmail"));
        userphone.SetTextWithoutNotify(PlayerPrefs.GetString("PlayerPhone"));
        playername2.text = PlayerPrefs.GetString("PlayerName");
    }

    protected override void Update()
    {
        var ac = GameManager.Instance.ac_no;
        if (!string.IsNullOrEmpty(ac) && ac != "null")
        {
            bank_ac_no.text = MaskAccountNumber(ac);
            bool verified = GameManager.Instance.bankVerified;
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
        if (accountNumber.Length < 8) return accountNumber;
        return accountNumber[..3] + new string('X', accountNumber.Length - 7) + accountNumber[^4..];
    }

    /// <summary>Wins over games as a whole percentage, halves to the even neighbour.</summary>
    public static string WinRate(int wins, int played)
    {
        if (wins == 0 || played == 0) return "0%";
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
        int space = name.IndexOf(' ');
        playername.text = space >= 0 ? name[..space] : name;
        string Slot(int i) => i < data.Count ? data[i] ?? "" : "";
        static int Count(string s) => s == "null" ? 0 : JsonReply.ToInt(s);
        GamesPlayedValue.text = Slot(1);
        int wins = Count(Slot(3)) + Count(Slot(4));
        Log.Info("WON: " + wins);
        Log.Info("played: " + Slot(1));
        GamesWonValue.text = wins.ToString(CultureInfo.InvariantCulture);
        WinRateValue.text = WinRate(wins, Count(Slot(5)));
        TwoPlayerWinsValue.text = Slot(3);
        FourPlayerWinsValue.text = Slot(4);
    }

    public void UpdateProfile()
    {
        if (username.text.Length == 0 || useremail.text.Length == 0 || userphone.text.Length == 0)
        {
            Alert("Please fill all details");
            return;
        }
        if (_updating) return;
        StartCoroutine(SendProfile());
    }

    private IEnumerator SendProfile()
    {
        _updating = true;
        var request = Api.Post("api/player/updateprofile",
            ("playerid", PlayerPrefs.GetString("PID")),
            ("username", username.text),
            ("useremail", useremail.text),
            ("userphone", userphone.text));
        yield return request;
        _updating = false;
        if (!request.Succeeded)
        {
            Alert(JsonReply.Parse(request.errorText)["message"] is { Length: > 0 } refused and not "null" ? refused : "Could not update your details. Please try again.");
            yield break;
        }
        Alert(JsonReply.Parse(request.text)["message"]);
        RefreshDetails(this);
    }

    /// <summary>Asks the home screen for the player details now, so the panel shows the change at once.</summary>
    internal static void RefreshDetails(Behaviour from) => from.Scene?.Root.GetInChildren<InitHome>()?.GetDetaiils();

    public void logout()
    {
        var gm = GameManager.Instance;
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
        foreach (var name in new[] { preferred, "LoginSplash", "Splash", "Authentication" })
        {
            if (!host.Scenes.IsRegistered(name)) continue;
            host.Scenes.LoadScene(name);
            return;
        }
        Log.Warning("No sign-in scene is registered");
    }

    private void Alert(string text)
    {
        alertdialogtext.text = text;
        AlertDialog.Show();
    }
}
