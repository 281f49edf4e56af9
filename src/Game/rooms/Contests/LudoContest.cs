/*
 * Lists Ludo contests from the backend and starts a match from the row the player joins. A tab
 * method sets the filter and calls Load, which replaces any running request; LoadList fetches the
 * reply and FillRows turns it into rows. Subclasses supply the size label and the join action, and
 * both actions end in ContestStart.Run. They differ in where the table size comes from:
 * LudoContest keeps what is in the shared GameManager, while TimerLudoContest takes it from the
 * joined row.
 */
using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>A contest list: tabs filter by table size, each row starts a contest.</summary>
public abstract class ContestList : Behaviour
{
    /// <summary>
    /// Sent to the backend as the filter: "ALL", or "1" and "3", which the tabs pair with two and
    /// four seats.
    /// </summary>
    public string type = "ALL";
    /// <summary>Makes one contest row under the holder: size, prize, fee, join button.</summary>
    public Func<Node, Node> ludolistitemprefab = ContestRow.Create;
    public ScrollList ludolistitemHolder = null!;
    public Node noDataFound = null!;
    /// <summary>
    /// The row built last; null once a new load has cleared the list.
    /// </summary>
    public Node? ritem;
    /// <summary>True while a list call is in flight (the panel shows a spinner).</summary>
    public bool Loading { get; private set; }

    private Routine? _load;

    /// <summary>
    /// Leaves the match type in GameManager alone, so a LudoContest row joined from this tab uses
    /// the size set earlier.
    /// </summary>
    public void ALLContest()
    {
        type = "ALL";
        Load();
    }

    public void V1Conterst()
    {
        // The match type is set along with the filter because LudoContest doesn't take the table
        // size from the row.
        GameManager.For(Host).type = MyGameType.TwoPlayer;
        type = "1";
        Load();
    }

    public void V3Conterst()
    {
        GameManager.For(Host).type = MyGameType.FourPlayer;
        type = "3";
        Load();
    }

    private void Load()
    {
        // Stops the earlier load, so a slow reply for the previous tab can't add its rows to the
        // new list.
        StopCoroutine(_load);
        // A stopped coroutine doesn't reach its own reset, so the flag is cleared here.
        Loading = false;
        _load = StartCoroutine(LoadList());
    }

    private IEnumerator LoadList()
    {
        ludolistitemHolder.Content.DestroyChildren();
        ritem = null;
        Loading = true;
        var request = Api.ClientFor(Host).Post("api/player/getludocontest", ("type", type));
        yield return request;
        // Cleared before the success check, so the spinner also ends when the request fails. The
        // list then stays empty, and the notice keeps its last state.
        Loading = false;
        if (!request.Succeeded) yield break;
        Log.Info(request.text ?? "");
        FillRows(JsonReply.Parse(request.text).Node("ludobidlist"));
    }

