using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>The back key in a match (Ludo or hand cricket) with nothing open asks before leaving, since leaving gives the match up.</summary>
public static class LeaveConfirm
{
    public const string Name = "BackLeaveConfirm";

    /// <summary>The question, hidden; its Leave button hides it and runs the leave.</summary>
    public static Window Build(Node root, Action leave)
    {
        var win = Ui.Dialog(root, Name, 440, 290, out var card);
        Ui.Label(card, "Title", "Leave the match?", 0, 26, 440, 44, 30, Theme.Text, bold: true);
        Ui.Label(card, "Text", "You will lose this match.", 30, 80, 380, 60, 22, Theme.TextDim, wrap: true);
        Ui.Button(card, "StayButton", "Stay", 30, 190, 180, 62, win.Hide, ButtonStyle.Card);
        Ui.Button(card, "LeaveYes", "Leave", 230, 190, 180, 62, () => { win.Hide(); leave(); }, ButtonStyle.Danger);
        return win;
    }
}
