/*
 * Gives the account screen tests a headless client and canned backend replies. AccountHost extends
 * TestClient, registers the account scenes on its host and returns itself from its helpers so that
 * setup can be chained. Fixtures builds the JSON for the player details and bots calls, and its
 * Home extension puts those replies and the avatar images on a StandInServer. A test normally
 * prepares the server first, then passes it to an AccountHost and opens a scene.
 */
using System.Numerics;
using System.Text;
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Account;

/// <summary>A headless game host with the account scenes, aimed at a stand-in backend or the real one.</summary>
public sealed class AccountHost : TestClient
{
    public AccountHost(StandInServer backend, bool development = true, string? dataDir = null)
        : this(backend.Root, development, dataDir)
    {
        Backend = backend;
    }

    /// <summary>A host aimed at any backend root, the real one included.</summary>
    public AccountHost(string backendRoot, bool development = true, string? dataDir = null)
        : base(backendRoot, development, dataDir ?? Path.Combine(Path.GetTempPath(), "lt-account-" + Guid.NewGuid().ToString("N")))
    {
        Backend = null!;
        AccountScenes.Register(Host);
    }

    public StandInServer Backend { get; }

    /// <summary>Registers one home panel with this host before its home screen opens.</summary>
    public AccountHost WithPanel(string key, Func<Node, Node> build)
    {
        Host.Context.Panels[key] = build;
        return this;
    }

    /// <summary>
    /// Hides the base method to return AccountHost, so that a chained call keeps Backend and
    /// WithPanel within reach.
    /// </summary>
    public new AccountHost Open(string scene)
    {
        base.Open(scene);
        return this;
    }
}

/// <summary>Backend replies as the screens read them.</summary>
public static class Fixtures
{
    /// <summary>
    /// With the $$ prefix, double braces insert a value and single braces stay literal JSON. The
    /// four bots are a complete one, one with no photo key, one with a null username, and one whose
    /// photo Home answers with 404.
    /// </summary>
    public static string Bots(string root) => $$"""
        {"bots":[
          {"username":"Aarav","photo":"{{root}}avatars/1.png","playerid":"101"},
          {"username":"Diya","playerid":"102"},
          {"username":null,"photo":"{{root}}avatars/3.png","playerid":"103"},
          {"username":"Kabir","photo":"{{root}}avatars/missing.png","playerid":"104"}
        ]}
        """;

    /// <summary>
    /// Most arguments are pasted in as raw JSON, so a caller can choose the type as well as the
    /// value: "150" becomes a number, "\"10.5\"" a string and "null" a JSON null. The notification
    /// is different: the template puts quotes around it, so its text must already be valid inside a
    /// JSON string.
    /// </summary>
    public static string Details(string playcoin = "150", string totalcoin = "150", string wincoin = "40", string refrelCoin = "10",
        string minWithdraw = "100", string commission = "\"10.5\"", string accountHolder = "\"Asha Rao\"", string bidvalues = """[{"entry_fee":5},{"entry_fee":25}]""",
        string gameTime = "\"8\"", string photo = "null", string notification = "Diwali bonus live!") => $$"""
        {"message":"All Details Fetched Successfully",
         "playerdata":{"playcoin":{{playcoin}},"totalcoin":{{totalcoin}},"wincoin":{{wincoin}},"refrelCoin":{{refrelCoin}},
           "username":"Asha","useremail":"asha@example.in","userphone":"9876543210",
           "game_played_amount":300,"game_win_amount":180,"refer_code":"52741",
           "accountHolder":{{accountHolder}},"accountNumber":"123456789012","ifsc":"SBIN0001234","bankname":"SBI",
           "photo":{{photo}},"GamePlayed":8,"twoPlayWin":3,"FourPlayWin":1,"HandGamePlayed":4,"hg_win":2},
         "gameconfig":{"signup_bonus":"25","website_name":"Ludo Tarang","game_time":{{gameTime}},"min_withdraw":{{minWithdraw}},
           "commission":{{commission}},"bot_win_per":"40","bot_status":"1","notification":"{{notification}}"},
         "bidvalues":{{bidvalues}}}
        """;

    /// <summary>A backend that serves the home screen's calls.</summary>
    public static StandInServer Home(this StandInServer b, string? details = null)
        => b.On("api/player/details", details ?? Details())
            .On("api/player/getbots", Bots(b.Root))
            .On("api/player/banners", "{\"banners\":[]}")
            .On("avatars/1.png", "png:" + StandInServer.Png1x1)
            .On("avatars/3.png", "png:" + StandInServer.Png1x1)
            .On("avatars/missing.png", _ => (404, ""));

    public static Vector2 Center(Node n) => n.WorldRect.Center;
}
