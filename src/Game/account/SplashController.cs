/*
 * Runs the splash screen: Start applies the sound volume, then begins the bot download and the
 * login timer side by side. AutoLogin and Lobby choose the next scene through a chain of delayed
 * calls, while GetBots fills the shared GameManager arrays. Neither waits for the other, and the
 * progress bar follows frames rather than either of them. Build assembles the scene and hands the
 * controller its nodes.
 */
using System.Collections;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Engage;

namespace LudoTarang.Game.Account;

/// <summary>
/// The start-up screen: routes a signed-in player to "Home" and anyone else to "Authentication",
/// and meanwhile fills the computer opponents' pools.
/// </summary>
public sealed class SplashController : Behaviour
{
    public Node sliderScreen = null!;
    public ProgressBar progressBar = null!;
    public double a;
    /// <summary>
    /// 0 leads Lobby towards Home and 1 to the scene at BuildIndex2; any other value loads nothing.
    /// </summary>
    public int signalForAppVersion;
    public int recursionCheck;

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey("SoundEnabled")) SoundSettings.Sync(PlayerPrefs);
        SoundSettings.ApplyVolume(Host);
        StartCoroutine(GetBots());
        Invoke(nameof(AutoLogin), 1);
    }

    protected override void Update()
    {
        // The counter runs 0..100; the bar control draws a fraction.
        progressBar.value = (float)Math.Clamp(a, 0, 100) / 100f;
        // One step per frame: the first frame draws 0, the 26th 0.25, and from the 101st the bar
        // stays full.
        a += 1;
    }

    public void AutoLogin()
    {
        if (PlayerPrefs.GetInt("mylogin") != 1)
        {
            // Signed out, Authentication loads about 3 seconds after Start (1 + 2); signed in,
            // Home follows after about 2.5 (1 + 1 + 0.5).
            Invoke(nameof(LoadAuthScreen), 2);
            return;
        }
        PlayerPrefs.SetString("N", PlayerPrefs.GetString("g_name"));
        Host.Context.SetPlayFabId(PlayerPrefs.GetString("PID"));
        Invoke(nameof(Lobby), 1);
    }

    public void Lobby()
    {
        if (signalForAppVersion == 1)
        {
            PlayerPrefs.SetString("login", "YES");
            Host.Scenes.LoadScene(AccountScenes.BuildIndex2);
        }
        else if (signalForAppVersion == 0 && recursionCheck < 20)
        {
            recursionCheck++;
            Invoke(nameof(LoadHomeScreen), 0.5f);
        }
    }

    public void LoadAuthScreen() => Host.Scenes.LoadScene("Authentication");

    public void LoadHomeScreen() => Host.Scenes.LoadScene("Home");

    public void LoadIntro() => sliderScreen.SetActive(true);

    public IEnumerator GetBots()
    {
        var www = Api.ClientFor(Host).Post("api/player/getbots");
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "getbots failed");
            yield break;
        }
        var bots = JsonReply.Parse(www.text).Node("bots");
        int n = bots.Count;
        var gm = GameManager.For(Host);
        // Replaced only after a successful reply, so a failed request leaves the earlier pools.
        // One index means the same bot in all three arrays, and a bot skipped below keeps its slot
        // with empty texts and no picture.
        gm.botsName = new string[n];
        gm.botsImage = new Picture?[n];
        gm.botid = new string[n];
        for (int i = 0; i < n; i++) { gm.botsName[i] = ""; gm.botid[i] = ""; }
        // Held locally so that a late picture goes into the array of its own load, even if another
        // GetBots has replaced gm.botsImage.
        var pool = gm.botsImage;
        for (int i = 0; i < n; i++)
        {
            var bot = bots[i];
            Log.Info("Get Bot " + bot["username"]);
            if (!HasValue(bot, "username") || !HasValue(bot, "photo"))
            {
                Log.Warning($"Bot at index {i} is missing username or photo.");
                continue;
            }
            // The name keeps its JSON form; the room flow strips the quotes before use.
            gm.botsName[i] = "\"" + bot["username"] + "\"";
            gm.botid[i] = bot["playerid"];
            // The callbacks would share the loop variable, which has moved on by the time a
            // picture arrives, so each captures its own copy.
            int index = i;
            StartLoadBotPic(bot["photo"], pic =>
            {
                if (pic == null) Log.Warning($"Failed to load image for bot at index {index}.");
                else if (index < pool.Length) pool[index] = pic;
                else Log.Error($"Index {index} is out of bounds for avatars array.");
            });
        }
    }

    internal static bool HasValue(JsonReply entry, string key) => entry.Has(key) && entry[key] != "null";

    public void StartLoadBotPic(string url, Action<Picture?> callback) => StartCoroutine(LoadBotPic(Host, url, callback));

    /// <summary>
    /// Calls back once whether or not a picture came, with null for failure, so callers need no
    /// separate error path.
    /// </summary>
    public static IEnumerator LoadBotPic(GameHost host, string url, Action<Picture?> callback)
    {
        var www = Api.ClientFor(host).DownloadPicture(url);
        yield return www;
        if (www.picture != null) { callback(www.picture); yield break; }
        if (www.responseCode is > 0 and < 400 && www.data != null) Log.Warning("Failed to download texture.");
        else Log.Warning("Network error: " + www.error);
        callback(null);
    }

    public static void Build(Scene scene)
    {
        // Checked first so that asking for the version does not register a LaunchOptions the host
        // lacked.
        var version = scene.Host.HasService<LaunchOptions>() ? scene.Host.Service(() => new LaunchOptions()).Version : "";
        var progress = SplashScene.Build(scene, version);
        var slides = Ui.Fill(scene.Root, "sliderScreen");
        slides.Add(new Image { Color = Theme.Background });
        Ui.Label(slides, "Slide", "Play Ludo and hand cricket with players across India", 40, 400, Theme.Width - 80, 120, 28, Theme.Text, wrap: true);
        slides.SetActive(false);
        scene.Root.AddChild("SplashController").Add(new SplashController { sliderScreen = slides, progressBar = progress });
    }
}
