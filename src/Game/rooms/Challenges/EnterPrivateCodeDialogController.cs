using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>Joins a friend's private room by its 8-digit code.</summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    public const int CodeLength = 8;

    public Node inputField = null!;
    public InputField? field;
    public Node confirmationText = null!;
    public Node joinButton = null!;
    public Button? join;
    public GameConfigrationController GameConfiguration = null!;
    public Window failedDialog = null!;

    /// <summary>The dialog's opening steps; the panel calls them each time it is shown.</summary>
    public void Open()
    {
        field ??= inputField.Require<InputField>();
        join ??= joinButton.Require<Button>();
        field.SetTextWithoutNotify("");
        confirmationText.SetActive(false);
        join.interactable = false;
    }

    public void onValueChanged()
    {
        if (field == null || join == null) return;
        bool complete = new System.Globalization.StringInfo(field.text).LengthInTextElements >= CodeLength;
        confirmationText.SetActive(!complete);
        join.interactable = complete;
    }

    public void JoinByRoomID()
    {
        if (field == null || join is not { interactable: true }) return;
        var gm = GameManager.For(Host);
        string code = field.text;
        gm.JoinedByID = true;
        gm.payoutCoins = 0;
        // A room entered by its code is private whatever tab was open.
        gm.type = MyGameType.Private;
        gm.classicMode = false;
        PanelChrome.Handover(Node, mm =>
        {
            // The fee is read from the room the code names before anything is paid.
            if (!mm.LookUpRoom(code, room => Found(mm, gm, code, room)))
            {
                // No look-up here: matchmaking checks the fee when it finds the room.
                mm.JoinPrivateRoom(code);
            }
        });
    }

    private void Found(IMatchmaking mm, GameManager gm, string code, LobbyRoom? room)
    {
        if (room is null)
        {
            failedDialog.Show();
            return;
        }
        Log.Info("Found Room");
        if (room.Properties.TryGetValue("pc", out var pc) && JsonReply.TryInt(pc, out int fee))
        {
            gm.payoutCoins = fee;
            PlayerPrefs.SetInt("EN", gm.payoutCoins);
            Log.Info("Found Room  000 " + fee);
            if (gm.TotalCoins >= gm.payoutCoins) mm.JoinPrivateRoom(code);
        }
        else
            gm.payoutCoins = int.MaxValue;
        GameConfiguration.startGame();
    }
}
