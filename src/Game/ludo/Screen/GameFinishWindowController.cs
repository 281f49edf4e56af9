using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo;

/// <summary>The standings at the end of a match, and the history report of the window.</summary>
public sealed class GameFinishWindowController : Behaviour
{
    public Window Window = null!;
    public Node[] AvatarsMain = [];
    public Image[] AvatarsImage = [];
    public Text[] Names = [];
    public Text[] Points = [];
    public Node[] Backgrounds = [];
    public Node[] placeIndicators = [];
    public Text[] placeTexts = [];
    public Text[] prizeText = [];
    public Node[] PrizeMainObjects = [];
    public Text GameFinishTitle = null!;
    /// <summary>Online: why the match ended, what was paid, what the dice check said.</summary>
    public Text? ReasonText, WinText, DiceText;
    public Node? RematchButton;
    public Celebration? Celebration;
    public GameGUIController gui = null!;
    public int WinM;
    public string status = "win";
    public int RowCount => _standings.Count;
    private readonly List<LudoStanding> _standings = new();

    /// <summary>The rows shown, top first, as the match has them.</summary>
    public IReadOnlyList<LudoStanding> Standings => _standings;

    private void Show(int k, int seat, int points)
    {
        var p = gui.playerObjects[seat];
        var row = new LudoStanding(seat, string.IsNullOrEmpty(p.name) ? "You" : p.name, points, seat == gui.myIndex);
        _standings.Add(row);
        AvatarsMain[k].SetActive(true);
        AvatarsImage[k].Sprite = p.avatar;
        Names[k].text = row.Name;
        Points[k].text = points.ToString(CultureInfo.InvariantCulture);
        Backgrounds[k].SetActive(row.Mine);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        var gm = GameManager.For(Host);
        // This window shows the matches this device decided: practice, with no prize to show.
        foreach (var box in PrizeMainObjects) box.SetActive(false);
        prizeText[0].text = gm.isLeague ? "0" : firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        prizeText[1].text = gm.isLeague ? "0" : secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        foreach (var row in AvatarsMain) row.SetActive(false);
        Window.Show();
        var rows = playersFinished.Concat(otherPlayers.OrderByDescending(p => gui.PanelOf(gui.playerObjects.IndexOf(p))?.Score ?? 0)).ToList();
        _standings.Clear();
        for (int k = 0; k < Math.Min(rows.Count, AvatarsMain.Length); k++)
        {
            int seat = gui.playerObjects.IndexOf(rows[k]);
            Show(k, seat, gui.PanelOf(seat)?.Score ?? 0);
            placeIndicators[k].SetActive(k < playersFinished.Count || otherPlayers.Count <= 1);
            placeTexts[k].text = (k + 1).ToString(CultureInfo.InvariantCulture);
        }
        RematchButton?.SetActive(LudoRematch.Offered(gm));
        // The top row is the local player's by its seat: an opponent may carry the same name.
        status = _standings.Count > 0 && _standings[0].Mine ? "win" : "loss";
        WinM = 0;
        if (status == "win") Celebration?.Play();
        // Nothing checked this match: no money, so no history report either.
    }

    /// <summary>The service's result: the same rows and outcome on every device; the winners share place 1.</summary>
    public void ShowResult(MatchResult r, LudoFinishTexts t)
    {
        var gm = GameManager.For(Host);
        GameFinishTitle.text = t.Title;
        if (ReasonText != null) ReasonText.text = t.Reason;
        if (WinText != null) WinText.text = t.Prize;
        if (DiceText != null) DiceText.text = t.Dice;
        bool paid = gui.Started?.Paid == true;
        foreach (var box in PrizeMainObjects) box.SetActive(paid);
        RematchButton?.SetActive(LudoRematch.Offered(gm));
        if (t.Won) Celebration?.Play();
        prizeText[0].text = gui.firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        prizeText[1].text = gui.secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        foreach (var row in AvatarsMain) row.SetActive(false);
        Window.Show();
        var seats = r.Order.Concat(r.Winners).Distinct().ToList();
        seats.AddRange(Enumerable.Range(0, r.Points.Length).Where(s => !seats.Contains(s)).OrderByDescending(s => r.Points[s]));
        _standings.Clear();
        for (int k = 0; k < Math.Min(seats.Count, AvatarsMain.Length); k++)
        {
            int seat = seats[k];
            Show(k, seat, r.Points[seat]);
            placeIndicators[k].SetActive(true);
            placeTexts[k].text = (r.Winners.Contains(seat) ? 1 : k + 1).ToString(CultureInfo.InvariantCulture);
        }
        status = t.Won ? "win" : "loss";
        WinM = (int)Math.Min(int.MaxValue, t.Paid);
        if (gui.SendsHistory(gm)) History();
    }

    public void History()
    {
        gui.Settlement.History(status, WinM.ToString(CultureInfo.InvariantCulture));
    }

    public void Close() => gui.LeaveGame(true);

    /// <summary>The same contest again, or the same practice match.</summary>
    public void Rematch() => gui.Rematch();
}
