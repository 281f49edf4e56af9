using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>One backend form POST: its path and its fields in the order they are sent.</summary>
public sealed record EntryRequest(string Path, (string Name, string Value)[] Fields);

/// <summary>
/// The fee of a paid match is taken before matchmaking, once the room service is known to be
/// there: the backend answers with the entry ticket the service seats the player against. A
/// refused fee never reaches a room.
/// </summary>
public static class PaidEntry
{
    public const string LudoJoinPath = "api/join/game";
    public const string HandJoinPath = "api/join/handgame";
    public const string CancelPath = "api/join/cancel";
    public const string ChargedNotice = "Coin Updated";
    public const string RefundedMessage = "Entry Refunded";
    public const string HeadToHeadStatus = "Played Head to Head";

    public const string UnreachableText = "The game server cannot be reached right now, so this contest cannot start. You have not been charged.";
    public const string SignInAgainText = "Your session has ended. Sign in again to play online.";
    public const string NetworkFailureText = "Could not reach the server. Check your connection and try again.";

    /// <summary>A selection whose fee must be paid before a room is looked for.</summary>
    public static bool IsPaid(GameManager gm) => !gm.isPractice && gm.payoutCoins > 0;

    /// <summary>The variant word of the match key: classic, timer, skill or snakes.</summary>
    public static string Variant(GameManager gm)
        => gm.isSankenLadder ? "snakes" : gm.isSkillMode ? "skill" : gm.classicMode ? "classic" : "timer";

    /// <summary>The join of the selection in the shared record; the backend builds the match key from these fields.</summary>
    public static EntryRequest Request(GameManager gm, string playerId, int seats, string? privateCode)
    {
        string fee = I(gm.payoutCoins);
        if (gm.isHancricket)
            return new(HandJoinPath, [("playerid", playerId), ("bidamount", fee), ("status", HeadToHeadStatus)]);
        var fields = new List<(string, string)>
        {
            ("playerid", playerId),
            ("bidamount", fee),
            ("roomcode", privateCode ?? ""),
            ("game_name", gm.VariantName),
            ("seats", I(seats)),
            ("variant", Variant(gm)),
            ("mode", gm.mode.ToString()),
        };
        if (privateCode != null) fields.Add(("private_code", privateCode));
        return new(LudoJoinPath, [.. fields]);
    }

    /// <summary>What the player is told when the fee was refused; the backend's phrase where its status names one.</summary>
    public static string RefusalText(WebRequest request)
    {
        if (request.Succeeded)
        {
            var reply = JsonReply.Parse(request.text);
            return reply["message"] is { Length: > 0 } m ? m : reply["notice"] is { Length: > 0 } n ? n : "This contest cannot be joined right now.";
        }
        return request.responseCode switch
        {
            0 => NetworkFailureText,
            402 => "Insufficient Balance",
            404 => "Contest Not Found",
            409 => "This contest cannot be joined right now.",
            _ => "This contest cannot be joined right now. Please try again.",
        };
    }

    /// <summary>Stores the granted entry in the shared record; false when the reply is not a charge.</summary>
    public static bool Accept(GameManager gm, KeyValueStore prefs, WebRequest request)
    {
        if (!request.Succeeded) return false;
        var reply = JsonReply.Parse(request.text);
        if (reply["notice"] != ChargedNotice) return false;
        gm.matchkey = reply["matchkey"];
        gm.entryticket = reply["entryticket"];
        StoreCoins(gm, prefs, reply);
        return true;
    }

    public static void Forget(GameManager gm)
    {
        gm.matchkey = "";
        gm.entryticket = "";
    }

    /// <summary>Stores "totalcoin" when it is a whole number.</summary>
    public static void StoreCoins(GameManager gm, KeyValueStore prefs, JsonReply reply)
    {
        if (!JsonReply.TryInt(reply["totalcoin"], out int coins)) return;
        prefs.SetInt("Coins", coins);
        gm.TotalCoins = coins;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Tells the player why a contest did not start, over whatever screen is open; the contest list
/// stays as it was. When the service is out of reach it also offers a practice match.
/// </summary>
public sealed class EntryNotice : Component
{
    public const string NodeName = "EntryNotice";

    public Window Window { get; private set; } = null!;
    public Text Message { get; private set; } = null!;
    public Button PracticeButton { get; private set; } = null!;
    private Action? _practice;

    public string Text => Message.text;
    public bool IsShown => Window.IsShown;

    public static EntryNotice Show(Scene scene, string message, Action? practice = null)
    {
        var notice = scene.Overlay.FindDeep(NodeName)?.Get<EntryNotice>() ?? Build(scene.Overlay);
        notice.Message.text = message;
        notice._practice = practice;
        notice.PracticeButton.Node.SetActive(practice != null);
        notice.Window.Show();
        Log.Info("Entry notice: " + message);
        return notice;
    }

    public static EntryNotice? Find(Scene? scene) => scene?.Overlay.FindDeep(NodeName)?.Get<EntryNotice>();

    private static EntryNotice Build(Node overlay)
    {
        var win = Ui.Dialog(overlay, NodeName, 460, 360, out var card);
        var notice = win.Node.Add(new EntryNotice { Window = win });
        Ui.Label(card, "Title", "Could not start", 20, 20, 420, 40, 28, Theme.Text, bold: true);
        notice.Message = Ui.Label(card, "Message", "", 24, 70, 412, 170, 21, Theme.TextDim, wrap: true);
        notice.PracticeButton = Ui.Button(card, "PracticeButton", "Play practice", 24, 270, 220, 64, notice.PlayPractice, ButtonStyle.Success, 22);
        Ui.Button(card, "OkButton", "OK", 264, 270, 172, 64, win.Hide, ButtonStyle.Accent);
        return notice;
    }

    private void PlayPractice()
    {
        Window.Hide();
        var practice = _practice;
        _practice = null;
        practice?.Invoke();
    }
}
