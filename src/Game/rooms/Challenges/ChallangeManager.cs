/*
 * Keeps a list of open challenges current by polling the backend, and runs the two ways into a
 * match from it: posting a challenge and accepting one. Start launches the loop, LoadBoard
 * rebuilds the rows, and a row's button leads through AcceptChallange to the Accept coroutine,
 * which hands a room code to GameConfigrationController. A poster learns of a taker only from a
 * later poll, when LoadBoard opens the announcement window. The fee goes to the start step through
 * the shared GameManager, so it must be written there first.
 */
using System.Collections;
using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>The public challenge board: polls every 10 s, posts challenges, announces an accepted one.</summary>
public sealed class ChallangeManager : Behaviour
{
    public const float PollSeconds = 10;

    public Dropdown gamemode = null!;
    public InputField entryfee = null!;
    public InputField winamount = null!;
    public Window Dialog = null!;
    public Text DialogText = null!;
    public Window ChallangeWindow = null!;
    public Text ChallangeText = null!;
    public Func<Node, Node> ludolistitemprefab = ChallangeRow.Create;
    public ScrollList ludolistitemHolder = null!;
    public Node noDataFound = null!;
    public Node? ritem;
    /// <summary>
    /// Lets the accepted-challenge announcement through only while it is 0; LoadBoard raises it so
    /// that later polls don't open the window again.
    /// </summary>
    public int count;
    /// <summary>The announcement window's join step.</summary>
    public TableData? announcementTable;
    public GameConfigrationController GameConfiguration = null!;

    private Routine? _poll;
    /// <summary>
    /// Set while a create request is in flight, so a second press of the post button sends nothing.
    /// </summary>
    private bool _posting;
    private bool _accepting;

    protected override void Start() => _poll = StartCoroutine(Poll());

    /// <summary>
    /// The wait begins after the load has finished, so the period is PollSeconds plus the request
    /// time and one loop never has two loads running.
    /// </summary>
    private IEnumerator Poll()
    {
        while (true)
        {
            yield return LoadBoard();
            yield return new WaitForSeconds(PollSeconds);
        }
    }

    /// <summary>
    /// Stops the old loop before starting a new one, so that a single loop runs. The new loop loads
    /// at once, which shows the result of a post or a refused accept without waiting out the
    /// interval.
    /// </summary>
    private void RestartPolling()
    {
        StopCoroutine(_poll);
        _poll = StartCoroutine(Poll());
    }

    private IEnumerator LoadBoard()
    {
        // Rows are cleared before the request goes out, so a failed load leaves the list empty
        // until the next poll.
        ludolistitemHolder.Content.DestroyChildren();
        ritem = null;
        var request = Api.ClientFor(Host).Post("api/player/getchallanges");
        yield return request;
        if (!request.Succeeded) yield break;
        Log.Info(request.text ?? "");
        var list = JsonReply.Parse(request.text).Node("contest");
        noDataFound.SetActive(list.Count < 1);
        string me = PlayerPrefs.GetString("PID");
        foreach (var c in list.Items())
        {
            Log.Info("-->" + c["entry_fee"]);
            string owner = c["room_owner_id"], staus = c["staus"];
            // Status "0" gets a row; status "1" matters only to the challenge's owner, below;
            // other values are passed over.
            if (staus == "0")
            {
                var row = ludolistitemprefab(ludolistitemHolder.Content);
                ritem = row;
                row.Children[0].Require<Text>().text = "₹ " + c["win_amount"];
                row.Children[1].Require<Text>().text = "₹ " + c["entry_fee"];
                row.Children[2].Require<Text>().text = owner;
                row.Children[3].Require<Text>().text = c["game_mode"];
                var accept = row.Children[5].Require<Button>();
                // Players can't take their own challenge: the button turns into a waiting label
                // and gets no listener.
                if (owner == me)
                {
                    row.Children[5].Children[0].Require<Text>().text = "Waiting for Opponent";
                    accept.interactable = false;
                }
                else
                {
                    string id = c["id"], fee = c["entry_fee"], win = c["win_amount"];
                    accept.onClick.AddListener(() => AcceptChallange(id, fee, win));
                }
            }
            else if (owner == me && staus == "1" && count == 0)
            {
                // The room, fee, prize and challenge id are stored before the window opens,
                // because its join button can be pressed as soon as it shows. That button calls
                // JoinByRoomID on the same TableData that receives the cid here.
                PlayerPrefs.SetString("RoomID", c["room_id"]);
                PlayerPrefs.SetInt("EN", JsonReply.ToInt(c["entry_fee"]));
                PlayerPrefs.SetInt("WINAMT", JsonReply.ToInt(c["win_amount"]));
                GameManager.For(Host).Challangeid = JsonReply.ToInt(c["id"]);
                ChallangeText.text = "PlayerID: " + c["opoonent_id"] + " Accepted Your Challange";
                if (announcementTable != null) announcementTable.cid = c["id"];
                ChallangeWindow.Show();
                count += 1;
            }
        }
    }

