using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Ludo.Chat;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>Event codes of a match between devices: what is still a room event (chat) and the in-match texts.</summary>
public static class LudoRoomCodes
{
    public const byte DiceRoll = (byte)EnumGame.DiceRoll, PawnMove = (byte)EnumGame.PawnMove, PawnRemove = (byte)EnumGame.PawnRemove;
    public const byte NextPlayerTurn = 172, SendChatMessage = 175, SendChatEmojiMessage = 176, FinishedGame = 178;
    /// <summary>Longest text a match message may carry; everything it sends is far shorter.</summary>
    public const int MaxText = 200;
    /// <summary>Characters of the seed each device gives the dice.</summary>
    public const int SeedLength = 32;
}

/// <summary>
/// The match the room service plays, over the host's room connection. The device sends intents;
/// the service's messages, for every seat, the local one too, wait in one queue in delivery order
/// and are handed to the controllers only while no die is rolling and no pawn is walking, so a
/// burst (after a reconnect) plays step by step as a live stream would. Only the service's match
/// messages move the board: an in-match event raised by another member is ignored. Chat stays a
/// room event, stamped by the service with its sender.
/// </summary>
public sealed class RoomLudoNetwork : ILudoNetwork, IDisposable
{
    private readonly GameHost _host;
    private readonly RoomClient _client;
    private readonly IMatchLink? _link;
    private readonly Queue<Inbound> _inbox = new();
    private bool _sceneOpen, _away, _lostHome;
    private string _seededMatch = "";
    private GameGUIController? _gui;

    /// <param name="link">The match half of the connection; without one the match never starts here.</param>
    public RoomLudoNetwork(GameHost host, RoomClient client, IMatchLink? link)
    {
        _host = host;
        _client = client;
        _link = link;
        client.EventReceived += OnEventReceived;
        client.PlayerLeft += OnPlayerLeft;
        client.PlayerInactive += OnPlayerInactive;
        client.ConnectionLost += OnConnectionLost;
        client.Rejoined += OnRejoined;
        client.RoomLost += OnRoomLost;
        client.JoinedRoom += OnJoinedRoom;
        client.LeftRoom += OnGone;
        client.Disconnected += OnDisconnected;
        if (link != null)
        {
            link.MatchReceived += OnMatchReceived;
            link.IntentRefused += OnIntentRefused;
        }
        host.FrameEnded += Pump;
    }

    /// <summary>Makes this host's matches play through its room connection; register it before the room is joined, so the service's start is kept.</summary>
    /// <param name="countReady">Kept for callers; the match now starts on the service's word, not on counted ready messages.</param>
    public static RoomLudoNetwork Register(GameHost host, bool countReady = true)
    {
        _ = countReady;
        var client = RoomConnection.For(host).Client;
        var network = new RoomLudoNetwork(host, client, new RoomMatchLink(client));
        host.SetService<ILudoNetwork>(network);
        return network;
    }

    public RoomClient Client => _client;
    public bool IsOnline => _client.InRoom;
    public bool IsAuthoritative => _client.InRoom;
    public string RoomName => _client.Room?.Name ?? "";
    public int RoundTripMs => _client.IsConnected ? _client.RoundTripTime : 0;
    /// <summary>The connection is down; the client is coming back.</summary>
    public bool IsAway => _away;
    public int Pending => _inbox.Count;
    /// <summary>Intents sent and refusals received, for the log and tests.</summary>
    public int IntentsSent { get; private set; }
    public List<string> Refusals { get; } = new();

    private string LocalNick => _client.NickName;

    public void SendReady()
    {
        _gui = null;
        _sceneOpen = true;
        _lostHome = false;
    }

    public void SendIntent(MatchIntent intent)
    {
        IntentsSent++;
        if (_link == null || !_link.SendIntent(intent)) Log.Warning($"Intent {intent.Kind} {intent.Value} not sent: no match connection");
    }