    /// <summary>The rows up to the first prize that is not a number.</summary>
    private void FillRows(JsonReply list)
    {
        noDataFound.SetActive(list.Count < 1);
        try
        {
            foreach (var contest in list.Items())
            {
                string entry = contest["entry_fee"], first = contest["first_prize"], second = contest["second_prize"], gameType = contest["game_type"];
                Log.Info("-->" + entry);
                var row = ludolistitemprefab(ludolistitemHolder.Content);
                ritem = row;
                row.Children[0].Children[0].Require<Text>().text = SizeLabel(gameType);
                row.Children[2].Children[0].Require<Text>().text = "₹ " + entry;
                // The row shows both prizes as one pool: 100 and 50 give "₹ 150". The conversion
                // throws FormatException on bad text, which ends the loop in the catch below.
                row.Children[1].Children[0].Require<Text>().text = "₹ " + (JsonReply.ToInt(first) + JsonReply.ToInt(second)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Passes on the two prizes as received, not the sum shown, because
                // ContestStart.Run stores them separately.
                row.Children[3].Require<Button>().onClick.AddListener(() => OnJoin(entry, first, second, gameType));
            }
        }
        catch (FormatException e)
        {
            Log.Warning("Contest list: a prize is not a number; the list stops there: " + e.Message);
        }
        finally
        {
            // In the finally block so that the rows already added are laid out even when a bad
            // prize ends the loop early.
            ludolistitemHolder.Layout();
        }
    }

    /// <summary>
    /// Gets the raw "game_type" text of a contest and returns the whole label for its row.
    /// </summary>
    protected abstract string SizeLabel(string gameType);
    protected abstract void OnJoin(string entry, string first, string second, string gameType);
}

/// <summary>
/// Ignores the row's game type when joining. With a "game_type" of "3" the label reads "4 Players",
/// yet the match type comes from GameManager.
/// </summary>
public sealed class LudoContest : ContestList
{
    /// <summary>"game_type" counts the opponents; a player reads the seats.</summary>
    protected override string SizeLabel(string gameType)
        => JsonReply.TryInt(gameType, out int opponents) ? (opponents + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " Players" : gameType + " Players";
    protected override void OnJoin(string entry, string first, string second, string gameType) => StartGame(entry, first, second);

    /// <summary>Keeps the table size the last tab set; the shared record is not reset.</summary>
    public void StartGame(string entry, string firstp, string secondp) => ContestStart.Run(this, entry, firstp, secondp);
}

public sealed class TimerLudoContest : ContestList
{
    /// <summary>
    /// "1" means two seats and any other value four, the same split StartGame uses, so the label
    /// and the match agree.
    /// </summary>
    protected override string SizeLabel(string gameType) => gameType == "1" ? "2 Players" : "4 Players";
    protected override void OnJoin(string entry, string first, string second, string gameType) => StartGame(entry, first, second, gameType);

    public void StartGame(string entry, string firstp, string secondp, string gamemode)
    {
        var gm = GameManager.For(Host);
        // Set from the row before ContestStart.Run, which reads the type to choose between a
        // private room and random matchmaking.
        gm.type = gamemode == "1" ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        Log.Info("IS Callsic Mode" + gm.classicMode);
        Log.Info("IS Snake & Ladder" + gm.classicMode);
        gm.roomOwner = false;
        // The reset has to come before ContestStart.Run, because Run writes this contest's fee and
        // prizes to the same GameManager.
        gm.resetAllData();
        ContestStart.Run(this, entry, firstp, secondp);
    }
}

/// <summary>One contest row: 0 size, 1 total prize, 2 entry fee, 3 join button; each label first in its part.</summary>
public static class ContestRow
{
    public const float Height = 128;

    public static Node Create(Node holder)
    {
        float w = Theme.Width - 48;
        var row = holder.AddChild("ContestRow");
        row.Size = new System.Numerics.Vector2(w, Height);
        row.Add(new Image { Color = Theme.Card, Shape = ShapeKind.RoundedRect, CornerRadius = 20, Outline = Theme.CardLight });

        // FillRows reaches the parts by index, so Size, Prize, Fee and the button must be added in
        // this order.
        var size = Ui.Node(row, "Size", 16, 12, 230, 30);
        // Added before the seat dot because FillRows writes to the part's first child; the other
        // two parts put their value before the caption for the same reason.
        var sizeText = Ui.Label(size, "Text", "", 30, 0, 200, 30, 19, Theme.TextDim, TextAlign.Left, bold: true);
        _ = sizeText;
        var seatDot = Ui.Node(size, "Seats", 0, 5, 20, 20);
        seatDot.Add(new Image { Color = Theme.Primary, Shape = ShapeKind.Ellipse });

        var prize = Ui.Node(row, "Prize", 16, 46, 200, 70);
        Ui.Label(prize, "Text", "", 0, 22, 200, 46, 36, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Label(prize, "Caption", "PRIZE POOL", 0, 0, 200, 22, 15, Theme.TextDim, TextAlign.Left, bold: true);

        var fee = Ui.Node(row, "Fee", 222, 46, 120, 70);
        Ui.Label(fee, "Text", "", 0, 22, 120, 46, 28, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(fee, "Caption", "ENTRY", 0, 0, 120, 22, 15, Theme.TextDim, TextAlign.Left, bold: true);

        // Created without a handler; FillRows attaches the join action once it has the contest's
        // data.
        Ui.Button(row, "JoinButton", "JOIN", w - 146, 40, 130, 62, null, ButtonStyle.Success, 26);
        return row;
    }
}
