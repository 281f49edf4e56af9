namespace LudoTarang.Game;

/// <summary>
/// Configuration of the client. Fixed texts stay here; deployment values (addresses, ids, keys)
/// come from configuration through Configure, never from code.
/// </summary>
public static class StaticStrings
{
    // Deployment values; Configure sets them at start-up.
    public static string baseURL = "http://127.0.0.1:5080/";
    public static string paymentURl = "http://127.0.0.1:5080";
    public static string PaymentPageURL = "http://127.0.0.1:5080/payment/page";
    public static string PaymentSuccessURL = "http://127.0.0.1:5080/payment/success";
    public static string AvatarRootURL = "http://127.0.0.1:5080/avatars/";
    public static string ProfilePictureRootURL = "http://127.0.0.1:5080/pictures/";
    public static string RoomsURL = "";
    public static string PhotonAppID = "";
    public static string ShareApkLink = "";
    public static string PrivacyPolicyURL = "";
    public static string TermsURL = "";
    public static string ContactURL = "";
    public static string InstagramURL = "";
    public static string TelegramURL = "";
    public static string YoutubeURL = "";
    public static string PolicyPlayerId = "";
    public static bool DevelopmentMode;

    public static string AndroidPackageName = "dav.odod.ravakshet";
    public static string ShareScreenShotText = "I finished game in Ludo Tarang. It's my score :-) Join me and download Ludo Tarang:";
    public static float photonDisconnectTimeoutLong = 180.0f;
    public static float photonDisconnectTimeout = 180.0f;
    public static float WaitTimeUntilStartWithBots = 20.0f;
    public static bool isFourPlayerModeEnabled = true;
    public static string gameVersion = "1.0";

    public static string SoundsKey = "EnableSounds";
    // Its own key, so the music switch can silence the music alone.
    public static string MusicKey = "EnableMusic";
    public static string VibrationsKey = "EnableVibrations";
    public static string NotificationsKey = "EnableNotifications";
    public static string FriendsRequestesKey = "EnableFriendsRequestes";
    public static string PrivateRoomKey = "EnablePrivateRoomRequestes";

    public static int[] bidValues = { 5, 10, 15, 20 };
    public static string[] bidValuesStrings = { "5", "10", "15", "20" };

    public static readonly string[] chatMessages =
    {
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    };

    /// <summary>Reads deployment values by key ("baseURL", "ShareApkLink", ...); absent keys keep their value.</summary>
    public static void Configure(Func<string, string?> get)
    {
        static void Set(ref string field, string? value) { if (!string.IsNullOrEmpty(value)) field = value; }
        Set(ref baseURL, get(nameof(baseURL)));
        if (!baseURL.EndsWith('/')) baseURL += "/";
        Set(ref paymentURl, get(nameof(paymentURl)));
        Set(ref PaymentPageURL, get(nameof(PaymentPageURL)));
        Set(ref PaymentSuccessURL, get(nameof(PaymentSuccessURL)));
        Set(ref AvatarRootURL, get(nameof(AvatarRootURL)));
        Set(ref ProfilePictureRootURL, get(nameof(ProfilePictureRootURL)));
        Set(ref RoomsURL, get(nameof(RoomsURL)));
        Set(ref PhotonAppID, get(nameof(PhotonAppID)));
        Set(ref ShareApkLink, get(nameof(ShareApkLink)));
        Set(ref PrivacyPolicyURL, get(nameof(PrivacyPolicyURL)));
        Set(ref TermsURL, get(nameof(TermsURL)));
        Set(ref ContactURL, get(nameof(ContactURL)));
        Set(ref InstagramURL, get(nameof(InstagramURL)));
        Set(ref TelegramURL, get(nameof(TelegramURL)));
        Set(ref YoutubeURL, get(nameof(YoutubeURL)));
        Set(ref PolicyPlayerId, get(nameof(PolicyPlayerId)));
        if (get(nameof(DevelopmentMode)) is { } dev) DevelopmentMode = dev.Equals("true", StringComparison.OrdinalIgnoreCase);
        if (get(nameof(LabelComputerOpponents)) is { } label) LabelComputerOpponents = label.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Off by default: a computer seat in a paid room carries a name from the bot pool, like a person.
    /// On: its name is followed by " (computer)" wherever seats are shown.
    /// </summary>
    public static bool LabelComputerOpponents;

    /// <summary>The name a computer seat of a paid room is shown with.</summary>
    public static string ComputerSeatName(string name) => LabelComputerOpponents ? name + " (computer)" : name;

    /// <summary>Points every backend-relative address at one backend root (embedded or configured).</summary>
    public static void UseBackend(string root)
    {
        if (!root.EndsWith('/')) root += "/";
        baseURL = root;
        paymentURl = root.TrimEnd('/');
        PaymentPageURL = root + "payment/page";
        PaymentSuccessURL = root + "payment/success";
        AvatarRootURL = root + "avatars/";
        ProfilePictureRootURL = root + "profile/";
    }
}