    /// <summary>Chat: the text and this device's nickname (175), or the emoji index (176).</summary>
    public void SendChat(string message) => _client.RaiseEvent(LudoRoomCodes.SendChatMessage, message + ";" + LocalNick);
    public void SendEmoji(int index) => _client.RaiseEvent(LudoRoomCodes.SendChatEmojiMessage, index.ToString(CultureInfo.InvariantCulture) + ";" + LocalNick);

    public void Dispose()
    {
        _client.EventReceived -= OnEventReceived;
        _client.PlayerLeft -= OnPlayerLeft;
        _client.PlayerInactive -= OnPlayerInactive;
        _client.ConnectionLost -= OnConnectionLost;
        _client.Rejoined -= OnRejoined;
        _client.RoomLost -= OnRoomLost;
        _client.JoinedRoom -= OnJoinedRoom;
        _client.LeftRoom -= OnGone;
        _client.Disconnected -= OnDisconnected;
        if (_link != null)
        {
            _link.MatchReceived -= OnMatchReceived;
            _link.IntentRefused -= OnIntentRefused;
        }
        _host.FrameEnded -= Pump;
    }

    private enum Kind { Chat, Left, Match }

    /// <summary>One delivered message; for chat, who sent it as the room knew it at delivery.</summary>
    private sealed record Inbound(Kind Kind, int Actor, string SenderId, byte Code, object? Content, MatchMessage Match = default);

    /// <summary>The player id of a member: its user id, which the room nickname carries after "|".</summary>
    private static string IdOf(RoomPlayer p)
    {
        if (!string.IsNullOrEmpty(p.UserId)) return p.UserId;
        int bar = p.NickName.IndexOf('|');
        return bar >= 0 ? p.NickName[(bar + 1)..] : p.NickName;
    }

    private void OnEventReceived(RoomEvent e)
    {
        if (e.Code is LudoRoomCodes.DiceRoll or LudoRoomCodes.PawnMove or LudoRoomCodes.PawnRemove or LudoRoomCodes.NextPlayerTurn or LudoRoomCodes.FinishedGame)
        {
            Log.Warning($"Ignored event {e.Code} from #{e.Sender}: the match is the service's");
            return;
        }
        if (e.Code is not (LudoRoomCodes.SendChatMessage or LudoRoomCodes.SendChatEmojiMessage)) return;
        var p = _client.Players.FirstOrDefault(x => x.ActorNumber == e.Sender);
        if (p == null) { Log.Warning($"Dropped chat from #{e.Sender}: not a member"); return; }
        if (e.Content is string s && s.Length > LudoRoomCodes.MaxText) { Log.Warning($"Dropped chat from #{e.Sender}: too long"); return; }
        Enqueue(new Inbound(Kind.Chat, e.Sender, IdOf(p), e.Code, e.Content));
    }

    private void OnMatchReceived(MatchMessage m)
    {
        // Cricket has its own screen.
        if (m.Code >= MatchCodes.CricketStart) return;
        Enqueue(new Inbound(Kind.Match, 0, "service", m.Code, null, m));
    }

    private void OnIntentRefused(long seq, string reason)
    {
        if (Refusals.Count < 1000) Refusals.Add(reason);
        Log.Warning($"Intent #{seq} refused: {reason}");
        if (Gui is { Opened: true } gui) gui.OnIntentRefused();
    }

    /// <summary>A room that floods a device which is not showing the match cannot grow its queue without end.</summary>
    private void Enqueue(Inbound m)
    {
        if (_inbox.Count >= MaxQueued) { Log.Warning($"Dropped {m.Code} from {m.SenderId}: queue full"); return; }
        _inbox.Enqueue(m);
    }

    private const int MaxQueued = 10_000;

    private void OnPlayerLeft(RoomPlayer p) => _inbox.Enqueue(new Inbound(Kind.Left, p.ActorNumber, IdOf(p), 0, p.NickName));

    private void OnPlayerInactive(RoomPlayer p) => Log.Info("Player inactive: " + p.NickName);

    /// <summary>A new room: nothing of an earlier one carries over.</summary>
    private void OnJoinedRoom() => _inbox.Clear();

