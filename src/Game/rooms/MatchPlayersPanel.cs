/*
 * Creates the waiting panel's nodes once and hands them to the two behaviours on its root,
 * ControlAvatars and SetMyData, which do the work afterwards. Buttons are bound straight to
 * ControlAvatars methods. The finished root is stored in the record, where FacebookManager and
 * OnlineMatchmaking look it up and call MatchPlayer on its SetMyData. The panel stays hidden until
 * that call reaches reset, which activates it.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>Builds the waiting panel: the local player on top, "VS", the opponents' seats below.</summary>
public static class MatchPlayersPanel
{
    public const string Key = HomePanels.MatchPlayers;

    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, "MatchPlayers");
        // Covers the whole panel and takes the taps, so they do not reach the screen underneath.
        root.Add(new Image { Color = Theme.Background, RaycastTarget = true });
        if (parent.Host is { } host) Engage.MenuSounds.EnsureLoaded(host);
        var glow = Ui.Node(root, "Glow", 0, 0, Theme.Width, 420);
        glow.Add(new Image { Sprite = PanelChrome.Glow, Color = Color.White });
        // Only the canvas is known here. The other references are filled in below, and all those
        // reset touches must be set before the first MatchPlayer.
        var c = root.Add(new ControlAvatars { matchPlayersCanvas = root });
        var me = root.Add(new SetMyData { controlAvatars = c });

        // Empty until startTimer writes the first countdown text.
        c.Banner = Ui.Label(root, "botTimer", "", 20, 24, 500, 44, 24, Theme.Accent, bold: true);
        c.BannerNotice = Ui.Label(root, "botNotice", "Almost there: the match starts as soon as the seats are filled.", 40, 66, 460, 50, 18, Theme.TextDim, wrap: true).Node;
        c.BannerNotice.SetActive(false);
        Ui.Label(root, "Title", "Finding players", 0, 118, Theme.Width, 44, 32, Theme.Text, bold: true);

        var mine = Ui.Node(root, "MyAvatar", 190, 180, 160, 160);
        mine.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
        // Inset by 8 on each side, so the accent ellipse behind shows as a rim.
        me.avatar = Ui.Picture(mine, "Picture", PanelChrome.DefaultAvatar, 8, 8, 144, 144, round: true);
        me.name = Ui.Label(root, "MyName", "", 70, 346, 400, 36, 26, Theme.Text, bold: true);

        var vs = Ui.Node(root, "Versus", 230, 396, 80, 80);
        vs.Add(new Image { Color = Theme.Danger, Shape = ShapeKind.Ellipse });
        Ui.Label(vs, "Text", "VS", 0, 0, 80, 80, 34, Color.White, bold: true);

        // Each seat holds a searching ring and an avatar frame in the same place, and
        // ControlAvatars shows one or the other. All parts of a seat go into the arrays under the
        // same i.
        for (int i = 0; i < 3; i++)
        {
            // Same start and step as the row in ControlAvatars.reset, which sets x again at each
            // opening; change both together.
            float x = 30 + i * 166;
            var seat = Ui.Node(root, "Seat" + i, x, 500, 148, 200);
            var searching = Ui.Node(seat, "Searching", 14, 0, 120, 120);
            var ring = searching.Add(new Image { Color = Theme.Accent.WithAlpha(0.4f), Shape = ShapeKind.Ellipse, Outline = Theme.Accent });
            // Phases of 0, 1.3 and 2.6 keep the three rings from pulsing in unison.
            searching.Add(new SeatPulse { Ring = ring, Phase = i * 1.3f });
            var hole = Ui.Node(searching, "Hole", 10, 10, 100, 100);
            hole.Add(new Image { Color = Theme.Card, Shape = ShapeKind.Ellipse });
            Ui.Label(hole, "Mark", "?", 0, 0, 100, 100, 46, Theme.TextDim, bold: true);
            Ui.Label(searching, "Text", "Searching...", -14, 126, 148, 30, 18, Theme.TextDim);
            c.OppoProgressBar[i] = searching;

            var frame = Ui.Node(seat, "Avatar", 14, 0, 120, 120);
            // Gives the opponents colours 1, 2 and 3, so colour 0 is not used for a seat here.
            frame.Add(new Image { Color = Theme.SeatColors[(i + 1) % 4], Shape = ShapeKind.Ellipse });
            c.OppoAvatarImage[i] = Ui.Picture(frame, "Picture", PanelChrome.DefaultAvatar, 6, 6, 108, 108, round: true);
            c.OppoName[i] = Ui.Label(frame, "Name", "", -14, 126, 148, 30, 20, Theme.Text, bold: true);
            frame.SetActive(false);
            c.OppoAvatar[i] = frame;

            // The button must stay a direct child of the seat: ControlAvatars reaches the seat
            // through the invite's Parent to show, hide and move it.
            var invite = Ui.Button(seat, "Invite", "Invite", 24, 160, 100, 36, null, ButtonStyle.Card, 18).Node;
            int slot = i;
            // Every seat's invite shares the same room code; who sits where depends on the index
            // passed to PlayerJoined.
            invite.Get<Button>()!.onClick.AddListener(() => c.ShareCode());
            c.InviteToJoinButtons[i] = invite;
        }

        // Shown by reset only to the creator of a private room, and reads "Fetching..." until
        // updateRoomID supplies the code.
        c.RoomIDObject = PanelChrome.Card(root, "RoomCode", 60, 716, 420, 84);
        PanelChrome.Caption(c.RoomIDObject, "Caption", "ROOM CODE", 20, 8, 200);
        c.RoomIDText = Ui.Label(c.RoomIDObject, "Code", "Fetching...", 20, 32, 240, 44, 32, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Button(c.RoomIDObject, "ShareButton", "Share", 290, 18, 112, 48, c.ShareCode, ButtonStyle.Accent, 22);

        // reset shows it for private games only and disables it, so it can be pressed only after
        // SetPrivateStartInteractable(true).
        c.startButtonPrivate = Ui.Button(root, "StartButton", "Start", 60, 818, 200, 64, c.StartGamePrivate, ButtonStyle.Success);
        // This one leaves immediately, while Cancel and the "<" button below go through the
        // three-second delay and can be overruled by a full room.
        c.CancelButton = Ui.Button(root, "CancelButton", "Leave", 280, 818, 200, 64, c.CancelWaitingForPlayer, ButtonStyle.Danger).Node;
        c.cancelGameButton = Ui.Button(root, "cancelGameButton", "Cancel", 170, 890, 200, 56, c.cancelMatching, ButtonStyle.Card).Node;
        me.backButton = Ui.Button(root, "BackButton", "<", 14, 18, 56, 56, c.cancelMatching, ButtonStyle.Card, 30).Node;

        // The windows from here on are added after the seats and catch taps, so the controls they
        // cover cannot be pressed. OK on this one hides only the message, and the search
        // continues.
        c.longTimeMessage = Ui.Panel(root, "LongTimeMessage", 40, 380, 460, 140, Theme.Card, 18, catchTaps: true);
        Ui.Label(c.longTimeMessage, "Text", "This is taking longer than usual. Hang on, or cancel and try again.", 20, 10, 420, 80, 20, Theme.Text, wrap: true);
        Ui.Button(c.longTimeMessage, "OK", "OK", 170, 88, 120, 40, c.hideLongTimeMessage, ButtonStyle.Accent, 20);
        c.longTimeMessage.SetActive(false);

        c.FailedToJoinRoomWindow = Ui.Panel(root, "FailedToJoinRoomWindow", 40, 360, 460, 200, Theme.Card, 18, catchTaps: true);
        Ui.Label(c.FailedToJoinRoomWindow, "Title", "Room not available", 20, 20, 420, 40, 26, Theme.Text, bold: true);
        c.FailedToJoinRoomText = Ui.Label(c.FailedToJoinRoomWindow, "Text", ControlAvatars.JoinFailedText, 20, 64, 420, 60, 20, Theme.TextDim, wrap: true);
        Ui.Button(c.FailedToJoinRoomWindow, "OK", "OK", 160, 132, 140, 50, () =>
        {
            // Hidden along with the panel because reset does not close this window, and it would
            // still be up at the next opening.
            c.FailedToJoinRoomWindow.SetActive(false);
            root.SetActive(false);
        }, ButtonStyle.Accent);
        c.FailedToJoinRoomWindow.SetActive(false);

        c.NoOpponentWindow = Ui.Panel(root, "NoOpponentWindow", 40, 360, 460, 220, Theme.Card, 18, catchTaps: true);
        Ui.Label(c.NoOpponentWindow, "Title", "No opponent found", 20, 20, 420, 40, 26, Theme.Text, bold: true);
        Ui.Label(c.NoOpponentWindow, "Text", "Nobody else is looking for this contest right now. Try again in a little while.", 20, 64, 420, 70, 20, Theme.TextDim, wrap: true);
        // Back runs the full leave: it cancels the entry, leaves the room and resets the game
        // data. reset closes the window the next time the panel opens.
        Ui.Button(c.NoOpponentWindow, "NoOpponentBack", "Back", 160, 146, 140, 50, c.CancelWaitingForPlayer, ButtonStyle.Accent);
        c.NoOpponentWindow.SetActive(false);
        // A window for the back key, which leaves the wait as the buttons do.
        root.Add(new Window());
        root.Add(new BackAction(c.OnBack));

        // Callers fetch SetMyData from this very node, so that behaviour has to stay on the root.
        root.Context.Record.matchPlayerObject = root;
        root.Context.Record.backButtonMatchPlayers = me.backButton;
        root.Context.Record.MatchPlayersCanvas = root;
        root.SetActive(false);
        return root;
    }
}
