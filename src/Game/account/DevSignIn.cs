/*
 * Walks through the same backend calls as the sign-in screen without any user interface. Start
 * checks the mode and launches Run, which looks the number up, requests a code, reads it from the
 * development inbox and verifies it, registering the player first if the number is new. A failed
 * step logs an error and ends the run; success stores the player and token and loads Home.
 */
using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>
/// Unattended sign-in for development runs (--dev-sign-in PHONE NAME): signs the number in, or up,
/// with the code from the development SMS inbox, then opens Home. Refuses outside development mode.
/// </summary>
public static class DevSignIn
{
    public static void Start(GameHost host, string phone, string name)
    {
        if (!host.Config.DevelopmentMode)
        {
            Log.Error("--dev-sign-in works only against a development backend");
            return;
        }
        host.StartRoutine(Run(host, phone, name));
    }

    private static IEnumerator Run(GameHost host, string phone, string name)
    {
        var check = Api.ClientFor(host).Post("api/mobile/checkuser", ("mobilenumber", phone));
        yield return check;
        if (!check.Succeeded) { Log.Error("dev sign-in: checkuser failed"); yield break; }
        // Only this exact reply leads to a sign-up; any other message is tried as a login.
        string purpose = JsonReply.Parse(check.text)["message"] == "User Not Exist !" ? "signup" : "login";

        var send = Api.ClientFor(host).Post("api/mobile/sendotp", ("mobilenumber", phone), ("purpose", purpose));
        yield return send;
        if (!send.Succeeded) { Log.Error("dev sign-in: the code could not be sent"); yield break; }

        // The number becomes part of the path, so it is escaped; a leading "+" turns into "%2B".
        var inbox = Api.ClientFor(host).Get("sms/inbox/" + Uri.EscapeDataString(phone));
        yield return inbox;
        var messages = JsonReply.Parse(inbox.text).Node("messages");
        // The last entry is taken as the newest, and an empty inbox gives an empty code that the
        // next check reports.
        string otp = messages.Count > 0 ? messages[messages.Count - 1]["otp"] : "";
        if (otp.Length == 0) { Log.Error("dev sign-in: no code in the development inbox"); yield break; }

        var verify = Api.ClientFor(host).Post("api/mobile/verifyotp", ("mobilenumber", phone), ("otp", otp), ("purpose", purpose));
        yield return verify;
        var v = JsonReply.Parse(verify.text);
        string playerId, playerName, token;
        // A login gets its player and token from the verification reply. A sign-up gets only a
        // verification value there, and has to register before it has either.
        if (purpose == "login")
        {
            (playerId, playerName, token) = (v["playerid"], v["playername"], v["token"]);
        }
        else
        {
            var reg = Api.ClientFor(host).Post("api/mobile/registration", ("device_token", ""), ("email", phone + "@example.com"), ("mobilenumber", phone),
                ("playername", name), ("refer_code", ""), ("verification", v["verification"]));
            yield return reg;
            var r = JsonReply.Parse(reg.text);
            (playerId, playerName, token) = (r["playerid"], name, r["token"]);
        }
        // The last two calls are not tested for success one by one; a failure in either shows up
        // here as an empty id or token.
        if (playerId.Length == 0 || token.Length == 0) { Log.Error($"dev sign-in: the backend did not sign the player in: {JsonReply.Parse(verify.text)["message"]}"); yield break; }

        // The same keys the sign-in screen writes, stored before the scene changes so Home can
        // read them.
        host.Prefs.SetString("PID", playerId);
        host.Prefs.SetString("g_name", playerName);
        host.Prefs.SetString("N", playerName);
        host.Prefs.SetInt("mylogin", 1);
        Api.SetToken(host, token);
        host.Context.SetPlayFabId(playerId);
        Log.Info($"dev sign-in: signed in as {playerName} ({playerId})");
        host.Scenes.LoadScene("Home");
    }
}