    private void OnConnectionLost()
    {
        _away = true;
        ConnectionWindow.Show(_host, true);
    }

    /// <summary>
    /// The service answered the rejoin that the match could not be resumed after its restart (it was
    /// reported void, so every entry is refunded): nothing more will come, so home, with why.
    /// </summary>
    private void OnRoomLost(string reason)
    {
        // Any other end (the seat let go, reconnecting gave up): OnGone says so and offers the way home.
        if (reason != JoinErrors.MatchVoid) return;
        _away = false;
        if (Gui is not { Opened: true, Authority: true } gui || gui.Result != null || gui.FinishWindowActive) return;
        _inbox.Clear();
        _lostHome = true;
        Log.Warning("The service no longer holds the match");
        ConnectionWindow.Show(_host, false);
        gui.LeaveGame(true);
        MatchLostNotice.ShowOnHome(_host, MatchLostNotice.Expired);
    }

    /// <summary>Back in the room: what was missed comes as the replay or as the service's whole match (205).</summary>
    private void OnRejoined(bool complete)
    {
        _away = false;
        ConnectionWindow.Show(_host, false);
        if (!complete) Log.Info("Missed messages were not all kept; the service's match state follows");
    }

    private void OnDisconnected(string reason)
    {
        Log.Info("Room connection ended: " + reason);
        OnGone();
    }

    /// <summary>
    /// The connection or the seat is gone for good (the room let the seat go, the service refused
    /// the new ticket, the rejoin window passed) while the match still runs here: say so, and offer the way home.
    /// </summary>
    private void OnGone()
    {
        _away = false;
        if (_lostHome) return;
        if (Gui is not { Opened: true, Authority: true } gui || gui.Result != null || gui.FinishWindowActive) return;
        Log.Warning("The match connection could not be restored");
        ConnectionWindow.ShowLost(_host, () => gui.LeaveGame(true));
    }

    private GameGUIController? Gui
    {
        get
        {
            if (!_sceneOpen) return null;
            if (_gui is { IsDestroyed: false }) return _gui;
            _gui = _host.Scenes.Active?.FindObjectOfType<GameGUIController>();
            return _gui;
        }
    }

    /// <summary>Busy: a die is rolling or a pawn is walking; the next message waits for it.</summary>
    private static bool Busy(GameGUIController gui)
    {
        if (gui.Match is not { } m) return false;
        for (int s = 0; s < m.Options.Seats; s++) if (gui.DiceOf(s) is { Rolling: true }) return true;
        for (int id = 0; id < 16; id++) if (gui.PawnById(id) is { Moving: true }) return true;
        return false;
    }

    private void Pump()
    {
        if (_sceneOpen && _host.Scenes.Active?.Name != LudoScenes.SceneName)
        {
            // Leaving the match leaves its room; the others see a departure.
            _sceneOpen = false;
            _gui = null;
            _inbox.Clear();
            if (_client.InRoom) _ = _client.LeaveRoom();
        }
        var gui = Gui;
        if (gui is not { Opened: true }) return;
        // The finish window replaces the connection notice.
        if (gui.FinishWindowActive && _away && ConnectionWindow.IsShown(_host)) ConnectionWindow.Show(_host, false);
        int budget = 64;
        while (_inbox.Count > 0 && budget-- > 0)
        {
            var next = _inbox.Peek();
            if (NeedsBoard(next) && (gui.Match == null || Busy(gui))) break;
            _inbox.Dequeue();
            try { Apply(gui, next); }
            catch (Exception e) when (e is FormatException or InvalidCastException or IndexOutOfRangeException or ArgumentException
                or MessagePack.MessagePackSerializationException)
            {
                Log.Warning($"Dropped message {next.Code} from {next.SenderId}: {e.Message}");
            }
        }
    }

    /// <summary>The start and the whole match come before there is a board; everything else waits for one.</summary>
    private static bool NeedsBoard(Inbound m) => m.Kind != Kind.Match || m.Code is not (MatchCodes.Started or MatchCodes.State);