    /// <summary>Both stakes less 20 %, the 20 % cut toward zero.</summary>
    public static int WinAmount(int entry)
    {
        // With an entry of 13 the pot is 26, the cut is 5.2 truncated to 5, and the result is 21.
        // An entry of 50 gives 100 - 20 = 80.
        int pot = 2 * entry;
        int cut = (int)(pot * 0.2);
        return pot - cut;
    }

    /// <summary>
    /// Runs on each change of the fee field. Text that doesn't parse leaves the shown prize and
    /// payoutCoins as they were.
    /// </summary>
    public void CalculateWinAmount()
    {
        if (!JsonReply.TryInt(entryfee.text, out int e)) return;
        winamount.text = WinAmount(e).ToString(CultureInfo.InvariantCulture);
        GameManager.For(Host).payoutCoins = e;
    }

    /// <summary>
    /// Checks run from the form inwards: fee present, mode chosen, fee a number, fee at least 10,
    /// balance sufficient. A fee of 9 is refused and 10 passes; a balance equal to the fee is
    /// enough. The fee goes on to Post as the typed text.
    /// </summary>
    public void DropChallange()
    {
        if (_posting) return;
        string fee = entryfee.text;
        if (fee.Length == 0) { Show("Please fill Entry Fee"); return; }
        if (gamemode.CaptionText.Length == 0) { Show("Please Select a Game Mode"); return; }
        if (!JsonReply.TryInt(fee, out int e)) return;
        if (e < 10) { Show("Please fill Entry Fee"); return; }
        if (GameManager.For(Host).TotalCoins < e) { Show("You don't have enough Money "); return; }
        StartCoroutine(Post(fee));
    }

    private IEnumerator Post(string fee)
    {
        _posting = true;
        var request = Api.ClientFor(Host).Post("api/player/createchallange",
            ("game_mode", gamemode.CaptionText),
            ("playerid", PlayerPrefs.GetString("PID")),
            ("bidamount", fee),
            ("win_amount", winamount.text),
            ("roomid", ""));
        yield return request;
        // Cleared before the outcome is examined, so a failed request doesn't leave posting
        // blocked.
        _posting = false;
        if (!request.Succeeded) yield break;
        if (JsonReply.Parse(request.text)["message"] == "Success")
        {
            Show("Challange Droped Successfully");
            RestartPolling();
        }
        else
            Log.Info(request.text ?? "");
    }

    /// <summary>
    /// The accept button: the backend marks the challenge taken and records the code of the room
    /// this player then creates; the challenger's board picks it up as "room_id", and the paid
    /// entry of each side names that code.
    /// </summary>
    public void AcceptChallange(string id, string fee, string win)
    {
        // A press during a running accept, or on a row whose fee or prize isn't a number, is
        // dropped without a message.
        if (_accepting || !JsonReply.TryInt(fee, out int entry) || !JsonReply.TryInt(win, out int prize)) return;
        var gm = GameManager.For(Host);
        if (gm.TotalCoins < entry)
        {
            PanelChrome.ShowNotEnoughMoney(Node);
            return;
        }
        StartCoroutine(Accept(id, entry, prize));
    }

