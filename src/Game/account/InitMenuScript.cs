/*
 * Keeps the home menu up to date by polling the backend for as long as it lives, and carries out
 * the menu's actions. Start resets the shared GameManager to a plain two-player game, registers
 * the menu's nodes and itself there, and launches the polling coroutine. Successful replies go
 * through Apply, which reuses InitHome's static helpers but skips unreadable values where the home
 * screen stops. The menu actions mostly set game mode flags on GameManager first and then switch
 * nodes or ask InitHome to show a panel, so home has to be assigned before they are used.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using LudoTarang.Engine;
using LudoTarang.Game.Engage;

namespace LudoTarang.Game.Account;

/// <summary>The home menu: the player details every 4 seconds, the game configuration, the menu actions.</summary>
public sealed class InitMenuScript : Behaviour
{
    /// <summary>The menu of the host whose frame runs on this thread (the shared record holds it).</summary>
    public static InitMenuScript? inst => GameManager.Instance.initMenuScript as InitMenuScript;

    /// <summary>
    /// The last readable bot_status; a reply with an unreadable one leaves it unchanged.
    /// </summary>
    public int botEnebal;
    /// <summary>Details replies handled so far (answers and failures); unattended runs wait for the first.</summary>
    public int DetailsReplies { get; private set; }
    public int value = 30;
    public string[] DataArray = new string[10];
    /// <summary>
    /// Start fills these from the host configuration, and the names do not all match the content:
    /// WhatsappLink holds ContactURL and FacebookLink holds TelegramURL. PrivacyPolicyLink is only
    /// the backend root, to which the page name is added on opening.
    /// </summary>
    public string WhatsappLink = "", FacebookLink = "", YoutubeLink = "", PrivacyPolicyLink = "", ContactUSLink = "";

    public Node LoadingScreen = null!;
    public Text coinsText = null!, NoticeDetails = null!, playerName = null!;
    public Image playerAvatar = null!;
    public Image? profilePanelAvatar;
    public Node? FacebookLinkButton, dialog, easyPlayLoginDialog, easyPlayWalletDialog, dialogNew, dialogPlayers, dialogfailedtofindplayers;
    public Node? tablesCanvas, matchPlayer, backButtonMatchPlayers, MatchPlayersCanvas, coinsTextShop;
    public Node? fourPlayerMenuButton, menuObject, titleObject, millButton, List, botTimer, botNotice;
    public Toggle? twoPlayerToggle, fourPlayerToggle;
    public InitHome home = null!;
    public SettingsWindowController? settings;

    protected override void Start()
    {
        PlayerPrefs.SetString("Bank2", "0");
        SoundSettings.ApplyVolume(Host);
        WhatsappLink = Host.Config.ContactURL;
        FacebookLink = Host.Config.TelegramURL;
        YoutubeLink = Host.Config.YoutubeURL;
        // The backend serves the policy pages under its root.
        PrivacyPolicyLink = Host.Config.baseURL;

        var gm = GameManager.For(Host);
        // Clears the mode flags a previous match may have left in the shared record, since
        // playOffline sets several of them and the record outlives this menu.
        gm.isLocalMultiplayer = false;
        gm.isLocalPLay = false;
        gm.isPlayingWithComputer = false;
        gm.GameScene = "LudoGame";
        gm.type = MyGameType.TwoPlayer;
        gm.Name1 = gm.Name2 = gm.Name3 = "";
        gm.FacebookLinkButton = FacebookLinkButton;
        gm.dialog = dialog;
        gm.easyLoginDialog = easyPlayLoginDialog;
        gm.easyWalletDialog = easyPlayWalletDialog;
        gm.objectGame = dialogNew;
        gm.dialogPlayer = dialogPlayers;
        gm.dialogFails = dialogfailedtofindplayers;
        gm.tablesCanvas = tablesCanvas;
        gm.matchPlayerObject = matchPlayer;
        gm.backButtonMatchPlayers = backButtonMatchPlayers;
        gm.MatchPlayersCanvas = MatchPlayersCanvas;
        gm.coinsTextMenu = coinsText.Node;
        gm.coinsTextShop = coinsTextShop;
        gm.initMenuScript = this;

        if (!StaticStrings.isFourPlayerModeEnabled) fourPlayerMenuButton?.SetActive(false);
        // The picture already in memory is shown first, so the avatar is not blank while the
        // download below runs; ShowAvatar is then called again with the fresh one.
        if (gm.avatarMy != null) ShowAvatar(gm.avatarMy);
        string url = PlayerPrefs.GetString("pic_url");
        if (url.Length > 12) StartCoroutine(InitHome.DownloadAvatar(Host, url, ShowAvatar));
        StartCoroutine(Details());
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.For(Host);
        // Clears the entry only if it is still this menu. When a new menu has registered itself
        // before the old one is destroyed, its entry must survive.
        if (gm.initMenuScript == this) gm.initMenuScript = null;
    }

    private void ShowAvatar(Picture pic)
    {
        playerAvatar.Sprite = pic;
        if (profilePanelAvatar != null) profilePanelAvatar.Sprite = pic;
    }

    public IEnumerator Details()
    {
        // Ends only with the component. The wait starts after a reply has been handled, so
        // requests of this loop never overlap, and a reply that takes 1 second gives a cycle of
        // about 5.
        while (true)
        {
            var www = Api.ClientFor(Host).Post("api/player/details", ("playerid", Api.PlayerIdOf(Host)));
            yield return www;
            if (!www.Succeeded)
            {
                Log.Error(www.error ?? "details failed");
                Connectivity.For(Host).Reachable = false;
            }
            else
            {
                Connectivity.For(Host).Reachable = true;
                LoadingScreen.SetActive(false);
                var reply = JsonReply.Parse(www.text);
                if (reply["message"] == "All Details Fetched Successfully") Apply(reply);
            }
            // Raised after the reply has been applied, so whoever sees the count go from 0 to 1
            // can rely on the first values being in place.
            DetailsReplies++;
            yield return new WaitForSeconds(4);
        }
    }

    private void Apply(JsonReply reply)
    {
        var prefs = PlayerPrefs;
        var gm = GameManager.For(Host);
        var pd = reply.Node("playerdata");
        var cfg = reply.Node("gameconfig");
        // A value that is not a number is skipped, so the loop and the balance keep going.
        var numbers = DetailsNumbers.Skipping;
        // The shared record, the preference and the label change together or not at all, so an
        // unreadable balance leaves the last good one in all three.
        if (numbers.Int("playcoin", InitHome.BalanceText(pd), out int balance))
        {
            gm.TotalCoins = balance;
            prefs.SetInt("Coins", balance);
            coinsText.text = Ui.Rupees(balance);
        }
        InitHome.StoreConfig(prefs, pd, cfg,
            afterName: () => NoticeDetails.text = cfg["notification"],
            afterMinWithdraw: () => { if (numbers.Int("bot_status", cfg["bot_status"], out int bots)) botEnebal = bots; },
            numbers);
        var fees = new List<int>();
        var bids = reply.Node("bidvalues");
        for (int i = 0; i < bids.Count; i++)
            if (numbers.Int("entry_fee", bids[i]["entry_fee"], out int fee)) fees.Add(fee);
        // The configured bids are replaced only when at least one fee was readable, so an empty or
        // broken list keeps the current ones. Fees of "10", "x" and "50" become 10 and 50, and
        // both arrays come from the same list so that their indexes match.
        if (fees.Count > 0)
        {
            Host.Config.bidValues = fees.ToArray();
            Host.Config.bidValuesStrings = fees.Select(f => f.ToString(CultureInfo.InvariantCulture)).ToArray();
        }
        if (pd["photo"] != "null")
        {
            prefs.SetString("pic_name", pd["photo"]);
            HomeScreen.Raise(this, "LoadImageProfile");
        }
        gm.nameMy = prefs.GetString("g_name");
        playerName.text = gm.nameMy;
        // Fills all ten slots, four more than the home screen, and must precede the profile
        // refresh below, which passes this array on.
        InitHome.FillStatistics(DataArray, pd, 10);
        InitHome.StoreCounts(prefs, pd, numbers);
        // An open profile shows the counts a finished match just raised.
        if (ProfileInfo() is { Node.ActiveInHierarchy: true }) FillProfile();
        HomeScreen.Raise(this, "Details");
    }

    /// <summary>
    /// The panel is shown before it is filled, and the data is what the last poll left in
    /// DataArray; no request is made here.
    /// </summary>
    public void FillProPanel()
    {
        HomeScreen.Raise(this, "FillProPanel");
        home.ShowPanel(HomePanels.Profile);
        FillProfile();
    }

    /// <summary>
    /// Searches inactive nodes too, so a closed profile is found as well; Apply therefore tests
    /// ActiveInHierarchy itself. Null when there is no scene or no such component.
    /// </summary>
    private PlayerInfoController? ProfileInfo() => Scene?.Root.GetInChildren<PlayerInfoController>(includeInactive: true);

    /// <summary>
    /// Prefers the picture already on the panel and falls back to the shared avatar; without a
    /// profile component the call does nothing.
    /// </summary>
    private void FillProfile()
        => ProfileInfo()?.FillProfileData(profilePanelAvatar?.Sprite ?? GameManager.For(Host).avatarMy, GameManager.For(Host).nameMy ?? "", DataArray);

    public void OpenWalletTT() => home.ShowPanel(HomeScreen.WalletKey);

    public void OpenWP() => Links.Open(this, WhatsappLink);
    public void OpenTelegram() => Links.Open(this, FacebookLink);
    public void OpenYoutube() => Links.Open(this, YoutubeLink);
    /// <summary>
    /// Joined without a separator, so the configured root has to end in a slash.
    /// </summary>
    public void PrivacyPolicyURL() => Links.Open(this, PrivacyPolicyLink + "privacy-policy");
    public void TermsConditionURL() => Links.Open(this, PrivacyPolicyLink + "terms-condition");

    public void OpenMail()
    {
        if (ContactUSLink.Length == 0) { Links.Open(this, ""); return; }
        // UrlEncode writes a space as "+", which mail programs may show literally in a mailto
        // subject; replacing it gives "Contect%20Us".
        string subject = WebUtility.UrlEncode("Contect Us").Replace("+", "%20");
        Host.Platform.OpenUrl("mailto:" + ContactUSLink + "?subject=" + subject + "&body=");
    }

    /// <summary>Rate the app: the desktop opens the store's web page for the package.</summary>
    public void QuitApp()
    {
        PlayerPrefs.SetInt("GameRated", 1);
        Host.Platform.OpenUrl("https://play.google.com/store/apps/details?id=" + StaticStrings.AndroidPackageName);
    }

    /// <summary>Plays the menu's music, or stops it, as the switches say.</summary>
    public void PlayBackgroundMusic() => Scene?.Root.GetInChildren<MenuMusic>()?.Refresh();

    public void ShowGameConfiguration(int index)
    {
        var gm = GameManager.For(Host);
        switch (index)
        {
            case 0: gm.type = MyGameType.TwoPlayer; gm.quickmodeMode = false; break;
            case 1: gm.type = MyGameType.FourPlayer; gm.quickmodeMode = false; break;
            case 2: gm.type = MyGameType.Private; gm.quickmodeMode = false; break;
            case 3: gm.type = MyGameType.TwoPlayer; gm.quickmodeMode = true; break;
            // An unknown index leaves type and quick mode as they were and does not open the list.
            // Each valid case sets both, so quick mode from an earlier choice cannot linger.
            default: return;
        }
        List?.SetActive(true);
    }

    public void SetNoOfPlayers(int index)
    {
        if (twoPlayerToggle == null || fourPlayerToggle == null) return;
        var gm = GameManager.For(Host);
        // The type changes only when the two toggles already agree on the choice. While both are
        // on or both are off, as can happen midway through a switch, the call is ignored.
        if (index == 1 && !twoPlayerToggle.isOn && fourPlayerToggle.isOn) gm.type = MyGameType.FourPlayer;
        if (index == 0 && !fourPlayerToggle.isOn && twoPlayerToggle.isOn) gm.type = MyGameType.TwoPlayer;
    }

    public void TakeScreenshot()
        => Host.Platform.RequestScreenshot(Path.Combine(Host.Options.DataDir, "TestScreenshot.png"));

    public void backToMenuFromTableSelect()
    {
        GameManager.For(Host).offlineMode = false;
        tablesCanvas?.SetActive(false);
        menuObject?.SetActive(true);
        titleObject?.SetActive(true);
    }

    public void showSelectTableScene(int challengeFriend)
    {
        var gm = GameManager.For(Host);
        // Only 0 clears the invitation; another value leaves the flag as it was and does not set
        // it.
        if (challengeFriend == 0) gm.inviteFriendActivated = false;
        if (!gm.offlineMode) millButton?.SetActive(true);
        menuObject?.SetActive(false);
        titleObject?.SetActive(false);
        tablesCanvas?.SetActive(true);
    }

    /// <summary>A match against computer opponents; the offline panel starts it.</summary>
    public void playOffline()
    {
        var gm = GameManager.For(Host);
        // The flags are set before the panel opens, so whatever it starts already sees an offline
        // match against the computer. Start does not reset offlineMode; backToMenuFromTableSelect
        // does.
        gm.offlineMode = true;
        gm.isLocalMultiplayer = true;
        gm.isPlayingWithComputer = true;
        gm.roomOwner = true;
        gm.isLocalPLay = false;
        gm.GameScene = "LudoGame";
        home.ShowPanel(HomePanels.Offline);
    }

    /// <summary>Forgets this device's sign-in and every setting, then starts over.</summary>
    public void switchUser()
    {
        // Must come before DeleteAll, while the token can still be read. The answer is not
        // awaited, so the local reset goes ahead regardless.
        if (PlayerPrefs.GetProtected(Api.TokenKey) is { Length: > 0 }) Api.ClientFor(Host).Post("api/mobile/logout");
        PlayerPrefs.DeleteAll();
        // Written out before the scene changes, so the cleared state is already saved when the
        // sign-in scene starts.
        PlayerPrefs.Save();
        Host.Scenes.LoadScene("LoginSplash");
    }

    public void EraseAll() => PlayerPrefs.DeleteAll();

    public void setTableNumber()
    {
        if (Scene?.FindDeep("TextTableNumber")?.Get<Text>() is { } t)
            GameManager.For(Host).tableNumber = JsonReply.ToInt(t.text);
    }

    public void startTimer()
    {
        botTimer?.SetActive(true);
        value = 30;
        // Ensures a single running tick when the timer is restarted; a leftover one would make the
        // 30 seconds pass twice as fast.
        CancelInvoke(nameof(TickTimer));
        InvokeRepeating(nameof(TickTimer), 1, 1);
    }

    public void TickTimer()
    {
        value--;
        // The notice appears on the thirtieth tick, when value reaches 0, and the repetition is
        // cancelled there. Unlike the home screen's timer, this one updates no text.
        if (value > 0) return;
        botNotice?.SetActive(true);
        CancelInvoke(nameof(TickTimer));
    }

    /// <summary>
    /// Does nothing when no settings window has been assigned.
    /// </summary>
    public void OpenSettings() => settings?.Open();
}
