/*
 * Builds the league list screen and runs it: fetching leagues by state and game, drawing a row for
 * each, and charging for a join. The tabs all lead to LeagueList, which marks the chosen tabs and
 * starts LoadList; a generation counter lets the newest request alone fill the list. A row's join
 * button goes through AskJoin, which leaves the league id in a hidden label and the fee in the
 * "EN" preference, and Join reads both back after the player confirms. A successful join reloads
 * the upcoming list, while the details button hands the league over to the MatchDetails panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Rooms;

namespace LudoTarang.Game.Cricket.Competitions;

/// <summary>The league list: a game switch, the three states, a row per league, and the join dialog.</summary>
public static class CricketLeaguePanel
{
    public const string Key = "CricketLeague";

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "Leagues");
        var screen = root.Add(new CricketLeague());
        // The order matters: LeagueList picks a game tab by index, 0 for Ludo and 1 for hand
        // cricket.
        var games = new[]
        {
            Ui.Button(root, "LudoGameTab", "Ludo", 16, 104, 250, 48, () => screen.ShowGame(LeagueGames.Ludo), ButtonStyle.Card, 21),
            Ui.Button(root, "CricketGameTab", "Hand cricket", 274, 104, 250, 48, () => screen.ShowGame(LeagueGames.HandCricket), ButtonStyle.Card, 21),
        };
        // LeagueList expects upcoming, live and finished at indexes 0, 1 and 2. The handlers read
        // screen.type when pressed, not when built, so a state tab keeps whichever game is chosen
        // at that moment.
        var states = new[]
        {
            Ui.Button(root, "UpcomingTab", "Upcoming", 16, 160, 164, 44, () => screen.UpComing(screen.type), ButtonStyle.Card, 19),
            Ui.Button(root, "OngoingTab", "Live", 188, 160, 164, 44, () => screen.Onging(screen.type), ButtonStyle.Card, 19),
            Ui.Button(root, "FinishedTab", "Finished", 360, 160, 164, 44, () => screen.Finished(screen.type), ButtonStyle.Card, 19),
        };
        screen.GameTabs = games;
        screen.StateTabs = states;
        var list = ScrollList.Create(root, "cricketlistitemHolder", new Vector2(16, 214), new Vector2(508, Theme.Height - 214));
        list.Spacing = 12;
        screen.cricketlistitemHolder = list;
        var empty = Ui.Node(root, "NodataFound", 40, 420, 460, 100);
        Ui.Label(empty, "Text", "No leagues here yet", 0, 0, 460, 44, 24, Theme.Text, bold: true);
        Ui.Label(empty, "Hint", "Try another tab, or come back soon.", 0, 44, 460, 36, 19, Theme.TextDim);
        empty.SetActive(false);
        screen.NodataFound = empty;

        var join = Ui.Dialog(root, "JoinDialog", 460, 320, out var card);
        Ui.Label(card, "Title", "Join league", 20, 20, 420, 40, 28, Theme.Text, bold: true);
        screen.JoinText = Ui.Label(card, "JoinText", "", 24, 70, 412, 90, 21, Theme.TextDim, wrap: true);
        // Holds the id of the league being joined and is never meant to be seen: it is
        // transparent, one unit in size and inactive. Join reads its text for the request.
        screen.LeagueID = Ui.Label(card, "LeagueID", "", 0, 0, 1, 1, 1, Color.Clear);
        screen.LeagueID.Node.SetActive(false);
        Ui.Button(card, "Cancel", "Cancel", 30, 226, 180, 64, join.Hide, ButtonStyle.Ghost, 22);
        Ui.Button(card, "JoinNow", "Join Now", 230, 226, 200, 64, () => { join.Hide(); screen.JoinNow(); }, ButtonStyle.Success, 24);
        screen.JoinDialog = join;
        screen.Message = Ui.MessageBox(root, "LeagueMessage");
        PanelShell.On(root, screen.Opened);
        return root;
    }
}

/// <summary>Leagues by state for one game; a row joins (after the dialog) or opens the league's details.</summary>
public sealed class CricketLeague : Behaviour
{
    public ScrollList cricketlistitemHolder = null!;
    public Node NodataFound = null!;
    public Text LeagueID = null!;
    /// <summary>
    /// The row built last; after a load with several leagues it is the bottom one.
    /// </summary>
    public Node? ritem;
    /// <summary>The game whose leagues are listed, as last chosen.</summary>
    public int type = LeagueGames.HandCricket;
    public Button[] GameTabs = [];
    public Button[] StateTabs = [];
    public Window JoinDialog = null!;
    public Text JoinText = null!;
    public MessageBox Message = null!;

    public int Status { get; private set; }
    public IReadOnlyList<LeagueRow> Rows { get; private set; } = [];
    /// <summary>
    /// True from the call to LeagueList until the newest request has answered, whether that request
    /// succeeded or failed.
    /// </summary>
    public bool Loading { get; private set; }
    /// <summary>
    /// Number of the newest list request. A LoadList holding a smaller number has been overtaken
    /// and must not touch the list.
    /// </summary>
    private int _generation;

    /// <summary>Each opening lists the chosen game's upcoming leagues.</summary>
    public void Opened() => LeagueList(LeagueStates.Upcoming, type);

    /// <summary>
    /// The argument is also an assignment, so type is updated before LeagueList runs. Status is
    /// passed back unchanged, which keeps the player on the same state tab when switching games.
    /// </summary>
    public void ShowGame(int game) => LeagueList(Status, type = game);

    public void UpComing(int game) => LeagueList(LeagueStates.Upcoming, type = game);
    public void Onging(int game) => LeagueList(LeagueStates.Ongoing, type = game);
    public void Finished(int game) => LeagueList(LeagueStates.Finished, type = game);

    /// <summary>
    /// Common route for the tabs, for opening the screen and for the reload after a join. Both tab
    /// arrays must already be filled, because they are indexed here.
    /// </summary>
    public void LeagueList(int status, int game)
    {
        Status = status;
        PanelChrome.Select(GameTabs, GameTabs[game == LeagueGames.Ludo ? 0 : 1]);
        // A status other than ongoing or finished selects the first tab, Upcoming.
        PanelChrome.Select(StateTabs, StateTabs[status switch { LeagueStates.Ongoing => 1, LeagueStates.Finished => 2, _ => 0 }]);
        // Busy from the press on, so nobody reads the old rows as this list's.
        Loading = true;
        // The counter goes up before it is passed, so the coroutine's copy equals the field until
        // the next press. Press Upcoming (1) and then Live (2): when reply 1 arrives, 1 differs
        // from 2 and it is dropped.
        StartCoroutine(LoadList(status, game, ++_generation));
    }

    private IEnumerator LoadList(int status, int game, int generation)
    {
        cricketlistitemHolder.Clear();
        NodataFound.SetActive(false);
        var request = Api.ClientFor(Host).Post("api/player/getleague", ("status", I(status)), ("game", I(game)), ("playerid", Api.PlayerIdOf(Host)));
        yield return request;
        // A later tab press owns the list.
        if (generation != _generation) yield break;
        // Cleared before the success check so that a failed request also ends the busy state. An
        // overtaken request has already left above, so it cannot clear the flag while the newer
        // one is still waiting.
        Loading = false;
        if (!request.Succeeded) yield break;
        Rows = CompetitionRows.Leagues(JsonReply.Parse(request.text));
        NodataFound.SetActive(Rows.Count == 0);
        foreach (var row in Rows) ritem = MakeRow(row);
        // Rows are placed once, after the last one has been added.
        cricketlistitemHolder.Layout();
    }

    private Node MakeRow(LeagueRow row)
    {
        var item = cricketlistitemHolder.AddItem("League" + row.LeagueId, 196);
        item.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 18, Outline = Theme.Accent.WithAlpha(0.35f) });
        Ui.Label(item, "LeagueId", row.LeagueId, 0, 0, 1, 1, 1, Color.Clear).Node.SetActive(false);
        Ui.Label(item, "Title", row.Title, 16, 8, 330, 30, 21, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(item, "MatchLabel", row.MatchLabel.Trim(), 340, 8, 140, 30, 16, Theme.TextDim, TextAlign.Right);
        PanelChrome.Caption(item, "PoolCaption", "PRIZE POOL", 16, 40, 160);
        Ui.Label(item, "Prizepool", row.Prizepool, 16, 62, 170, 36, 28, Theme.Accent, TextAlign.Left, bold: true);
        PanelChrome.Caption(item, "FirstCaption", "1ST PRIZE", 190, 40, 140);
        Ui.Label(item, "FirstPrize", row.FirstPrize, 190, 62, 140, 36, 22, Theme.Text, TextAlign.Left, bold: true);
        PanelChrome.Caption(item, "FeeCaption", "ENTRY", 340, 40, 140);
        Ui.Label(item, "EntryFee", row.EntryFee, 340, 62, 140, 36, 22, Theme.Text, TextAlign.Left, bold: true);
        var bar = Ui.Node(item, "Fill", 16, 110, 460, 12);
        // Fill is a percentage and the bar gets a fraction: 40 becomes 0.4. The f suffix keeps the
        // division from dropping the fraction.
        bar.Add(new ProgressBar { value = row.Fill / 100f, Fill = Theme.Accent });
        Ui.Label(item, "SpotsLeft", row.SpotsLeft, 16, 126, 220, 26, 17, Theme.Success, TextAlign.Left);
        Ui.Label(item, "Spots", row.Spots, 256, 126, 220, 26, 17, Theme.TextDim, TextAlign.Right);
        var joinButton = Ui.Button(item, "JoinButton", "Join " + row.EntryFee, 16, 152, 220, 38, () => AskJoin(row), ButtonStyle.Success, 19);
        // Covers the same rectangle as the join button. The two SetActive calls below use opposite
        // conditions, so a row shows one or the other.
        var joined = Ui.Panel(item, "JoinedMark", 16, 152, 220, 38, Theme.Card, 12);
        Ui.Label(joined, "Text", "Joined ✓", 0, 0, 220, 38, 19, Theme.Success, bold: true);
        joinButton.Node.SetActive(!row.Joined);
        joined.SetActive(row.Joined);
        Ui.Button(item, "DetailsButton", "Details", 256, 152, 220, 38, () => OpenDetails(row), ButtonStyle.Primary, 19);
        return item;
    }

    /// <summary>The chosen league's id goes to <see cref="LeagueID"/> and its fee to "EN"; the dialog asks before charging.</summary>
    public void AskJoin(LeagueRow row)
    {
        LeagueID.text = row.LeagueId;
        // Join takes the fee from this preference and not from the row, so this must be written
        // before the dialog can be confirmed.
        PlayerPrefs.SetInt("EN", row.EntryFeeValue);
        JoinText.text = $"{row.Title}\nEntry {row.EntryFee}. Your first chance is included.";
        JoinDialog.Show();
    }

    public void JoinNow() => JoinLeague();

    public void JoinLeague() => StartCoroutine(Join());

    /// <summary>
    /// Posts the id and fee left by AskJoin. A failed request shows a message chosen by its status
    /// code; a successful one must also carry the notice "Coin Updated" before the balance and the
    /// list are refreshed.
    /// </summary>
    private IEnumerator Join()
    {
        string fee = I(PlayerPrefs.GetInt("EN"));
        var request = Api.ClientFor(Host).Post("api/join/handleague", ("league_id", LeagueID.text), ("playerid", Api.PlayerIdOf(Host)), ("bidamount", fee));
        Log.Info("Bud amount" + fee + " " + request.url);
        yield return request;
        if (!request.Succeeded)
        {
            Message.Show(JoinRefusal(request.responseCode));
            yield break;
        }
        var reply = JsonReply.Parse(request.text);
        if (reply["notice"] != "Coin Updated") yield break;
        Log.Info("Entry Charged !");
        // The saved and the shared balance change together, and only when totalcoin reads as a
        // number.
        if (JsonReply.TryInt(reply["totalcoin"], out var coins))
        {
            PlayerPrefs.SetInt("Coins", coins);
            GameManager.For(Host).TotalCoins = coins;
        }
        // Fetches the list again so that the joined mark and the spots come from the backend
        // instead of being changed locally.
        LeagueList(LeagueStates.Upcoming, type);
    }

    /// <summary>Why a join was refused, in words the player can act on.</summary>
    public static string JoinRefusal(int status) => status switch
    {
        402 => "Not enough balance. Please add money to join this league.",
        409 => "You cannot join this league now: it is full, it has started, or you are already in it.",
        404 => "This league is no longer available.",
        0 => "Could not reach the server. Check your connection and try again.",
        _ => "The league could not be joined. Please try again.",
    };

    private void OpenDetails(LeagueRow row)
    {
        // Either step may give null, in which case nothing is loaded. The current type goes along
        // because the details screen needs to know which game its play buttons start.
        var panel = PanelShell.ShowPanel(Node, MatchDetailsPanel.Key);
        panel?.Get<MatchDetails>()?.getLeagueDetails(row.LeagueId, type);
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
