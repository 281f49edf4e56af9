/*
 * Holds the client's deployment values and fixed texts. Each ClientConfig is a set of values that
 * starts with local defaults; Configure overwrites the ones a lookup supplies, and UseBackend
 * derives six addresses from one root. The two overlap, so whichever is called last decides those
 * addresses. StaticStrings stores no deployment value itself: its properties and methods go to the
 * config of GameContext.Current at the moment of the call, and therefore need a current host. Its
 * constants and chat messages need none.
 */
namespace LudoTarang.Game;

/// <summary>
/// Deployment values of one host: addresses, ids and switches come from configuration (Configure),
/// never from code; the bid values from the backend.
/// </summary>
public sealed class ClientConfig
{
    /// <summary>
    /// Code that appends paths can count on the closing slash, which Configure and UseBackend both
    /// see to. A direct assignment is not checked.
    /// </summary>
    public string baseURL = "http://127.0.0.1:5080/";
    /// <summary>
    /// Kept without a closing slash, unlike baseURL; UseBackend trims it for that reason.
    /// </summary>
    public string paymentURl = "http://127.0.0.1:5080";
    public string PaymentPageURL = "http://127.0.0.1:5080/payment/page";
    public string PaymentSuccessURL = "http://127.0.0.1:5080/payment/success";
    public string AvatarRootURL = "http://127.0.0.1:5080/avatars/";
    public string ProfilePictureRootURL = "http://127.0.0.1:5080/pictures/";
    public string RoomsURL = "";
    public string PhotonAppID = "";
    public string ShareApkLink = "";
    public string PrivacyPolicyURL = "";
    public string TermsURL = "";
    public string ContactURL = "";
    public string InstagramURL = "";
    public string TelegramURL = "";
    public string YoutubeURL = "";
    public string PolicyPlayerId = "";
    public bool DevelopmentMode;

    /// <summary>
    /// Off by default: a computer seat in a paid room carries a name from the bot pool, like a person.
    /// On: its name is followed by " (computer)" wherever seats are shown.
    /// </summary>
    public bool LabelComputerOpponents;

    /// <summary>
    /// The two arrays run in parallel: index 2 is 15 here and "15" below. Nothing keeps them in
    /// step, so replace both together, with equal length and order.
    /// </summary>
    public int[] bidValues = { 5, 10, 15, 20 };
    public string[] bidValuesStrings = { "5", "10", "15", "20" };

    /// <summary>Reads deployment values by key ("baseURL", "ShareApkLink", ...); absent keys keep their value.</summary>
    public void Configure(Func<string, string?> get)
    {
        // A missing or empty value leaves the field alone, so configuration can replace a text but
        // cannot blank it.
        static void Set(ref string field, string? value) { if (!string.IsNullOrEmpty(value)) field = value; }
        // The keys come from nameof, so they match the field names letter for letter, including
        // the capitals in paymentURl. Renaming a field also renames its configuration key, and a
        // host still supplying the old key would silently keep the default.
        Set(ref baseURL, get(nameof(baseURL)));
        // Runs after the lookup, so it covers a configured value as well as one already in the
        // field. The other addresses are taken exactly as given, and a new baseURL does not change
        // them.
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
        // Switches differ from the texts above: only a missing key keeps the old value. Anything
        // present other than "true", in whichever letter case, switches off, so "1", "yes" and an
        // empty value all give false.
        if (get(nameof(DevelopmentMode)) is { } dev) DevelopmentMode = dev.Equals("true", StringComparison.OrdinalIgnoreCase);
        if (get(nameof(LabelComputerOpponents)) is { } label) LabelComputerOpponents = label.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The name a computer seat of a paid room is shown with.</summary>
    public string ComputerSeatName(string name) => LabelComputerOpponents ? name + " (computer)" : name;

    /// <summary>Points every backend-relative address at one backend root (embedded or configured).</summary>
    public void UseBackend(string root)
    {
        // Adding the slash first lets the paths below be joined on directly, whichever way the
        // root was written.
        if (!root.EndsWith('/')) root += "/";
        baseURL = root;
        // TrimEnd takes off the slash just ensured, keeping this address in its form without one.
        paymentURl = root.TrimEnd('/');
        PaymentPageURL = root + "payment/page";
        PaymentSuccessURL = root + "payment/success";
        AvatarRootURL = root + "avatars/";
        ProfilePictureRootURL = root + "profile/";
    }
}

/// <summary>
/// The client's fixed texts, and its deployment values under their usual names: those forward to
/// the configuration of the host whose frame is running (a screen reaches its own as Host.Config).
/// </summary>
public static class StaticStrings
{
    /// <summary>
    /// Looked up afresh on each access, because several hosts may take turns running frames.
    /// Copying a value into a static field would carry one host's setting over to another.
    /// </summary>
    private static ClientConfig Config => GameContext.Current.Config;

