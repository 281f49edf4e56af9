/*
 * Shows one league with its times, prize tiers and members, and starts its matches. A league row
 * calls getLeagueDetails, which resets the play area and loads the details; LoadDetails then loads
 * the prize pool and the member list. That order matters because LoadRanks compares the player's
 * used chances with the status and chance total the details reply stored. The result decides
 * between Play, Play again and a line explaining why neither is offered. Both buttons lead to
 * StartLeagueMatch, which passes the league, its fee and the first-game flag to CompetitionStart.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Rooms;

namespace LudoTarang.Game.Cricket.Competitions;

/// <summary>One league: its times and spots, its prize pool by rank, its leaderboard, and the buttons that play a chance.</summary>
public static class MatchDetailsPanel
{
    public const string Key = "MatchDetails";

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "League");
        var d = root.Add(new MatchDetails());
        var info = PanelChrome.Card(root, "Info", 16, 104, 508, 178);
        d.Title = Ui.Label(info, "LeagueTitle", "", 20, 10, 468, 34, 24, Theme.Text, TextAlign.Left, bold: true);
        PanelChrome.Caption(info, "StartCaption", "STARTS", 20, 48, 150);
        d.starttime = Ui.Label(info, "starttime", "", 20, 70, 160, 26, 16, Theme.Text, TextAlign.Left);
        PanelChrome.Caption(info, "EndCaption", "ENDS", 180, 48, 150);
        d.endtime = Ui.Label(info, "endtime", "", 180, 70, 160, 26, 16, Theme.Text, TextAlign.Left);
        PanelChrome.Caption(info, "ResultCaption", "RESULT", 340, 48, 150);
        d.resulttime = Ui.Label(info, "resulttime", "", 340, 70, 160, 26, 16, Theme.Text, TextAlign.Left);
        PanelChrome.Caption(info, "SpotsCaption", "SPOTS", 20, 104, 100);
        d.totalspots = Ui.Label(info, "totalspots", "", 20, 126, 100, 30, 22, Theme.Text, TextAlign.Left, bold: true);
        PanelChrome.Caption(info, "JoinedCaption", "JOINED", 130, 104, 100);
        d.joined = Ui.Label(info, "joined", "", 130, 126, 100, 30, 22, Theme.Text, TextAlign.Left, bold: true);
        PanelChrome.Caption(info, "ChancesCaption", "CHANCES", 240, 104, 110);
        d.chancesused = Ui.Label(info, "chancesused", "", 240, 126, 110, 30, 22, Theme.Accent, TextAlign.Left, bold: true);
        PanelChrome.Caption(info, "FeeCaption", "ENTRY", 370, 104, 120);
        d.dialofentryfee = Ui.Label(info, "dialofentryfee", "", 370, 126, 120, 30, 22, Theme.Text, TextAlign.Left, bold: true);

        var pool = Ui.Button(root, "PoolTab", "Prize pool", 16, 294, 250, 46, d.Pool, ButtonStyle.Card, 20);
        var rank = Ui.Button(root, "RankTab", "Leaderboard", 274, 294, 250, 46, d.Rank, ButtonStyle.Card, 20);
        // Pool selects index 0 and Rank selects index 1, so this order must match them.
        d.Tabs = [pool, rank];
        d.cricketlistitemHolder = ScrollList.Create(root, "cricketlistitemHolder", new Vector2(16, 348), new Vector2(508, 500));
        // Lies exactly over the prize list. Pool and Rank switch one on and the other off, and the
        // prize list is the one visible at first.
        d.ranklistitemHolder = ScrollList.Create(root, "ranklistitemHolder", new Vector2(16, 348), new Vector2(508, 500));
        d.ranklistitemHolder.Node.SetActive(false);

        d.PlayButton = Ui.Button(root, "PlayButton", "Play", 16, 862, 508, 74, d.Play, ButtonStyle.Success, 28).Node;
        d.PlayAgainButton = Ui.Button(root, "PlayAgainButton", "Play again", 16, 862, 508, 74, d.PlayAgain, ButtonStyle.Accent, 28).Node;
        d.PlayButton.SetActive(false);
        d.PlayAgainButton.SetActive(false);
        // Shares its rectangle with the two play buttons, so its text should be filled only while
        // both are hidden.
        d.NotPlayable = Ui.Label(root, "NotPlayable", "", 16, 862, 508, 74, 20, Theme.TextDim, wrap: true);
        d.Message = Ui.MessageBox(root, "LeagueMatchMessage");
        PanelShell.On(root, d.Opened);
        return root;
    }
}

/// <summary>
/// Shows one league and lets a member play its chances. Opening makes the shared record a league
/// match's; the leaderboard decides which play button shows.
/// </summary>
public sealed class MatchDetails : Behaviour
{
    public Text starttime = null!, endtime = null!, resulttime = null!, totalspots = null!, joined = null!;
    public Text dialofentryfee = null!, chancesused = null!, Title = null!;
    public Node PlayButton = null!, PlayAgainButton = null!;
    /// <summary>
    /// The league's state from the details reply. ShowPlayButtons allows play only when it is 1.
    /// </summary>
    public int status_league;
    /// <summary>
    /// Entry fee in whole units, taken from the details reply and charged when a chance is played.
    /// </summary>
    public int league_entry;
    public ScrollList cricketlistitemHolder = null!, ranklistitemHolder = null!;
    /// <summary>
    /// Id of the league shown. The tabs and the play buttons use it, so getLeagueDetails must set
    /// it first.
    /// </summary>
    public string lid = "";
    public Button[] Tabs = [];
    public MessageBox Message = null!;
    /// <summary>Says why there is no play button (not a member, not running, no chances left).</summary>
    public Text? NotPlayable;

    /// <summary>The game of the league shown (1 Ludo, 2 hand cricket).</summary>
    public int Game { get; private set; } = LeagueGames.HandCricket;
    public IReadOnlyList<PoolRow> PoolRows { get; private set; } = [];
    public IReadOnlyList<LeagueMemberRow> Members { get; private set; } = [];
    public bool DetailsLoaded { get; private set; }
    public bool MembersLoaded { get; private set; }

    /// <summary>
    /// Runs on opening, before a league need be chosen; getLeagueDetails sets the flag again
    /// together with the league id.
    /// </summary>
    public void Opened() => GameManager.For(Host).isLeague = true;

    /// <summary>A league row's details control: the row's id becomes the league shown.</summary>
    public void getLeagueDetails(string leagueid, int game)
    {
        Game = game;
        lid = leagueid;
        var gm = GameManager.For(Host);
        gm.isLeague = true;
        gm.league_id = leagueid;
        // Both buttons stay hidden until the member list shows how many chances this player has
        // used, so a button left from another league cannot be pressed in the meantime.
        PlayButton.SetActive(false);
        PlayAgainButton.SetActive(false);
        chancesused.text = "–";
        if (NotPlayable != null) NotPlayable.text = "";
        LeagueDetails(lid);
    }

    /// <summary>
    /// Switches to the prize list and fetches it again, so a tab press also refreshes the content.
    /// </summary>
    public void Pool()
    {
        PanelChrome.Select(Tabs, Tabs[0]);
        cricketlistitemHolder.Node.SetActive(true);
        ranklistitemHolder.Node.SetActive(false);
        LeagueprizePool(lid);
    }

    /// <summary>
    /// Counterpart of Pool. Since the member list is fetched again, the chances used and the play
    /// buttons are worked out anew as well.
    /// </summary>
    public void Rank()
    {
        PanelChrome.Select(Tabs, Tabs[1]);
        cricketlistitemHolder.Node.SetActive(false);
        ranklistitemHolder.Node.SetActive(true);
        LeagueprizeRank(lid);
    }

    public void LeagueDetails(string leagueid)
    {
        DetailsLoaded = false;
        StartCoroutine(LoadDetails(leagueid));
    }

    /// <summary>
    /// Fills the labels and the shared record from the reply. A failed request returns early, which
    /// leaves DetailsLoaded false and starts neither of the two follow-up loads.
    /// </summary>
    private IEnumerator LoadDetails(string leagueid)
    {
        var request = Api.ClientFor(Host).Post("api/player/getleaguedetails", ("matchid", leagueid), ("playerid", Api.PlayerIdOf(Host)));
        yield return request;
        if (!request.Succeeded) yield break;
        var gm = GameManager.For(Host);
        // Works on whatever entries the reply has: with several, the later values replace the
        // earlier ones; with none, the labels and the record keep what they had.
        foreach (var e in JsonReply.Parse(request.text).Node("leaguedetails").Items())
        {
            Title.text = e["title"];
            starttime.text = e["start_time"];
            endtime.text = e["end_time"];
            resulttime.text = e["result_time"];
            totalspots.text = e["total_spots"];
            joined.text = e["joined"];
            // Number drops fractions, so "49.50" gives 49, and text that is no number gives 0. The
            // same whole value goes to the record, the label and the later entry charge.
            league_entry = Number(e["entry_fee"]);
            gm.payoutCoins = league_entry;
            dialofentryfee.text = "₹ " + league_entry.ToString(CultureInfo.InvariantCulture);
            gm.Leagueprizepool = e["prizepool"];
            // Needed by ShowPlayButtons, so this and the status below must be stored before the
            // member list is loaded.
            gm.leagechances = Number(e["total_chances"]);
            status_league = Number(e["status"]);
        }
        DetailsLoaded = true;
        Pool();
        // Loaded although the prize list is the visible tab, because the play buttons depend on
        // the player's own row in the member list.
        LeagueprizeRank(leagueid);
    }

    /// <summary>A number read as the details reply needs it: fractions dropped, 0 when the text is not a number.</summary>
    public static int Number(string text)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is > int.MinValue and < int.MaxValue ? (int)v : 0;

    public void LeagueprizePool(string leagueid) => StartCoroutine(LoadPool(leagueid));

    /// <summary>
    /// Clears the list, then adds one row per prize tier in the order CompetitionRows.Pool returns
    /// them. On a failed request the list stays empty.
    /// </summary>
    private IEnumerator LoadPool(string leagueid)
    {
        cricketlistitemHolder.Clear();
        var request = Api.ClientFor(Host).Post("api/player/getleaguepool", ("matchid", leagueid), ("playerid", Api.PlayerIdOf(Host)));
        yield return request;
        if (!request.Succeeded) yield break;
        PoolRows = CompetitionRows.Pool(JsonReply.Parse(request.text));
        int i = 0;
        foreach (var tier in PoolRows)
        {
            var item = cricketlistitemHolder.AddItem("Tier" + i++, 64);
            item.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 14 });
            Ui.Label(item, "Rank", tier.Rank, 20, 0, 260, 64, 22, Theme.Text, TextAlign.Left, bold: true);
            Ui.Label(item, "Prize", tier.Prize, 280, 0, 190, 64, 24, Theme.Accent, TextAlign.Right, bold: true);
        }
        cricketlistitemHolder.Layout();
    }

    public void LeagueprizeRank(string leagueid)
    {
        MembersLoaded = false;
        StartCoroutine(LoadRanks(leagueid));
    }

    /// <summary>
    /// Builds the member rows and, from the player's own row, settles the play area. Pictures come
    /// last so that slow downloads do not hold back names, points or buttons.
    /// </summary>
    private IEnumerator LoadRanks(string leagueid)
    {
        ranklistitemHolder.Clear();
        var request = Api.ClientFor(Host).Post("api/player/getleagueusers", ("matchid", leagueid), ("playerid", Api.PlayerIdOf(Host)));
        yield return request;
        if (!request.Succeeded) yield break;
        var gm = GameManager.For(Host);
        Members = CompetitionRows.Members(JsonReply.Parse(request.text));
        var bots = new List<string>();
        // Pairs each member with the picture element of its row, so the loop at the end can fill
        // the pictures in without searching for them.
        var rows = new List<(LeagueMemberRow Member, Image Picture)>();
        foreach (var m in Members)
        {
            // Collected for the shared record, which receives all the bot names of this league
            // after the loop.
            if (m.IsBot) bots.Add(m.Name);
            bool mine = m.PlayerId == Api.PlayerIdOf(Host);
            // The player's own row gets the fixed name "Me"; another member's is named by
            // position, such as Member4.
            var item = ranklistitemHolder.AddItem(mine ? "Me" : "Member" + m.Position.ToString(CultureInfo.InvariantCulture), 72);
            item.Add(new Image { Color = mine ? Theme.Accent.WithAlpha(0.25f) : Color.White, Shape = ShapeKind.RoundedRect, CornerRadius = 14 });
            var ink = mine ? Theme.Text : Theme.TextDark;
            // Reached only when the player is in the list. For someone who has not joined, both
            // buttons stay as they were: hidden since getLeagueDetails.
            if (mine) ShowPlayButtons(m.ChancesUsed);
            if (m.TopThree)
            {
                var badge = Ui.Node(item, "TopBadge", 12, 16, 40, 40);
                badge.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
                Ui.Label(badge, "Mark", m.Position.ToString(CultureInfo.InvariantCulture), 0, 0, 40, 40, 20, Theme.TextDark, bold: true);
            }
            else Ui.Label(item, "Position", m.PositionText, 8, 0, 52, 72, 20, ink, bold: true);
            var picture = Ui.Picture(item, "Picture", PanelChrome.DefaultAvatar, 62, 8, 56, 56, round: true);
            Ui.Label(item, "Name", m.Name, 128, 0, 240, 72, 21, ink, TextAlign.Left, bold: true);
            Ui.Label(item, "Points", m.Points, 370, 0, 110, 72, 22, ink, TextAlign.Right, bold: true);
            Ui.Label(item, "Extra", "", 0, 0, 1, 1, 1, Color.Clear).Node.SetActive(false);
            rows.Add((m, picture));
        }
        ranklistitemHolder.Layout();
        gm.leaguebotsName = bots.ToArray();
        // The reasons are tried in order: not a member, then league not running, then chances used
        // up. The last needs no test of its own, since a member of a running league without a
        // button has none left.
        if (NotPlayable != null && !PlayButton.ActiveSelf && !PlayAgainButton.ActiveSelf)
            NotPlayable.text = !Members.Any(m => m.PlayerId == Api.PlayerIdOf(Host)) ? "Join this league from the list to play its matches."
                : status_league != 1 ? "Matches can be played while the league is running."
                : "You have used all your chances in this league.";
        // Set before the pictures load, so it means the rows and buttons are ready, not that the
        // photos are.
        MembersLoaded = true;
        // Pictures load one after another. A null result leaves the default avatar in that row and
        // the loop moves on.
        foreach (var (m, picture) in rows)
            yield return LoadPro_pic(m.PictureUrl, p => { if (p != null) picture.Sprite = p; });
    }

    /// <summary>The member may play while the league runs and chances remain: the first chance or a further one.</summary>
    private void ShowPlayButtons(int used)
    {
        var gm = GameManager.For(Host);
        // With 3 chances in a running league, 0 used shows Play, 1 or 2 used shows Play again, and
        // 3 used shows neither.
        bool canPlay = status_league == 1 && used < gm.leagechances;
        PlayButton.SetActive(canPlay && used == 0);
        PlayAgainButton.SetActive(canPlay && used > 0);
        // Written only when a match can be started; StartLeagueMatch later reads it to tell a
        // first chance from a further one.
        if (canPlay) gm.isLeagefirstgame = used == 0;
        // Shows used against total, for example 1/3, and replaces the dash set when the league was
        // opened.
        chancesused.text = used.ToString(CultureInfo.InvariantCulture) + "/" + gm.leagechances.ToString(CultureInfo.InvariantCulture);
        Log.Info("Total Chance" + gm.leagechances.ToString(CultureInfo.InvariantCulture));
        Log.Info("Chances Used" + used.ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator LoadPro_pic(string url, Action<Picture?> callback) => CompetitionRows.LoadPicture(Host, url, callback);

    public void Play() => StartLeagueMatch();

    public void PlayAgain() => StartLeagueMatch();

    private void StartLeagueMatch()
    {
        var gm = GameManager.For(Host);
        // Written again right before the start, so the shared record names the league on this
        // screen.
        gm.league_id = lid;
        // Message.Show is the refused callback, so a rejected entry appears in this screen's
        // message box and the player stays here.
        CompetitionStart.League(this, Game, lid, league_entry, gm.isLeagefirstgame, Message.Show);
    }
}
