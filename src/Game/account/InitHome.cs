/*
 * Drives the home screen by turning backend replies into stored preferences, fields of the shared
 * GameManager and on-screen text. Start launches two coroutines side by side: one posts for the
 * player details and hands a good reply to Apply, the other fetches the bot list and then triggers
 * the referral list. Connectivity carries the outcome of the latest details call between
 * controllers, and Update turns a change in it into showing or hiding the no-connection window.
 * The internal static helpers are shared with the menu controller, so a change to a preference key
 * or a statistics slot affects both.
 */
using System.Collections;
using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>
/// Whether the backend is reachable, as far as the desktop can tell: the outcome of the latest
/// player details call. The home screen's no-connection window follows it.
/// </summary>
public sealed class Connectivity
{
    /// <summary>
    /// Null until a details call has been answered or has failed; Update ignores null, so the
    /// no-connection window stays untouched before the first result.
    /// </summary>
    public bool? Reachable { get; set; }
    /// <summary>
    /// The menu's polling writes the value and the home screen's Update reads it, so this relies on
    /// the host handing both the same instance.
    /// </summary>
    public static Connectivity For(GameHost host) => host.Service(() => new Connectivity());
}

/// <summary>The home screen: wallet, player details once per opening, game sections and panels.</summary>
public sealed class InitHome : Behaviour, IBackFallback
{
    public Image PlayerMatchAvtar = null!;
    public Node LoadingScreen = null!, HandCricketWindow = null!, LudoWindoww = null!, ExitDialog = null!;
    public Node StartingWindow = null!, NointernetWindow = null!, noticewindow = null!, botTimer = null!, botNotice = null!, CopiedBtn = null!;
    public Text StartingTimer = null!, Coins = null!, WalletBalance = null!, DepositBalance = null!, BonusBalance = null!, WinBalance = null!, ReferrelCode = null!, ReferrelBalance = null!;
    /// <summary>The referral list's holder and item template, filled by the referral panel.</summary>
    public Node referralHolder = null!, referralItem = null!;
    /// <summary>
    /// Only slots 0 to 5 are written here, because Apply passes 6 to FillStatistics; the remaining
    /// ones stay null.
    /// </summary>
    public string[] DataArray = new string[10];
    public int referralicome;
    public int value = 60;
    /// <summary>The sharing component of this screen object; the referral panel sets it.</summary>
    public object? shareController;
    /// <summary>
    /// Maps a panel key to its root node. This class only reads it: a missing key makes OpenSection
    /// and ShowPanel answer with a "Coming soon" toast.
    /// </summary>
    public readonly Dictionary<string, Node> panels = new();
    /// <summary>
    /// The reachability the window already reflects. Details sets it together with the window, so
    /// the next Update sees no difference and does not log or toggle a second time.
    /// </summary>
    private bool? _reachableShown;

    protected override void Start()
    {
        var gm = GameManager.For(Host);
        // The flag lives in the shared GameManager, so the notice opens on the first start only
        // and stays hidden when the home screen is opened again with the same record.
        if (gm.notice == 0)
        {
            noticewindow.SetActive(true);
            gm.notice = 1;
        }
        else noticewindow.SetActive(false);
        if (gm.avatarMy != null) PlayerMatchAvtar.Sprite = gm.avatarMy;
        LoadingScreen.SetActive(true);
        StartCoroutine(Details());
        StartCoroutine(GetBots());
    }

    protected override void Update()
    {
        var reachable = Connectivity.For(Host).Reachable;
        // Acts on a change, not on the state: going from true to false opens the window once, and
        // further failed polls leave it alone until a call succeeds.
        if (reachable != _reachableShown && reachable != null)
        {
            _reachableShown = reachable;
            if (reachable == false)
            {
                Log.Info("No internet connection.");
                NointernetWindow.SetActive(true);
            }
            else NointernetWindow.SetActive(false);
        }
    }

    /// <summary>The back key asks before leaving only when no panel or window is open.</summary>
    public void OnBackWithNothingOpen() => OnBackButtonPressed();

    public void GetDetaiils() => StartCoroutine(Details());