    /// <summary>
    /// Setters write through to the current host's config, so the change also shows to code that
    /// reads that config directly.
    /// </summary>
    public static string baseURL { get => Config.baseURL; set => Config.baseURL = value; }
    public static string paymentURl { get => Config.paymentURl; set => Config.paymentURl = value; }
    public static string PaymentPageURL { get => Config.PaymentPageURL; set => Config.PaymentPageURL = value; }
    public static string PaymentSuccessURL { get => Config.PaymentSuccessURL; set => Config.PaymentSuccessURL = value; }
    public static string AvatarRootURL { get => Config.AvatarRootURL; set => Config.AvatarRootURL = value; }
    public static string ProfilePictureRootURL { get => Config.ProfilePictureRootURL; set => Config.ProfilePictureRootURL = value; }
    public static string RoomsURL { get => Config.RoomsURL; set => Config.RoomsURL = value; }
    public static string PhotonAppID { get => Config.PhotonAppID; set => Config.PhotonAppID = value; }
    public static string ShareApkLink { get => Config.ShareApkLink; set => Config.ShareApkLink = value; }
    public static string PrivacyPolicyURL { get => Config.PrivacyPolicyURL; set => Config.PrivacyPolicyURL = value; }
    public static string TermsURL { get => Config.TermsURL; set => Config.TermsURL = value; }
    public static string ContactURL { get => Config.ContactURL; set => Config.ContactURL = value; }
    public static string InstagramURL { get => Config.InstagramURL; set => Config.InstagramURL = value; }
    public static string TelegramURL { get => Config.TelegramURL; set => Config.TelegramURL = value; }
    public static string YoutubeURL { get => Config.YoutubeURL; set => Config.YoutubeURL = value; }
    public static string PolicyPlayerId { get => Config.PolicyPlayerId; set => Config.PolicyPlayerId = value; }
    public static bool DevelopmentMode { get => Config.DevelopmentMode; set => Config.DevelopmentMode = value; }
    public static bool LabelComputerOpponents { get => Config.LabelComputerOpponents; set => Config.LabelComputerOpponents = value; }
    /// <summary>
    /// Hands out the config's own array, not a copy: changing an element changes the host's bid
    /// values.
    /// </summary>
    public static int[] bidValues { get => Config.bidValues; set => Config.bidValues = value; }
    public static string[] bidValuesStrings { get => Config.bidValuesStrings; set => Config.bidValuesStrings = value; }

    public static void Configure(Func<string, string?> get) => Config.Configure(get);
    public static string ComputerSeatName(string name) => Config.ComputerSeatName(name);
    public static void UseBackend(string root) => Config.UseBackend(root);

    /// <summary>
    /// Constants are built into the assemblies that use them, so after changing one, rebuild those
    /// too.
    /// </summary>
    public const string AndroidPackageName = "dav.odod.ravakshet";
    public const string ShareScreenShotText = "I finished game in Ludo Tarang. It's my score :-) Join me and download Ludo Tarang:";
    public const float photonDisconnectTimeoutLong = 180.0f;
    public const float photonDisconnectTimeout = 180.0f;
    public const float WaitTimeUntilStartWithBots = 20.0f;
    /// <summary>
    /// A static readonly field rather than a constant, so it is read at run time and branches on it
    /// are not reported as unreachable.
    /// </summary>
    public static readonly bool isFourPlayerModeEnabled = true;
    public const string gameVersion = "1.0";

    /// <summary>
    /// The text is the key, spelling included. Altering a letter, even in "Requestes", would leave
    /// a value stored under the old key unfound.
    /// </summary>
    public const string SoundsKey = "EnableSounds";
    // Its own key, so the music switch can silence the music alone.
    public const string MusicKey = "EnableMusic";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    /// <summary>
    /// Indexes run from 0, "Please don't kill", to 17, "Nice move". Adding at the end leaves the
    /// existing indexes as they are.
    /// </summary>
    public static readonly IReadOnlyList<string> chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];
}
