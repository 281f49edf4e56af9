/*
 * Builds the tournament screen and runs it. Build creates the widgets, stores them in the
 * controller's public fields and binds the buttons to its methods, so those fields must be filled
 * before a handler runs. A tab starts LoadList, which turns the server's reply into rows; a row
 * leads either through the confirmation dialog to Join, or to ViewDetails, which loads the players
 * and leads on to PlayNow. Row labels and the details window share one list of countdowns, ticked
 * by a single repeating timer. Two generation counters let a late reply be recognised and dropped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Rooms;

namespace LudoTarang.Game.Cricket.Competitions;

/// <summary>The tournament screen: the list by state, the join confirmation and the details window.</summary>
public static class TournamentPanel
{
    public const string Key = "Tournament";

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "Tournaments");
        var t = root.Add(new TournamentController());
        var tabs = new[]
        {
            Ui.Button(root, "UpcomingTab", "Upcoming", 16, 104, 164, 46, t.Upcoming, ButtonStyle.Card, 19),
            Ui.Button(root, "LiveTab", "Live", 188, 104, 164, 46, t.Live, ButtonStyle.Card, 19),
            Ui.Button(root, "CompletedTab", "Completed", 360, 104, 164, 46, t.Completed, ButtonStyle.Card, 19),
        };
        // Order matters: GetTournamentList uses the status number as an index here, so 0 is
        // Upcoming, 1 Live and 2 Completed.
        t.Tabs = tabs;
        t.ludolistitemHolder = ScrollList.Create(root, "ludolistitemHolder", new Vector2(16, 160), new Vector2(508, Theme.Height - 160));
        t.ludolistitemHolder.Spacing = 12;
        var empty = Ui.Node(root, "noDataFound", 40, 420, 460, 100);
        Ui.Label(empty, "Text", "No tournaments here yet", 0, 0, 460, 44, 24, Theme.Text, bold: true);
        Ui.Label(empty, "Hint", "Try another tab, or come back soon.", 0, 44, 460, 36, 19, Theme.TextDim);
        empty.SetActive(false);
        t.noDataFound = empty;

        t.ConfirmDialog = Ui.Dialog(root, "ConfirmDialog", 460, 320, out var confirm);
        Ui.Label(confirm, "Title", "Join tournament", 20, 20, 420, 40, 28, Theme.Text, bold: true);
        Ui.Label(confirm, "FeeCaption", "Entry fee ₹", 60, 80, 200, 44, 24, Theme.TextDim, TextAlign.Right);
        t.Entryfee = Ui.Label(confirm, "Entryfee", "", 266, 80, 140, 44, 26, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Label(confirm, "Question", "It is paid from your wallet now.", 24, 134, 412, 60, 20, Theme.TextDim, wrap: true);
        // Stays hidden: the label carries the chosen id from ShowConfirmDialog to Join, which
        // sends its text as league_id.
        t.Tournament_id = Ui.Label(confirm, "Tournament_id", "", 0, 0, 1, 1, 1, Color.Clear);
        t.Tournament_id.Node.SetActive(false);
        Ui.Button(confirm, "Cancel", "Cancel", 30, 226, 180, 64, t.ConfirmDialog.Hide, ButtonStyle.Ghost, 22);
        Ui.Button(confirm, "JoinNow", "Join", 230, 226, 200, 64, t.JoinTournamentNow, ButtonStyle.Success, 24);

        var alert = Ui.MessageBox(root, "AlertDialog");
        t.AlertDialog = alert.Window;
        t.AlertText = alert.Text;

        var details = Ui.Dialog(root, "TornamentDetailsWindow", 500, 800, out var card);
        t.TornamentDetailsWindow = details;
        Ui.Label(card, "Title", "Tournament", 20, 16, 400, 40, 28, Theme.Text, TextAlign.Left, bold: true);
        Ui.Button(card, "Close", "✕", 440, 12, 48, 48, details.Hide, ButtonStyle.Ghost, 24);
        PanelChrome.Caption(card, "StartsCaption", "STARTS IN", 20, 64, 200);
        t.t_time = Ui.Label(card, "t_time", "", 20, 88, 460, 40, 28, Theme.Accent, TextAlign.Left, bold: true);
        string[] places = ["1st", "2nd", "3rd"];
        var prizes = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var box = Ui.Panel(card, "Prize" + (i + 1), 20 + i * 156, 140, 148, 92, Theme.CardLight, 14);
            Ui.Label(box, "Place", places[i], 0, 8, 148, 26, 18, Theme.TextDim, bold: true);
            prizes[i] = Ui.Label(box, "prize" + (i + 1), "", 0, 38, 148, 44, 26, Theme.Text, bold: true);
        }
        (t.prize1, t.prize2, t.prize3) = (prizes[0], prizes[1], prizes[2]);
        t.current_players = Ui.Label(card, "current_players", "", 20, 244, 220, 34, 22, Theme.Text, TextAlign.Left, bold: true);
        t.rounds = Ui.Label(card, "rounds", "", 260, 244, 220, 34, 22, Theme.Text, TextAlign.Right, bold: true);
        t.rankholder = ScrollList.Create(card, "rankholder", new Vector2(12, 288), new Vector2(476, 400));
        var play = Ui.Button(card, "Playbtn", "Be Ready", 20, 704, 460, 76, t.PlayNow, ButtonStyle.Success, 28);
        t.Playbtn = play;
        t.playbtntext = Ui.LabelOf(play)!;
        t.Message = Ui.MessageBox(root, "TournamentMessage");
        // Comes last because Upcoming reaches the tabs, the list and the empty notice, which have
        // to be in place by then.
        PanelShell.On(root, t.Upcoming);
        return root;
    }
}

/// <summary>
/// Lists tournaments, joins one after the balance check, and shows a tournament's countdown,
/// prizes, players and the play button. The countdown runs on the server's seconds-to-start, not
/// on the device's idea of the server's local time.
/// </summary>
public sealed class TournamentController : Behaviour
{
    public ScrollList ludolistitemHolder = null!, rankholder = null!;
    public Node noDataFound = null!;
    public Window ConfirmDialog = null!, AlertDialog = null!, TornamentDetailsWindow = null!;
    public Text Tournament_id = null!, Entryfee = null!, AlertText = null!;
    public Text t_time = null!, prize1 = null!, prize2 = null!, prize3 = null!, current_players = null!, rounds = null!, playbtntext = null!;
    public Button Playbtn = null!;
    public Node? ritem, useritem;
    public Button[] Tabs = [];
    public MessageBox Message = null!;

    public IReadOnlyList<TournamentRow> Rows { get; private set; } = [];
    public TournamentRow? Shown { get; private set; }
    public int Status { get; private set; }
    /// <summary>
    /// Goes false when a player load is asked for and true once the rows are built, before their
    /// pictures arrive; a failed load leaves it false.
    /// </summary>
    public bool PlayersLoaded { get; private set; }
    /// <summary>
    /// Raised by one for each load. A coroutine keeps the number it was started with and compares
    /// it after its wait: if Live starts as 2 and Completed as 3, the reply for 2 finds 3 here and
    /// stops without touching the list.
    /// </summary>
    private int _listGeneration, _playersGeneration;
    private readonly List<Countdown> _countdowns = new();

    public void Upcoming() => GetTournamentList(0);
    public void Live() => GetTournamentList(1);
    public void Completed() => GetTournamentList(2);

    public void GetTournamentList(int status)
    {
        Status = status;
        if (Tabs.Length == 3) PanelChrome.Select(Tabs, Tabs[Math.Clamp(status, 0, 2)]);
        StartCoroutine(LoadList(status, ++_listGeneration));
    }

    private IEnumerator LoadList(int status, int generation)
    {
        ludolistitemHolder.Clear();
        // The old rows' labels go with the list, so their countdowns go too. The one on t_time
        // stays because the details window outlives a reload.
        _countdowns.RemoveAll(c => c.Target != t_time);
        var request = Api.ClientFor(Host).Post("api/player/get_tournaments", ("playerid", Api.PlayerIdOf(Host)), ("status", I(status)));
        yield return request;
        if (generation != _listGeneration || !request.Succeeded) yield break;
        Rows = CompetitionRows.Tournaments(JsonReply.Parse(request.text));
        noDataFound.SetActive(Rows.Count == 0);
        foreach (var row in Rows) ritem = MakeRow(row);
        ludolistitemHolder.Layout();
    }

    private Node MakeRow(TournamentRow row)
    {
        var item = ludolistitemHolder.AddItem("Tournament" + I(row.Id), 200);
        item.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 18, Outline = Theme.Accent.WithAlpha(0.35f) });
        Ui.Label(item, "Id", I(row.Id), 0, 0, 1, 1, 1, Color.Clear).Node.SetActive(false);
        Ui.Label(item, "Title", row.Title, 16, 8, 300, 30, 21, Theme.Text, TextAlign.Left, bold: true);
        var time = Ui.Label(item, "Time", "", 300, 8, 180, 30, 17, Theme.Accent, TextAlign.Right, bold: true);
        StartCountdown(time, row);
        PanelChrome.Caption(item, "PrizeCaption", "PRIZES", 16, 40, 150);
        Ui.Label(item, "Prize", row.Prize, 16, 62, 170, 36, 28, Theme.Accent, TextAlign.Left, bold: true);
        PanelChrome.Caption(item, "FeeCaption", "ENTRY", 200, 40, 120);
        Ui.Label(item, "Fee", row.Fee, 200, 62, 120, 36, 22, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(item, "FirstPrize", row.FirstPrize, 330, 44, 150, 26, 18, Theme.Text, TextAlign.Right);
        Ui.Label(item, "Rounds", row.Rounds, 330, 70, 150, 26, 18, Theme.TextDim, TextAlign.Right);
        var bar = Ui.Node(item, "Fill", 16, 110, 460, 12);
        bar.Add(new ProgressBar { value = row.Fill / 100f, Fill = Theme.Accent });
        Ui.Label(item, "SpotsLeft", row.SpotsLeft, 16, 126, 220, 26, 17, Theme.Success, TextAlign.Left);
        Ui.Label(item, "Spots", row.Spots, 256, 126, 220, 26, 17, Theme.TextDim, TextAlign.Right);
        var join = Ui.Button(item, "JoinButton", "Join " + row.Fee, 16, 154, 460, 40, () => ShowConfirmDialog(row.Id, row.EntryFee), ButtonStyle.Success, 19);
        var details = Ui.Button(item, "DetailsButton", "Details", 16, 154, 460, 40,
            () => ViewDetails(I(row.Id), row.StartTime, row.Prize1, row.Prize2, row.Prize3, I(row.Players), row.TotalRounds), ButtonStyle.Primary, 19);
        // Both buttons fill the same rectangle, so exactly one may be active: Join before the
        // player is in, Details afterwards.
        join.Node.SetActive(!row.Joined);
        details.Node.SetActive(row.Joined);
        return item;
    }

    /// <summary>
    /// The two labels are also the storage for the pending join: JoinTournamentNow parses the fee
    /// back out of Entryfee, and Join reads the id. Both must therefore hold bare digits; the
    /// currency sign sits in a separate caption.
    /// </summary>
    public void ShowConfirmDialog(int tid, int entry)
    {
        Tournament_id.text = I(tid);
        Entryfee.text = I(entry);
        ConfirmDialog.Show();
    }

    /// <summary>A balance that covers the fee joins (the backend accepts one equal to it).</summary>
    public void JoinTournamentNow()
    {
        ConfirmDialog.Hide();
        var gm = GameManager.For(Host);
        if (!JsonReply.TryInt(Entryfee.text, out var fee)) return;
        // Compares with the balance held on the device, which spares a request that would be
        // refused. The server still has the last word and can answer 402, which Join handles.
        if (gm.TotalCoins < fee)
        {
            ShowAlert("Don't have enought Balance");
            return;
        }
        StartCoroutine(Join(fee));
    }

    private IEnumerator Join(int fee)
    {
        var request = Api.ClientFor(Host).Post("api/join/tournament", ("league_id", Tournament_id.text), ("playerid", Api.PlayerIdOf(Host)), ("bidamount", I(fee)), ("isbot", "0"));
        Log.Info("Tournament join " + request.url);
        yield return request;
        if (!request.Succeeded)
        {
            Message.Show(request.responseCode switch
            {
                402 => "Not enough balance. Please add money to join.",
                409 => "You cannot join this tournament now: it is full, it has started, or you are already in it.",
                0 => "Could not reach the server. Check your connection and try again.",
                _ => "The tournament could not be joined. Please try again.",
            });
            yield break;
        }
        var reply = JsonReply.Parse(request.text);
        // A successful request is not yet a join: the balance, the list and the success alert
        // change only when the notice is exactly this text.
        if (reply["notice"] != "Coin Updated") yield break;
        Log.Info("Entry Charged !");
        // The server's total replaces the balance instead of the fee being subtracted here, and it
        // goes to the stored preference and the live GameManager together so that the two agree. A
        // total that cannot be read leaves both alone, and the join is still announced.
        if (JsonReply.TryInt(reply["totalcoin"], out var coins))
        {
            PlayerPrefs.SetInt("Coins", coins);
            GameManager.For(Host).TotalCoins = coins;
        }
        GetTournamentList(0);
        ShowAlert("Tournament Joined Success");
    }

    private void ShowAlert(string text)
    {
        AlertText.text = text;
        AlertDialog.Show();
    }

    /// <summary>
    /// Opens the window for one tournament. The id is looked up in Rows, and start_time is used
    /// only when no row matches. The countdown has to be started before the button is set, because
    /// the button's state is read from the countdown's text.
    /// </summary>
    public void ViewDetails(string t_id, string start_time, string aprize1, string aprize2, string aprize3, string acurrent_players, string arounds)
    {
        Log.Info("View Details Called");
        Shown = Rows.FirstOrDefault(r => I(r.Id) == t_id);
        // Drops the previous tournament's countdown; otherwise two entries would write different
        // times to this label every second.
        _countdowns.RemoveAll(c => c.Target == t_time);
        if (Shown is { } row) StartCountdown(t_time, row);
        else if (CompetitionRows.ParseTime(start_time) is { } start) UpdateCountdown(t_time, start);
        prize1.text = "₹ " + aprize1;
        prize2.text = "₹ " + aprize2;
        prize3.text = "₹ " + aprize3;
        current_players.text = acurrent_players + " Players";
        rounds.text = "0/" + arounds + " Rounds";
        TornamentDetailsWindow.Show();
        // Tick has already written the label, so a start in the past shows here at once. The
        // comparison depends on CompetitionRows.Countdown giving exactly this word for zero time
        // left.
        bool started = t_time.text == "Started";
        Playbtn.interactable = started;
        playbtntext.text = started ? "Play Now" : "Be Ready";
        if (JsonReply.TryInt(t_id, out var id)) GetTournamentPlayers(id);
    }

    /// <summary>Counts down to a start given as a date and time on this device's clock.</summary>
    public void UpdateCountdown(Text countdownText, DateTime startTime)
        => Track(countdownText, (startTime - DateTime.Now).TotalSeconds);

    /// <summary>
    /// Prefers the server's seconds to start, which do not depend on the device's clock or time
    /// zone. Without them the start time is parsed and compared with the local clock; if that fails
    /// too, nothing is tracked and the label keeps its text.
    /// </summary>
    private void StartCountdown(Text target, TournamentRow row)
    {
        if (row.StartsIn is { } seconds) Track(target, seconds);
        else if (CompetitionRows.ParseTime(row.StartTime) is { } start) UpdateCountdown(target, start);
        else Log.Warning("Tournament start time cannot be read: " + row.StartTime);
    }

    /// <summary>
    /// Fixes the end on the game clock: 90 seconds left at Time.time 12.5 gives EndsAt 102.5. Each
    /// tick recomputes from that end, so late ticks do not add up to an error.
    /// </summary>
    private void Track(Text target, double secondsLeft)
    {
        var c = new Countdown(target, Time.time + secondsLeft);
        _countdowns.Add(c);
        Tick(c);
        // One timer serves the whole list; a second would double the ticks. TickCountdowns cancels
        // it when the list is empty, and the next Track starts it again.
        if (!IsInvoking(nameof(TickCountdowns))) InvokeRepeating(nameof(TickCountdowns), 1, 1);
    }

    public void TickCountdowns()
    {
        // Walks a copy because Tick may remove entries, and changing the list during its own
        // enumeration would throw.
        foreach (var c in _countdowns.ToList()) Tick(c);
        if (_countdowns.Count == 0) CancelInvoke(nameof(TickCountdowns));
    }

    private void Tick(Countdown c)
    {
        if (c.Target.Node.IsDestroyed) { _countdowns.Remove(c); return; }
        // Rounds up and stops at zero: 89.3 seconds count as 90, 0.4 as 1, and a negative rest as
        // 0. Zero therefore comes no earlier than the start, which keeps the play button from
        // opening too soon.
        var left = TimeSpan.FromSeconds(Math.Max(0, Math.Ceiling(c.EndsAt - Time.time)));
        c.Target.text = CompetitionRows.Countdown(left);
        if (left > TimeSpan.Zero) return;
        _countdowns.Remove(c);
        // The player watching the start come should not have to reopen the window to play.
        if (c.Target == t_time && TornamentDetailsWindow.IsShown)
        {
            Playbtn.interactable = true;
            playbtntext.text = "Play Now";
        }
    }

    private sealed record Countdown(Text Target, double EndsAt);

    public void GetTournamentPlayers(int tournamentid)
    {
        PlayersLoaded = false;
        StartCoroutine(LoadPlayers(tournamentid, ++_playersGeneration));
    }

    private IEnumerator LoadPlayers(int tournamentid, int generation)
    {
        rankholder.Clear();
        var request = Api.ClientFor(Host).Post("api/player/get_tournament_player", ("playerid", Api.PlayerIdOf(Host)), ("league_id", I(tournamentid)));
        yield return request;
        // Details opened for another tournament meanwhile: its own load fills the list.
        if (generation != _playersGeneration || !request.Succeeded) yield break;
        var bots = new List<string>();
        // Downloads are put off until the rows stand: the list is laid out with default avatars
        // first, then the pictures arrive one after another.
        var pictures = new List<(string Url, Image Picture)>();
        int i = 0;
        foreach (var e in JsonReply.Parse(request.text).Node("playerlist").Items())
        {
            if (e["is_bot"] == "1") bots.Add(e["player_name"]);
            var item = rankholder.AddItem("Player" + I(i++), 64);
            item.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 14 });
            var picture = Ui.Picture(item, "Picture", PanelChrome.DefaultAvatar, 10, 6, 52, 52, round: true);
            Ui.Label(item, "Name", e["player_name"], 74, 0, 380, 64, 21, Theme.Text, TextAlign.Left, bold: true);
            useritem = item;
            pictures.Add((e["pic_url"], picture));
        }
        rankholder.Layout();
        GameManager.For(Host).leaguebotsName = bots.ToArray();
        PlayersLoaded = true;
        foreach (var (url, picture) in pictures)
            yield return LoadPro_pic(url, p => { if (p != null) picture.Sprite = p; });
    }

    public IEnumerator LoadPro_pic(string url, Action<Picture?> callback) => CompetitionRows.LoadPicture(Host, url, callback);

    /// <summary>Play Now: a two-seat Ludo match of this tournament.</summary>
    public void PlayNow()
    {
        // The button's interactable flag is the record that the start has come, so it is tested
        // here too, for calls that do not come from a tap.
        if (Shown is not { } row || !Playbtn.interactable) return;
        TornamentDetailsWindow.Hide();
        JsonReply.TryInt(row.Prize1, out var p1);
        JsonReply.TryInt(row.Prize2, out var p2);
        JsonReply.TryInt(row.Prize3, out var p3);
        // The three prizes are added up and passed on as text: 500, 300 and 200 give "1000".
        CompetitionStart.Tournament(this, row.Id, row.EntryFee, I(p1 + p2 + p3), Message.Show);
    }

    /// <summary>
    /// Invariant, so that ids and fees sent to the server, and the id that ViewDetails compares as
    /// text, do not vary with the device's culture.
    /// </summary>
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