    private void Apply(GameGUIController gui, Inbound m)
    {
        switch (m.Kind)
        {
            case Kind.Left:
                Log.Info("Player left: " + m.Content);
                gui.OnPlayerLeft(m.SenderId.Length > 0 ? "|" + m.SenderId : (string)m.Content!);
                return;
            case Kind.Chat:
                ChatBubbles.Receive(gui, m.Code, m.Content as string, m.SenderId);
                return;
        }
        var msg = m.Match;
        switch (msg.Code)
        {
            case MatchCodes.Started:
                var info = MatchCodec.Decode<MatchInfo>(msg.Data);
                if (info.Game != MatchGames.Ludo) return;
                gui.OnStarted(info);
                SendSeed(info.MatchId);
                return;
            case MatchCodes.Begin:
                gui.OnBegin();
                return;
            case MatchCodes.Clock:
                gui.SynClock(MatchCodec.Decode<int>(msg.Data));
                return;
            case MatchCodes.Missed:
                if (!TryParts(MatchCodec.Decode<string>(msg.Data), out var missed) || missed.Length != 2) { Ignore(msg, "malformed"); return; }
                gui.OnMissed(missed[0], missed[1]);
                return;
            case MatchCodes.Result:
                gui.OnResult(MatchCodec.Decode<MatchResult>(msg.Data));
                return;
            case MatchCodes.State:
                var state = MatchCodec.Decode<MatchState>(msg.Data);
                gui.OnState(state);
                SendSeed(state.Info.MatchId);
                return;
        }
        var content = PayloadCodec.Decode(msg.Data);
        if (gui.Match is not { } match) return;
        if (msg.Seat < 0 || msg.Seat >= match.Options.Seats) { Ignore(msg, "no such seat"); return; }
        switch (msg.Code)
        {
            case LudoRoomCodes.NextPlayerTurn:
                if (content is not int turnSeat || turnSeat != msg.Seat) { Ignore(msg, "not the acting seat"); return; }
                gui.OnEvent(msg.Code, turnSeat, 0);
                return;
            case LudoRoomCodes.FinishedGame:
                if (content is not string finisher || finisher.Length > 64 || !gui.playerObjects.Exists(p => p.id == finisher)) { Ignore(msg, "finisher has no seat"); return; }
                gui.OnEvent(msg.Code, finisher, 0);
                return;
            case LudoRoomCodes.DiceRoll or LudoRoomCodes.PawnMove or LudoRoomCodes.PawnRemove:
                if (content is not string text || text.Length > LudoRoomCodes.MaxText || !TryParts(text, out var parts)) { Ignore(msg, "malformed"); return; }
                if (parts.Length < (msg.Code == LudoRoomCodes.PawnMove ? 3 : 2)) { Ignore(msg, "too few parts"); return; }
                int seat = parts[msg.Code == LudoRoomCodes.PawnRemove ? 0 : 1];
                if (msg.Code != LudoRoomCodes.PawnRemove && seat != msg.Seat) { Ignore(msg, "not the acting seat"); return; }
                gui.ludo.OnEvent(msg.Code, text, 0);
                return;
            default:
                Ignore(msg, "unknown code");
                return;
        }
    }

    /// <summary>This device's share of the dice: a fresh random text, once per match, as soon as the scene has the start.</summary>
    private void SendSeed(string matchId)
    {
        if (_seededMatch == matchId && matchId.Length > 0) return;
        _seededMatch = matchId;
        SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = Convert.ToHexString(DeviceSeeds.For(_host).Draw(LudoRoomCodes.SeedLength / 2)) });
    }

    private static bool TryParts(string text, out int[] parts)
    {
        var split = text.Split(';');
        parts = new int[split.Length];
        if (split.Length > 3) return false;
        for (int i = 0; i < split.Length; i++)
            if (!int.TryParse(split[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parts[i])) return false;
        return true;
    }

    private static void Ignore(MatchMessage m, string why)
        => Log.Warning($"Ignored match message {m.Code.ToString(CultureInfo.InvariantCulture)} for seat {m.Seat}: {why}");
}
