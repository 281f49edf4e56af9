/*
 * Builds the head-to-head contest window and runs it: fetching the contests, drawing a row for
 * each and starting the chosen one. Build lays out the nodes once, hands the controller the three
 * it drives and leaves the window inactive. The controller's Start then runs LoadList, which posts
 * the request, parses the reply into Rows and makes the list items. A row's button and PlayFee
 * both end in Play, which passes the fee and prize to CricketStart. PlayFee searches Rows, so it
 * finds nothing until a reply has been loaded.
 */
using System.Collections;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>The home screen's head-to-head contest window: a row per contest; a row's button starts that contest.</summary>
public static class CricketContestPanel
{
    public const string Key = "HandCricket";

    /// <summary>Builds the (hidden) window under the home root and returns it.</summary>
    public static Node Build(Node homeRoot)
    {
        var w = Ui.Fill(homeRoot, "Cricket_Contest");
        w.Add(new Window());
        w.Add(new Image { Color = Theme.Overlay, RaycastTarget = true });
        var card = Ui.Panel(w, "Card", 16, 90, 508, 800, Theme.Card, 24, catchTaps: true);
        card.Get<Image>()!.Outline = Theme.Accent.WithAlpha(0.6f);
        var header = Ui.Panel(card, "Header", 0, 0, 508, 86, CricketArt.Grass, 24);
        Ui.Label(header, "Title", "Hand Cricket", 20, 8, 360, 44, 32, Color.White, TextAlign.Left, bold: true);
        Ui.Label(header, "Subtitle", "Head to head · one match, winner takes the prize", 20, 50, 440, 28, 16, Color.White.WithAlpha(0.85f), TextAlign.Left);
        Ui.Button(header, "CloseButton", "✕", 440, 16, 54, 54, () => w.SetActive(false), ButtonStyle.Ghost, 28);
        var list = ScrollList.Create(card, "cricketlistitemHolder", new Vector2(8, 96), new Vector2(492, 690));
        var empty = Ui.Label(card, "NodataFound", "No contests right now", 0, 380, 508, 40, 24, Theme.TextDim);
        empty.Node.SetActive(false);
        var notEnough = Ui.MessageBox(w, "NotEnoughDialog");
        var controller = w.Add(new Cricket_Contest { cricketlistitemHolder = list, NodataFound = empty.Node, NotEnough = notEnough });
        w.SetActive(false);
        // The autostart node hangs under the home root, not under the window that was just made
        // inactive, and is added only when a fee to play is set.
        if (CricketAutoplay.For(homeRoot.Context.Host).PlayFee is not null) homeRoot.AddChild("CricketAutostart").Add(new CricketAutostart { Contest = controller });
        return w;
    }
}

/// <summary>Loads the head-to-head contests when the window first opens (and on Refresh).</summary>
public sealed class Cricket_Contest : Behaviour
{
    public ScrollList cricketlistitemHolder = null!;
    public Node NodataFound = null!;
    public MessageBox NotEnough = null!;

    /// <summary>The rows of the last reply.</summary>
    public IReadOnlyList<CricketContestRow> Rows { get; private set; } = [];

    /// <summary>
    /// Turns true after the first reply is fully drawn, an empty list included, and no later load
    /// resets it.
    /// </summary>
    public bool Loaded { get; private set; }

    protected override void Start() => GetCricketContestList();

    public void GetCricketContestList() => StartCoroutine(LoadList());

    /// <summary>
    /// The old items go before the request is sent. A failed request or a body that is not a JSON
    /// object ends the load early, leaving Rows, NodataFound and Loaded as they were.
    /// </summary>
    private IEnumerator LoadList()
    {
        cricketlistitemHolder.Clear();
        var request = Api.ClientFor(Host).Post(CricketContestReply.Path);
        yield return request;
        if (!request.Succeeded) yield break;
        if (CricketContestReply.Parse(request.text ?? "") is not { } reply) yield break;
        Rows = reply.Rows;
        NodataFound.SetActive(reply.NodataFound);
        int i = 0;
        foreach (var row in reply.Rows)
        {
            Log.Info(row.LogLine);
            MakeRow(row, i++);
        }
        cricketlistitemHolder.Layout();
        Loaded = true;
    }

    /// <summary>
    /// Label2 carries the prize and Label3 the entry fee, as the reply parser fills them. The
    /// button keeps its own row, so it does not depend on the index or on Rows.
    /// </summary>
    private void MakeRow(CricketContestRow row, int index)
    {
        var item = cricketlistitemHolder.AddItem("Contest" + index, 110);
        item.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 18, Outline = Theme.Accent.WithAlpha(0.35f) });
        Ui.Label(item, "Label1", row.Label1, 16, 8, 220, 30, 20, Theme.TextDim, TextAlign.Left, bold: true);
        Ui.Label(item, "PrizeTitle", "Prize", 16, 40, 80, 24, 16, Theme.TextDim, TextAlign.Left);
        Ui.Label(item, "Label2", row.Label2, 16, 62, 200, 40, 32, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Label(item, "FeeTitle", "Entry", 220, 40, 90, 24, 16, Theme.TextDim, TextAlign.Left);
        Ui.Label(item, "Label3", row.Label3, 220, 62, 110, 40, 26, Color.White, TextAlign.Left, bold: true);
        var play = Ui.Button(item, "PlayButton", "Play", 340, 28, 130, 56, () => Play(row), ButtonStyle.Success, 26);
        // A fee such as "abc" parses to null and "-5" is below zero; either disables the button
        // while the row stays visible.
        play.interactable = row.CanStart;
    }

    /// <summary>Starts the contest of a row: the balance check, "EN" and the prize, then matchmaking.</summary>
    public bool Play(CricketContestRow row)
    {
        if (row.EntryFee is not int fee || row.Prize is not int prize) return false;
        return CricketStart.StartContest(Host, fee, prize, () => NotEnough.Show("Not enough balance. Please add money to play."));
    }

    /// <summary>
    /// With fees 10, 50 and 50, asking for 50 plays the first of the two. A row whose fee is not a
    /// whole number has a null EntryFee and never matches.
    /// </summary>
    public bool PlayFee(int fee)
    {
        var row = Rows.FirstOrDefault(r => r.EntryFee == fee);
        if (row is null)
        {
            Log.Error("No head-to-head contest with entry fee " + fee);
            return false;
        }
        return Play(row);
    }
}
