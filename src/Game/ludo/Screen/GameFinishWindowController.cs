using System.Collections;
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
    public int RowCount { get; private set; }

    public (string Name, string Points) Row(int k) => (Names[k].text, Points[k].text);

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
        RowCount = Math.Min(rows.Count, AvatarsMain.Length);
        for (int k = 0; k < RowCount; k++)
        {
            var p = rows[k];
            AvatarsMain[k].SetActive(true);
            AvatarsImage[k].Sprite = p.avatar;
            Names[k].text = string.IsNullOrEmpty(p.name) ? "You" : p.name;
            int seat = gui.playerObjects.IndexOf(p);
            Points[k].text = (gui.PanelOf(seat)?.Score ?? 0).ToString(CultureInfo.InvariantCulture);
            Backgrounds[k].SetActive(seat == gui.myIndex);
            placeIndicators[k].SetActive(k < playersFinished.Count || otherPlayers.Count <= 1);
            placeTexts[k].text = (k + 1).ToString(CultureInfo.InvariantCulture);
        }
        RematchButton?.SetActive(LudoRematch.Offered(gm));
        status = "win";
        WinM = PlayerPrefs.GetInt("WINAMT");
        string rowZero = rows.Count > 0 ? rows[0].name : "";
        if (rowZero != (gm.nameMy ?? "") && !(rows.Count > 0 && rows[0].id == gui.myId))
        {
            WinM = 0;
            status = "loss";
        }
        if (status == "win") Celebration?.Play();
        if (!gm.Historycalled)
        {
            // A lost match has no win report to wait for; its history goes at once.
            if (status == "loss") History();
            else StartCoroutine(HistoryWhenWonConfirmed());
        }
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
        RowCount = Math.Min(seats.Count, AvatarsMain.Length);
        for (int k = 0; k < RowCount; k++)
        {
            int seat = seats[k];
            var p = gui.playerObjects[seat];
            AvatarsMain[k].SetActive(true);
            AvatarsImage[k].Sprite = p.avatar;
            Names[k].text = string.IsNullOrEmpty(p.name) ? "You" : p.name;
            Points[k].text = r.Points[seat].ToString(CultureInfo.InvariantCulture);
            Backgrounds[k].SetActive(seat == gui.myIndex);
            placeIndicators[k].SetActive(true);
            placeTexts[k].text = (r.Winners.Contains(seat) ? 1 : k + 1).ToString(CultureInfo.InvariantCulture);
        }
        status = t.Won ? "win" : "loss";
        WinM = (int)Math.Min(int.MaxValue, t.Paid);
        if (!gm.Historycalled) History();
    }

    private IEnumerator HistoryWhenWonConfirmed()
    {
        while (!gui.WonApicalled) yield return new WaitForSeconds(1f);
        if (!GameManager.For(Host).Historycalled) History();
    }

    public void History()
    {
        var gm = GameManager.For(Host);
        gm.Historycalled = true;
        gui.Post(LudoSettlement.HistoryPath, LudoSettlement.History(PlayerPrefs, gm, status, WinM.ToString(CultureInfo.InvariantCulture)), null);
    }

    public void Close() => gui.LeaveGame(true);

    /// <summary>The same contest again, or the same practice match.</summary>
    public void Rematch() => gui.Rematch();
}
