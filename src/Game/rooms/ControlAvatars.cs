/*
 * Runs the wait between entering matchmaking and the start of a match. SetMyData.MatchPlayer fills
 * in the local player's side and calls reset, which works out the player count and lays out the
 * seats for the current game type. PlayerJoined and PlayerDisconnected then switch a seat between
 * its searching ring and its filled frame, using the same index as the opponent arrays in
 * GameManager. The wait can be left at once through CancelWaitingForPlayer, or after a delay
 * through cancelMatching and FinishCancel. The countdown only changes the banner, and SeatPulse
 * animates the rings of the empty seats.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>The waiting panel: the local player against up to three seats that fill as players arrive.</summary>
public sealed class ControlAvatars : Behaviour
{
    public string playerJoin = "join", playerLeft = "left";
    public Node FailedToJoinRoomWindow = null!;
    public Text? FailedToJoinRoomText;
    public const string JoinFailedText = "The room was closed or could not be joined.";
    public Node CancelButton = null!;
    public Button startButtonPrivate = null!;
    public Node RoomIDObject = null!;
    public Text RoomIDText = null!;
    /// <summary>
    /// In these arrays index 0 to 2 is the opponent's seat, and one index must mean the same seat
    /// in all of them. MatchPlayersPanel fills them.
    /// </summary>
    public Node[] OppoProgressBar = new Node[3];
    public Node[] OppoAvatar = new Node[3];
    public Text[] OppoName = new Text[3];
    public Image[] OppoAvatarImage = new Image[3];
    public Node[] InviteToJoinButtons = new Node[3];
    public Node matchPlayersCanvas = null!;
    public Node cancelGameButton = null!;
    public Node longTimeMessage = null!;
    /// <summary>Shown when the wait is over and no computer opponent may take the empty seats.</summary>
    public Node NoOpponentWindow = null!;
    public Text Banner = null!;
    public Node BannerNotice = null!;

    /// <summary>Seconds left on the countdown banner.</summary>
    public int value;

    private GameManager Gm => GameManager.For(Host);
    private PlayFabManager Manager => PlayFabManager.For(Host);

    /// <summary>
    /// reset registers the panel too, so OnlineMatchmaking can find it for startTimer right after
    /// MatchPlayer, whether or not Start has run.
    /// </summary>
    protected override void Start() => Gm.controlAvatars = this;

    /// <summary>
    /// Brings a reused panel back to an empty wait. Later steps overrule earlier ones, so their
    /// order matters: all seats are shown first, then the invites are set by game type, and the
    /// player count has the last word on which seats stay.
    /// </summary>
    public void reset()
    {
        var gm = Gm;
        gm.controlAvatars = this;
        startButtonPrivate.interactable = false;
        foreach (var invite in InviteToJoinButtons) invite.Parent!.SetActive(true);
        // Private covers both creating a room and joining one by code, and JoinedByID tells them
        // apart. Only the creator gets the room code card and the invites on all seats.
        bool creatingPrivate = gm.type == MyGameType.Private && !gm.JoinedByID;
        Log.Info(creatingPrivate ? "Timeout infinity" : "Timeout 0.2s");
        // Set before the layout below, which reads it for the position and number of seats.
        gm.requiredPlayers = PlayFabManager.RequiredPlayers(gm);
        RoomIDObject.SetActive(creatingPrivate);
        if (creatingPrivate) RoomIDText.text = "Fetching...";
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            for (int i = 1; i < 3; i++) { OppoAvatar[i].SetActive(false); InviteToJoinButtons[i].SetActive(false); }
        }
        CancelButton.SetActive(false);
        foreach (var invite in InviteToJoinButtons)
        {
            invite.SetActive(creatingPrivate);
            if (creatingPrivate) invite.Parent!.SetActive(true);
        }
        if (gm.type == MyGameType.Private)
        {
            // Any private table shows the first seat's invite, including one joined by code.
            InviteToJoinButtons[0].SetActive(true);
            if (gm.Subtype == MyGameSubType.PrivateTwoPlayer)
            {
                InviteToJoinButtons[0].Parent!.SetActive(true);
                InviteToJoinButtons[1].Parent!.SetActive(false);
                InviteToJoinButtons[2].Parent!.SetActive(false);
            }
        }
        // Frames off and rings on is the empty state of a seat, the reverse of what PlayerJoined
        // sets.
        foreach (var frame in OppoAvatar) frame.SetActive(false);
        for (int i = 0; i < 3; i++) OppoProgressBar[i].SetActive(true);
        matchPlayersCanvas.SetActive(true);
        matchPlayersCanvas.SetAsLastSibling();
        cancelGameButton.SetActive(true);
        startButtonPrivate.Node.SetActive(gm.type == MyGameType.Private);
        longTimeMessage.SetActive(false);
        NoOpponentWindow.SetActive(false);
        // One opponent faces the player in the middle; three share the row.
        for (int i = 0; i < 3; i++)
        {
            var seat = InviteToJoinButtons[i].Parent!;
            // Set on each reset because the last match may have had another size. With three
            // opponents the seats start at x 30, 196 and 362; being 148 wide, they leave gaps of
            // 18.
            seat.Position = new System.Numerics.Vector2(gm.requiredPlayers == 2 ? (Theme.Width - seat.Size.X) / 2 : 30 + i * 166, seat.Position.Y);
        }
        // The final choice of seats: a count of 2 leaves only seat 0, and any other count shows
        // all three.
        if (gm.requiredPlayers == 2)
        {
            OppoProgressBar[1].SetActive(false);
            OppoProgressBar[2].SetActive(false);
            InviteToJoinButtons[1].Parent!.SetActive(false);
            InviteToJoinButtons[2].Parent!.SetActive(false);
        }
        else
        {
            InviteToJoinButtons[1].Parent!.SetActive(true);
            InviteToJoinButtons[2].Parent!.SetActive(true);
        }
    }

    /// <summary>
    /// reset hides this button, so it appears only when this is called for a private game.
    /// </summary>
    public void setCancelButton() => CancelButton.SetActive(Gm.type == MyGameType.Private);

    public void updateRoomID(string id) => RoomIDText.text = id;

    public void SetPrivateStartInteractable(bool on) => startButtonPrivate.interactable = on;

    /// <summary>
    /// The caller must have stored the id, name and picture in GameManager at this index first. An
    /// id not found there still raises the player count but leaves the seats unchanged.
    /// </summary>
    public void PlayerJoined(int index, string id)
    {
        var gm = Gm;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return;
        Engage.AudioListener.Play(Host, playerJoin);
        InviteToJoinButtons[index].SetActive(false);
        OppoProgressBar[index].SetActive(false);
        OppoAvatar[index].SetActive(true);
        // Without a picture the seat keeps the one it already has.
        if (gm.opponentsAvatars[index] is { } picture) OppoAvatarImage[index].Sprite = picture;
        OppoName[index].text = gm.opponentsNames[index] ?? "";
    }

    /// <summary>
    /// Clears the slot to null instead of removing it, so the others keep their indexes: when seat
    /// 1 leaves, seat 2 is still seat 2. The invite returns only in a private room this player
    /// created.
    /// </summary>
    public void PlayerDisconnected(int index)
    {
        var gm = Gm;
        Engage.AudioListener.Play(Host, playerLeft);
        gm.currentPlayersCount--;
        gm.opponentsIDs[index] = null;
        gm.opponentsNames[index] = null;
        gm.opponentsAvatars[index] = null;
        if (gm.type == MyGameType.Private && !gm.JoinedByID) InviteToJoinButtons[index].SetActive(true);
        OppoAvatar[index].SetActive(false);
        OppoProgressBar[index].SetActive(true);
    }

    /// <summary>
    /// The error goes to the log only; the player sees the fixed JoinFailedText.
    /// </summary>
    public void ShowJoinFailed(string error)
    {
        Log.Info("Join failed: " + error);
        if (FailedToJoinRoomText != null) FailedToJoinRoomText.text = JoinFailedText;
        FailedToJoinRoomWindow.SetActive(true);
    }

    /// <summary>The service turned the room away: the window says why in the service's words.</summary>
    public void ShowRefusal(string reason)
    {
        Log.Info("Join refused: " + reason);
        if (FailedToJoinRoomText != null) FailedToJoinRoomText.text = reason;
        FailedToJoinRoomWindow.SetActive(true);
    }

    /// <summary>
    /// Leaves at once, without the delay and the full-room check that cancelMatching goes through.
    /// The tick is cancelled too, or the countdown would go on behind the hidden panel.
    /// </summary>
    public void CancelWaitingForPlayer()
    {
        Log.Info("check======");
        Manager.CancelEntry();
        Manager.LeaveRoom();
        Gm.resetAllData();
        matchPlayersCanvas.SetActive(false);
        CancelInvoke(nameof(TickTimer));
    }

    /// <summary>The wait is over and computer opponents are switched off: say so, and let the player leave.</summary>
    public void ShowNoOpponent()
    {
        Log.Info("No opponent found and computer opponents are off");
        cancelGameButton.SetActive(false);
        NoOpponentWindow.SetActive(true);
        NoOpponentWindow.SetAsLastSibling();
    }

    /// <summary>The back key leaves the wait as the cancel button does.</summary>
    public void OnBack()
    {
        // With a window open the wait is already over, so the back key leaves directly. Otherwise
        // it acts only while the cancel button shows, so it cannot schedule a second cancel during
        // the delay.
        if (NoOpponentWindow.ActiveSelf || FailedToJoinRoomWindow.ActiveSelf) CancelWaitingForPlayer();
        else if (cancelGameButton.ActiveSelf) cancelMatching();
    }

    /// <summary>
    /// The real decision falls three seconds later in FinishCancel, as players may still arrive
    /// until then.
    /// </summary>
    public void cancelMatching()
    {
        cancelGameButton.SetActive(false);
        Invoke(nameof(FinishCancel), 3);
    }

    /// <summary>
    /// Looks at the room again after the delay. With requiredPlayers at 2, two players in the room
    /// mean the match goes ahead and the cancel is dropped, while one player means leaving. A
    /// private room may be left even when full.
    /// </summary>
    public void FinishCancel()
    {
        var client = Manager.Client;
        int others = client.Players.Count(p => !p.IsLocal);
        Log.Info("Length: " + others);
        // Only a full room is starting its match; from any other wait the player may leave.
        if (client.InRoom && client.Players.Count >= Gm.requiredPlayers && Gm.type != MyGameType.Private)
        {
            Log.Info("The room is full: the match is starting");
            return;
        }
        Manager.CancelEntry();
        Manager.LeaveRoom();
        Gm.resetAllData();
        matchPlayersCanvas.SetActive(false);
        CancelInvoke(nameof(TickTimer));
        Log.Info("Timeout 2");
    }

    public void StartGamePrivate() => Manager.StartGame();

    /// <summary>
    /// Takes the code from the label, so updateRoomID must have replaced "Fetching..." before this
    /// is shared.
    /// </summary>
    public string ShareText()
        => "Hey Play" + PlayerPrefs.GetString("GameName", "") + " Join my room code is " + RoomIDText.text
           + " Let's Play Downalod App " + Host.Config.ShareApkLink;

    public void ShareCode()
    {
        string text = ShareText();
        Log.Info(text);
        Host.Platform.SetClipboard(text + " " + Host.Config.ShareApkLink);
        if (Scene is { } scene) Toast.Show(scene, "Room code copied: share it with your friends");
    }

    public void showLongTimeMessage()
    {
        // A late call after the player has left does nothing, as the panel is no longer active.
        if (matchPlayersCanvas.ActiveInHierarchy) longTimeMessage.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage.SetActive(false);

    /// <summary>The countdown banner: it only informs; the match starts when the room fills.</summary>
    public void startTimer()
    {
        Banner.Node.SetActive(Gm.type != MyGameType.Private);
        BannerNotice.SetActive(false);
        value = 30;
        Banner.text = "GAME STRING IN 60 SEC";
        // Stops a countdown left from an earlier search; two running together would take two off
        // value each second.
        CancelInvoke(nameof(TickTimer));
        InvokeRepeating(nameof(TickTimer), 1, 1);
    }

    /// <summary>
    /// The first tick shows 29, and single digits are padded, as in "09". At zero it shows the
    /// notice and stops itself, and the wait goes on.
    /// </summary>
    public void TickTimer()
    {
        value--;
        Banner.text = "GAME STARTING IN " + Math.Max(value, 0).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " SEC.";
        if (value > 0) return;
        BannerNotice.SetActive(true);
        CancelInvoke(nameof(TickTimer));
    }
}

/// <summary>The local player's side of the waiting panel.</summary>
public sealed class SetMyData : Behaviour
{
    public Image avatar = null!;
    public Text name = null!;
    public ControlAvatars controlAvatars = null!;
    public Node backButton = null!;

    /// <summary>
    /// The opening step of the panel. A missing picture is fetched by a coroutine, so the panel can
    /// be up before the picture arrives.
    /// </summary>
    public void MatchPlayer()
    {
        var gm = GameManager.For(Host);
        if (gm.avatarMy != null) avatar.Sprite = gm.avatarMy;
        // No picture loaded (none on record): the one the other devices show for this player.
        else if (PlayerPrefs.GetString("PID") is { Length: > 0 } id)
            StartCoroutine(PlayerPictures.Fetch(Host, id, picture =>
            {
                // Keeps a picture that was set while the fetch was running and shows that one
                // instead.
                gm.avatarMy ??= picture;
                avatar.Sprite = gm.avatarMy;
            }));
        name.text = PlayerPrefs.GetString("N", "");
        controlAvatars.reset();
    }

    public void setBackButton(bool active) => backButton.SetActive(active);
}

/// <summary>Pulses an empty seat's ring while it waits for a player.</summary>
public sealed class SeatPulse : Behaviour
{
    public Image Ring = null!;
    public float Phase;

    protected override void Update()
    {
        // t swings between 0 and 1 about every 1.6 seconds, which takes the alpha from 0.25 to
        // 0.85 and the outline from 2 to 6. Phase shifts a ring's place in that swing.
        float t = 0.5f + 0.5f * MathF.Sin((float)Time.time * 4f + Phase);
        Ring.Color = Theme.Accent.WithAlpha(0.25f + 0.6f * t);
        Ring.OutlineWidth = 2 + 4 * t;
    }
}