    /// <summary>
    /// Makes one request and ends, unlike the menu's version, which loops. A reply counts as
    /// reachable as soon as the request succeeds, but its values are applied only when the message
    /// text matches exactly.
    /// </summary>
    public IEnumerator Details()
    {
        var www = Api.ClientFor(Host).Post("api/player/details", ("playerid", Api.PlayerIdOf(Host)));
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "details failed");
            Connectivity.For(Host).Reachable = false;
            LoadingScreen.SetActive(false);
            NointernetWindow.SetActive(true);
            _reachableShown = false;
        }
        else
        {
            Connectivity.For(Host).Reachable = true;
            NointernetWindow.SetActive(false);
            _reachableShown = true;
            var reply = JsonReply.Parse(www.text);
            if (reply["message"] == "All Details Fetched Successfully") ApplyUntilNotANumber(reply);
        }
        // Runs after success and failure alike. It comes after Apply so that a newly stored
        // pic_url is used; after a failure the address saved earlier still gives a picture.
        LoadProfilePicture();
    }

    /// <summary>The single reply is taken value by value and stops at the first one that is not a number.</summary>
    private void ApplyUntilNotANumber(JsonReply reply)
    {
        // Nothing is rolled back: what Apply wrote before the exception stays. If game_win_amount
        // is not a number, for example, the coins and the played amount are already updated, while
        // the bank fields and the configuration keep their former values.
        try { Apply(reply); }
        catch (FormatException e) { Log.Warning("Player details: a value is not a number; the reply stops there: " + e.Message); }
    }

    private void Apply(JsonReply reply)
    {
        var prefs = PlayerPrefs;
        var gm = GameManager.For(Host);
        var pd = reply.Node("playerdata");
        var cfg = reply.Node("gameconfig");
        // Hidden before the first conversion, so a value that is not a number cannot leave the
        // loading screen up.
        LoadingScreen.SetActive(false);
        // Converted ahead of the writes below, so an unreadable balance stops the reply before any
        // preference changes.
        int balance = Balance(pd);
        prefs.SetString("PlayerName", pd["username"]);
        prefs.SetString("PlayerEmail", pd["useremail"]);
        prefs.SetString("PlayerPhone", pd["userphone"]);
        gm.TotalCoins = balance;
        Coins.text = Ui.Rupees(balance);
        gm.playertotalplayedamount = JsonReply.ToInt(pd["game_played_amount"]);
        gm.playertotalwinamount = JsonReply.ToInt(pd["game_win_amount"]);
        prefs.SetString("g_email", pd["useremail"]);
        prefs.SetString("phone", pd["userphone"]);
        prefs.SetInt("Coins", balance);
        gm.holdername = pd["accountHolder"];
        gm.ac_no = pd["accountNumber"];
        gm.ifsc = pd["ifsc"];
        gm.bankname = pd["bankname"];
        gm.bankVerified = pd["bank_verified"] is "1" or "True" or "true";
        StoreConfig(prefs, pd, cfg);
        if (pd["photo"] != "null")
        {
            prefs.SetString("pic_name", pd["photo"]);
            prefs.SetString("pic_url", pd["photo"]);
            HomeScreen.Raise(this, "LoadImageProfile");
        }
        WalletBalance.text = pd["playcoin"];
        int wincoin = IntOrZeroWhenNull(pd["wincoin"]), bonus = IntOrZeroWhenNull(pd["refrelCoin"]);
        // The deposit part is what remains of the balance after winnings and bonus: a playcoin of
        // 500 with a wincoin of 120 and a refrelCoin of 30 shows 350.
        DepositBalance.text = (IntOrZeroWhenNull(pd["playcoin"]) - wincoin - bonus).ToString(CultureInfo.InvariantCulture);
        BonusBalance.text = pd["refrelCoin"];
        WinBalance.text = pd["wincoin"];
        ReferrelCode.text = pd["refer_code"];
        FillStatistics(DataArray, pd, 6);
        StoreCounts(prefs, pd);
        LoadingScreen.SetActive(false);
        HomeScreen.Raise(this, "Details");
    }

    /// <summary>"playcoin", or "totalcoin" when "playcoin" is null.</summary>
    internal static int Balance(JsonReply pd)
        => JsonReply.ToInt(BalanceText(pd));

    /// <summary>
    /// Returns text, not a number, so that each caller chooses the conversion: Balance converts
    /// directly, while the menu goes through DetailsNumbers and can skip a bad value.
    /// </summary>
    internal static string BalanceText(JsonReply pd) => pd["playcoin"] == "null" ? pd["totalcoin"] : pd["playcoin"];

    /// <summary>
    /// Only the text "null" becomes 0; other text goes on to ToInt. IntOrZero below is the lenient
    /// one and gives 0 for whatever cannot be read.
    /// </summary>
    internal static int IntOrZeroWhenNull(string text) => text == "null" ? 0 : JsonReply.ToInt(text);

    private static int IntOrZero(string text) => JsonReply.TryInt(text, out int v) ? v : 0;

    /// <summary>Keys both home controllers store from the same reply, in the same order.</summary>
    internal static void StoreConfig(KeyValueStore prefs, JsonReply pd, JsonReply cfg, Action? afterName = null, Action? afterMinWithdraw = null,
        DetailsNumbers? numbers = null)
    {
        // The home screen passes nothing and gets the stopping behaviour that ApplyUntilNotANumber
        // relies on; the menu passes the skipping one, where a bad value leaves its preference as
        // it was.
        numbers ??= DetailsNumbers.Stopping;
        prefs.SetInt("ReferCode", IntOrZero(pd["refer_code"]));
        prefs.SetInt("SignupBonus", IntOrZero(cfg["signup_bonus"]));
        if (numbers.Int("game_time", cfg["game_time"], out int gameTime)) prefs.SetInt("GameTimer", gameTime);
        prefs.SetString("GameName", cfg["website_name"]);
        // The two callbacks let the menu slip its own fields in at fixed points. Where a bad value
        // stops the reply, position decides what has already been stored, so moving them changes
        // the result.
        afterName?.Invoke();
        string minWithdraw = cfg["min_withdraw"];
        // An absent minimum withdrawal is stored as 50, whereas one that is present but not
        // numeric goes through the numbers policy and never becomes 50.
        if (minWithdraw is "null" or "") prefs.SetInt("MW", 50);
        else if (numbers.Int("min_withdraw", minWithdraw, out int mw)) prefs.SetInt("MW", mw);
        afterMinWithdraw?.Invoke();
        if (numbers.Int("bot_win_per", cfg["bot_win_per"], out int botWin)) prefs.SetInt("bot_win_per", botWin);
        string holder = pd["accountHolder"];
        // With no holder only Bank changes; HN, AN and IFSC keep what was stored before, so Bank
        // is the key that tells whether a reply supplied them.
        if (holder is "" or "null") prefs.SetString("Bank", "NO");
        else
        {
            prefs.SetString("HN", holder);
            prefs.SetString("AN", pd["accountNumber"]);
            prefs.SetString("IFSC", pd["ifsc"]);
            prefs.SetString("Bank", "YES");
        }
        string commission = cfg["commission"];
        // A null or empty commission is passed over before conversion, so the stored Comm survives
        // and a stopping policy is not triggered.
        if (commission is not ("null" or "") && numbers.Float("commission", commission, out float comm)) prefs.SetFloat("Comm", comm);
    }

    /// <summary>The profile statistics slots (the home screen fills 0 to 5, the menu 0 to 9).</summary>
    internal static void FillStatistics(string[] slots, JsonReply pd, int count)
    {
        // Position is the contract, since the profile view receives the bare array. GamePlayed
        // fills both slot 1 and slot 5; inserting an entry would shift all the later ones.
        string[] all =
        {
            pd["wincoin"], pd["GamePlayed"], pd["totalcoin"], pd["twoPlayWin"], pd["FourPlayWin"], pd["GamePlayed"],
            pd["hg_win"], pd["HandGamePlayed"], pd["useremail"], pd["userphone"],
        };
        // Bounded by the array as well as by count, so a shorter array is filled as far as it
        // goes.
        for (int i = 0; i < count && i < slots.Length; i++) slots[i] = all[i];
    }

    internal static void StoreCounts(KeyValueStore prefs, JsonReply pd, DetailsNumbers? numbers = null)
    {
        numbers ??= DetailsNumbers.Stopping;
        if (numbers.Int("GamePlayed", pd["GamePlayed"], out int played)) prefs.SetInt("GamePlayed", played);
        // The total is written only when both counts are numbers: 3 and 2 store 5, but with one
        // unreadable the previous total remains instead of a partial sum.
        if (numbers.Int("twoPlayWin", pd["twoPlayWin"], out int two) && numbers.Int("FourPlayWin", pd["FourPlayWin"], out int four))
            prefs.SetInt("total_win", two + four);
        string bonus = pd["refrelCoin"];
        prefs.SetString("refrelCoin", bonus == "null" ? "0" : bonus);
    }

    private void LoadProfilePicture()
    {
        string url = PlayerPrefs.GetString("pic_url");
        // An address of 12 characters or fewer starts no download, which also covers an empty
        // preference and a stored "null".
        if (url.Length > 12) StartCoroutine(DownloadAvatar(Host, url, pic => PlayerMatchAvtar.Sprite = pic));
    }

    internal static IEnumerator DownloadAvatar(GameHost host, string url, Action<Picture> shown)
    {
        var www = Api.ClientFor(host).DownloadPicture(url);
        yield return www;
        if (www.picture == null)
        {
            Log.Warning("Profile picture download failed: " + www.error);
            yield break;
        }
        // Stored in the shared record before the callback runs, so a screen started later can show
        // the picture at once without waiting for its own download.
        GameManager.For(host).avatarMy = www.picture;
        shown(www.picture);
    }

    /// <summary>The home screen's bot list fetch: names again, and the referral list after it.</summary>
    public IEnumerator GetBots()
    {
        // Cleared before the request, so after a failed call the holder stays empty, because
        // GetReferral below is reached only on success.
        referralHolder.DestroyChildren();
        var www = Api.ClientFor(Host).Post("api/player/getbots");
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "getbots failed");
            yield break;
        }
        GetReferral();
        var bots = JsonReply.Parse(www.text).Node("bots");
        int n = bots.Count;
        var gm = GameManager.For(Host);
        // Taken before the arrays are replaced; the loop needs the former pictures to avoid
        // downloading them again. Reuse goes by index, not by name or address.
        var oldPictures = gm.botsImage;
        gm.botsName = new string[n];
        gm.botsImage = new Picture?[n];
        // The downloads finish later and write through this local. If another call has replaced
        // gm.botsImage by then, they still fill the array they were started for.
        var pool = gm.botsImage;
        for (int i = 0; i < n; i++)
        {
            var bot = bots[i];
            if (!SplashController.HasValue(bot, "username") || !SplashController.HasValue(bot, "photo"))
            {
                Log.Warning($"Bot at index {i} is missing username or photo.");
                // An incomplete bot keeps its slot with an empty name and no picture, so names and
                // pictures stay aligned by index.
                gm.botsName[i] = "";
                continue;
            }
            gm.botsName[i] = bot["username"];
            // The pool holds pictures, not addresses: keep what start-up downloaded, fetch what it missed.
            if (oldPictures != null && i < oldPictures.Length && oldPictures[i] != null) pool[i] = oldPictures[i];
            else
            {
                // A for loop has a single i that all its lambdas would share; without this copy a
                // finished download would write at the final value of i, which is n.
                int index = i;
                StartCoroutine(SplashController.LoadBotPic(Host, bot["photo"], pic => { if (pic != null) pool[index] = pic; }));
            }
        }
    }

    /// <summary>Asks the referral panel to load the list into <see cref="referralHolder"/>.</summary>
    public void GetReferral()
    {
        referralicome = 0;
        HomeScreen.Raise(this, "GetReferral");
    }

    public void CopyReferrelCode()
    {
        CopyToClipboard(ReferrelCode.text);
        CopiedBtn.SetActive(true);
        // A second press within the two seconds does not extend the display: the mark is hidden
        // two seconds after the first press.
        if (!IsInvoking(nameof(DisableCopied))) Invoke(nameof(DisableCopied), 2);
    }

    public void DisableCopied() => CopiedBtn.SetActive(false);

    public void CopyToClipboard(string text)
    {
        Host.Platform.SetClipboard(text);
        Log.Info("Text copied to clipboard: " + text);
    }

    public void ShareReferrelCode()
        => ShareText("Hi, Dost!\r\n\r\nLudoVantra par khelo aur jeeto!\r\n\r\nAbhi download karo Ludo Vantra aur pao sign-up bonus!\r\n\r\nLudo khelo aur roz kamao 1 lakh tak!\r\n\r\nRefer Code: "
            + ReferrelCode.text + "\n\nDownload LudoVantra now:\r\n: " + Host.Config.ShareApkLink);

    /// <summary>The desktop has no share sheet: the text goes to the clipboard with a notice.</summary>
    public void ShareText(string text)
    {
        CopyToClipboard(text);
        if (Scene is { } scene) Toast.Show(scene, "Invitation copied. Paste it in any chat to share.");
    }

    public void OpenLudo() => OpenSection(LudoWindoww, HandCricketWindow, HomePanels.LudoContest);

    public void OpenHandCricket() => OpenSection(HandCricketWindow, LudoWindoww, HomePanels.HandCricket);

    private void OpenSection(Node open, Node other, string key)
    {
        // The other section is hidden before the key is checked, so it closes even when the
        // requested one only produces the toast.
        other.SetActive(false);
        if (!panels.ContainsKey(key))
        {
            if (Scene is { } scene) Toast.Show(scene, "Coming soon");
            return;
        }
        StartCoroutine(Countdown(0, open));
    }

    private IEnumerator Countdown(int seconds, Node open)
    {
        // OpenSection passes 0, which skips the loop and opens the window without a countdown.
        // With 3 it would show 3, 2 and 1 for a second each before opening.
        while (seconds > 0)
        {
            StartingWindow.SetActive(true);
            StartingTimer.text = seconds.ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(1);
            seconds--;
        }
        open.SetActive(true);
        open.SetAsLastSibling();
        StartingWindow.SetActive(false);
    }

    /// <summary>Shows a panel by its key, or says it is not there yet.</summary>
    public void ShowPanel(string key)
    {
        if (panels.TryGetValue(key, out var panel))
        {
            panel.SetActive(true);
            panel.SetAsLastSibling();
        }
        else if (Scene is { } scene) Toast.Show(scene, "Coming soon");
    }

    /// <summary>Sign-out: the next start asks for sign-in, and the session is revoked on the backend.</summary>
    public void Logout()
    {
        // The request is created while the token is still stored, and only if there is one.
        // Nothing waits for its answer, so signing out continues even when the backend cannot be
        // reached.
        if (PlayerPrefs.GetProtected(Api.TokenKey) is { Length: > 0 }) Api.ClientFor(Host).Post("api/mobile/logout");
        Api.SetToken(Host, null);
        PlayerPrefs.SetString("PID", "");
        PlayerPrefs.SetInt("mylogin", 0);
        Host.Scenes.LoadScene("Authentication");
    }

    public void LeftApp() => Host.Quit();

    public void ContactUS() => Links.Open(this, Host.Config.ContactURL);

    public void OnBackButtonPressed()
    {
        ExitDialog.SetActive(true);
        ExitDialog.SetAsLastSibling();
    }

    public void startTimer()
    {
        if (GameManager.For(Host).type != MyGameType.Private) botTimer.SetActive(true);
        value = 60;
        SetWaitingText();
        // Cancels a countdown still running from an earlier call; two repeating ticks would lower
        // value twice a second.
        CancelInvoke(nameof(TickTimer));
        InvokeRepeating(nameof(TickTimer), 1, 1);
    }

    public void TickTimer()
    {
        value--;
        SetWaitingText();
        // The first tick comes after one second and lowers 60 to 59, so the notice appears on the
        // sixtieth tick, and the repetition is cancelled there before value can go negative.
        if (value > 0) return;
        botNotice.SetActive(true);
        CancelInvoke(nameof(TickTimer));
    }

    private void SetWaitingText()
    {
        // Two digits keep the text the same length: 9 is shown as "09". A timer node without a
        // Text is passed over.
        if (botTimer.Get<Text>() is { } t) t.text = "Waiting for Opponent " + value.ToString("00", CultureInfo.InvariantCulture) + " sec.";
    }
}