    private IEnumerator Accept(string id, int entry, int prize)
    {
        _accepting = true;
        // The code is drawn before the request because the same value must reach both the backend
        // and startGame below.
        string code = PlayFabManager.NewRoomCode(Random);
        var request = Api.ClientFor(Host).Post("api/player/acceptchallange", ("playerid", PlayerPrefs.GetString("PID")), ("id", id), ("roomid", code));
        yield return request;
        _accepting = false;
        if (!request.Succeeded)
        {
            // The backend answers a taken challenge or a short balance with an error status.
            if (request.responseCode is 402 or 404 or 409)
            {
                Show(request.responseCode == 402 ? "You don't have enough Money " : "Challenge is no longer open");
                RestartPolling();
            }
            yield break;
        }
        var reply = JsonReply.Parse(request.text);
        // A request can succeed and still carry a refusal in its message, so the match starts only
        // on "Success".
        if (reply["message"] != "Success")
        {
            Log.Info(request.text ?? "");
            Show(reply["message"].Length > 0 ? reply["message"] : "Challenge is no longer open");
            RestartPolling();
            yield break;
        }
        // Reuses the TableData already on this node, so repeated accepts don't pile up components.
        var table = Node.Get<TableData>() ?? Node.Add(new TableData());
        table.Entry = entry;
        table.Win1 = prize;
        table.cid = id;
        table.CreatePrivateRoom();
        var gm = GameManager.For(Host);
        // CalculateWinAmount writes the form's fee to the same payoutCoins, so the accepted
        // challenge's own fee has to replace it before startGame compares it with the balance.
        gm.payoutCoins = entry;
        gm.firstplaceprize = prize;
        // Must come before startGame, which returns without creating a private room while
        // JoinedByID is true.
        GameConfiguration.setCreatedProvateRoom();
        GameConfiguration.startGame(code);
    }

    private void Show(string message)
    {
        DialogText.text = message;
        Dialog.Show();
    }
}

/// <summary>One challenge row: 0 win amount, 1 fee, 2 challenger, 3 game mode, 4 decoration, 5 accept button.</summary>
public static class ChallangeRow
{
    public const float Height = 136;

    public static Node Create(Node holder)
    {
        float w = Theme.Width - 48;
        var row = holder.AddChild("ChallangeRow");
        row.Size = new System.Numerics.Vector2(w, Height);
        row.Add(new Image { Color = Theme.Card, Shape = ShapeKind.RoundedRect, CornerRadius = 20, Outline = Theme.CardLight });
        Ui.Label(row, "WinAmount", "", 16, 46, 180, 40, 34, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Label(row, "EntryFee", "", 200, 46, 110, 40, 26, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(row, "Challenger", "", 16, 92, 300, 32, 18, Theme.TextDim, TextAlign.Left);
        Ui.Label(row, "GameMode", "", 16, 10, 300, 28, 19, Theme.Primary, TextAlign.Left, bold: true);
        // Both captions sit under one node so that they take a single child index. Added straight
        // to the row they would push the accept button from index 5 to 6, and LoadBoard finds its
        // targets by index.
        var captions = Ui.Node(row, "Captions", 0, 0, w, Height);
        Ui.Label(captions, "WinCaption", "WIN", 16, 30, 180, 16, 13, Theme.TextDim, TextAlign.Left, bold: true);
        Ui.Label(captions, "FeeCaption", "ENTRY", 200, 30, 110, 16, 13, Theme.TextDim, TextAlign.Left, bold: true);
        // No click handler here: LoadBoard adds one for challenges the player may accept.
        Ui.Button(row, "AcceptButton", "ACCEPT", w - 170, 38, 154, 60, null, ButtonStyle.Success, 22);
        return row;
    }
}
