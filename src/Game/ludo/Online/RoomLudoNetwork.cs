using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Ludo.Chat;
using LudoTarang.Rules.Ludo;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>Event codes and call names of a match between devices.</summary>
public static class LudoRoomCodes
{
    public const byte DiceRoll = (byte)EnumGame.DiceRoll, PawnMove = (byte)EnumGame.PawnMove, PawnRemove = (byte)EnumGame.PawnRemove;
    public const byte NextPlayerTurn = 172, SendChatMessage = 175, SendChatEmojiMessage = 176, FinishedGame = 178, ReadyToPlay = 179;
    public const byte CreatorOpened = 198;
    public const string SyncNames = "SyncNames", SynClock = "SynClock", TellServerToSync = "TellServerToSync", SyncPos = "SyncPos";
    /// <summary>Longest text a match message may carry; everything it sends is far shorter.</summary>
    public const int MaxText = 200;
}

/// <summary>
/// The match's messages over the host's room connection. Inbound messages wait in one queue, in
/// the order the service delivered them, and are handed to the controllers only while no die is
/// rolling and no pawn is walking, so a burst (a replay after a reconnect) is played step by step
/// exactly as a live stream would be. The sender of every message is the service's stamp: a seat's
/// messages count only from the member who owns that seat, a computer seat's only from the master.
/// </summary>
public sealed class RoomLudoNetwork : ILudoNetwork, IDisposable
{
    private readonly GameHost _host;
    private readonly RoomClient _client;
    private readonly bool _countReady;
    private readonly Queue<Inbound> _inbox = new();
    private readonly HashSet<int> _readyActors = new();
    private bool _sceneOpen, _namesSynced, _awayCounted, _takeOver, _away, _wasMaster;
    private GameGUIController? _gui;
    // The last computer-seat step applied here as a follower, so a new master knows where the turn stands.
    private (int Seat, byte Code, int Value, bool Inbound) _lastBotStep = (-1, 0, 0, false);

    /// <param name="countReady">Count other devices' ready messages into the shared record (off when the online manager counts them).</param>
    public RoomLudoNetwork(GameHost host, RoomClient client, bool countReady = true)
    {
        _host = host;
        _client = client;
        _countReady = countReady;
        client.EventReceived += OnEventReceived;
        client.RpcReceived += OnRpcReceived;
        client.PlayerLeft += OnPlayerLeft;
        client.PlayerInactive += OnPlayerInactive;
        client.MasterClientSwitched += OnMasterSwitched;
        client.ConnectionLost += OnConnectionLost;
        client.Rejoined += OnRejoined;
        client.RoomLost += OnRoomLost;
        client.JoinedRoom += OnJoinedRoom;
        host.FrameEnded += Pump;
    }

    /// <summary>Makes this host's matches play through its room connection.</summary>
    public static RoomLudoNetwork Register(GameHost host, bool countReady = true)
    {
        var network = new RoomLudoNetwork(host, RoomConnection.For(host).Client, countReady);
        host.SetService<ILudoNetwork>(network);
        return network;
    }

    public RoomClient Client => _client;
    public bool IsOnline => _client.InRoom;
    /// <summary>While the connection is away this device drives nothing it does not own: the room may have a new master by now.</summary>
    public bool IsMasterClient => _client.IsMasterClient && !_away;
    public string RoomName => _client.Room?.Name ?? "";
    /// <summary>The connection is down; the client is coming back.</summary>
    public bool IsAway => _away;
    public int Pending => _inbox.Count;

    private string LocalNick => _client.NickName;

    public void SendReady()
    {
        _gui = null;
        _sceneOpen = true;
        _namesSynced = false;
        _awayCounted = false;
        _lastBotStep = (-1, 0, 0, false);
        var gm = GameManager.Instance;
        if (_countReady) gm.readyPlayersCount = 1 + _readyActors.Count;
        _client.RaiseEvent(LudoRoomCodes.ReadyToPlay, 0);
        if (gm.roomOwner) _client.RaiseEvent(LudoRoomCodes.CreatorOpened, null);
    }

    public void SendRoll(int steps, int seat)
    {
        NoteBotStep(seat, LudoRoomCodes.DiceRoll, steps);
        _client.RaiseEvent(LudoRoomCodes.DiceRoll, Text(steps, seat));
    }

    public void SendMove(int pawnIndex, int seat, int steps)
    {
        NoteBotStep(seat, LudoRoomCodes.PawnMove, seat * 4 + pawnIndex);
        _client.RaiseEvent(LudoRoomCodes.PawnMove, Text(pawnIndex, seat, steps));
    }

    public void SendFinishTurn(int seat)
    {
        _lastBotStep = (-1, 0, 0, false);
        _client.RaiseEvent(LudoRoomCodes.NextPlayerTurn, seat);
    }

    private void NoteBotStep(int seat, byte code, int value)
    {
        if (Gui is { } gui && gui.IsBotSeat(seat)) _lastBotStep = (seat, code, value, false);
    }
    public void SendFinished(string playerId) => _client.RaiseEvent(LudoRoomCodes.FinishedGame, playerId);

    public void SendSyncNames(string name1, string name2, string name3, int b1, int b2, int b3)
        => _client.Rpc(LudoRoomCodes.SyncNames, RpcTarget.OthersBuffered, name1, name2, name3, b1, b2, b3);

    public void SendSynClock(int secondsLeft) => _client.Rpc(LudoRoomCodes.SynClock, RpcTarget.Others, secondsLeft);

    /// <summary>Chat: the text and this device's nickname (175), or the emoji index (176).</summary>
    public void SendChat(string message) => _client.RaiseEvent(LudoRoomCodes.SendChatMessage, message + ";" + LocalNick);
    public void SendEmoji(int index) => _client.RaiseEvent(LudoRoomCodes.SendChatEmojiMessage, index.ToString(CultureInfo.InvariantCulture) + ";" + LocalNick);

    public void Dispose()
    {
        _client.EventReceived -= OnEventReceived;
        _client.RpcReceived -= OnRpcReceived;
        _client.PlayerLeft -= OnPlayerLeft;
        _client.PlayerInactive -= OnPlayerInactive;
        _client.MasterClientSwitched -= OnMasterSwitched;
        _client.ConnectionLost -= OnConnectionLost;
        _client.Rejoined -= OnRejoined;
        _client.RoomLost -= OnRoomLost;
        _client.JoinedRoom -= OnJoinedRoom;
        _host.FrameEnded -= Pump;
    }

    private static string Text(params int[] parts) => string.Join(";", parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));

    private enum Kind { Event, Rpc, Left, Master }

    /// <summary>One delivered message with who sent it, as the room knew it at delivery.</summary>
    private sealed record Inbound(Kind Kind, int Actor, string SenderId, bool SenderWasMaster, byte Code, object? Content, string Method, object?[] Args);

    private (string Id, bool Master) Who(int actor)
    {
        var p = _client.Players.FirstOrDefault(x => x.ActorNumber == actor);
        if (p == null) return ("", false);
        return (IdOf(p), p.IsMasterClient);
    }

    /// <summary>The player id of a member: its user id, which the room nickname carries after "|".</summary>
    private static string IdOf(RoomPlayer p)
    {
        if (!string.IsNullOrEmpty(p.UserId)) return p.UserId;
        int bar = p.NickName.IndexOf('|');
        return bar >= 0 ? p.NickName[(bar + 1)..] : p.NickName;
    }

    private void OnEventReceived(RoomEvent e)
    {
        if (e.Code == LudoRoomCodes.ReadyToPlay)
        {
            // Counted once per member, so a resend or a replay never counts twice.
            if (_readyActors.Add(e.Sender) && _countReady && _sceneOpen) GameManager.Instance.readyPlayersCount++;
            return;
        }
        if (e.Code is not (LudoRoomCodes.DiceRoll or LudoRoomCodes.PawnMove or LudoRoomCodes.PawnRemove or LudoRoomCodes.NextPlayerTurn
            or LudoRoomCodes.FinishedGame or LudoRoomCodes.SendChatMessage or LudoRoomCodes.SendChatEmojiMessage)) return;
        var (id, master) = Who(e.Sender);
        if (id.Length == 0) { Log.Warning($"Dropped event {e.Code} from #{e.Sender}: not a member"); return; }
        if (e.Content is string s && s.Length > LudoRoomCodes.MaxText) { Log.Warning($"Dropped event {e.Code} from #{e.Sender}: too long"); return; }
        Enqueue(new Inbound(Kind.Event, e.Sender, id, master, e.Code, e.Content, "", []));
    }

    private void OnRpcReceived(RoomRpc r)
    {
        if (r.Sender == LocalActor) return;
        var (id, master) = Who(r.Sender);
        if (id.Length == 0) { Log.Warning($"Dropped call {r.Method} from #{r.Sender}: not a member"); return; }
        Enqueue(new Inbound(Kind.Rpc, r.Sender, id, master, 0, null, r.Method, r.Args));
    }

    private int LocalActor => _client.LocalPlayer?.ActorNumber ?? 0;

    /// <summary>A room that floods a device which is not showing the match cannot grow its queue without end.</summary>
    private void Enqueue(Inbound m)
    {
        if (_inbox.Count >= MaxQueued) { Log.Warning($"Dropped {m.Code}{m.Method} from {m.SenderId}: queue full"); return; }
        _inbox.Enqueue(m);
    }

    private const int MaxQueued = 10_000;

    private void OnPlayerLeft(RoomPlayer p)
    {
        _readyActors.Remove(p.ActorNumber);
        _inbox.Enqueue(new Inbound(Kind.Left, p.ActorNumber, IdOf(p), false, 0, p.NickName, "", []));
    }

    private void OnPlayerInactive(RoomPlayer p) => Log.Info("Player inactive: " + p.NickName);

    private void OnMasterSwitched(RoomPlayer? master)
    {
        if (master is { IsLocal: true }) _inbox.Enqueue(new Inbound(Kind.Master, master.ActorNumber, IdOf(master), true, 0, null, "", []));
    }

    /// <summary>A new room: nothing of an earlier one carries over.</summary>
    private void OnJoinedRoom()
    {
        _inbox.Clear();
        _readyActors.Clear();
    }

    private void OnConnectionLost()
    {
        _wasMaster = _client.IsMasterClient;
        _away = true;
        ConnectionWindow.Show(_host, true);
    }

    /// <summary>The room is gone for this device (the service no longer holds the match, or reconnecting gave up): the match cannot go on here.</summary>
    private void OnRoomLost(string reason)
    {
        _away = false;
        _inbox.Clear();
        if (!_sceneOpen || _host.Scenes.Active?.Name != LudoScenes.SceneName) return;
        _sceneOpen = false;
        _gui = null;
        ConnectionWindow.Show(_host, false);
        var gm = GameManager.Instance;
        gm.roomOwner = false;
        gm.resetAllData();
        MatchLostNotice.GoHome(_host, reason);
    }

    private void OnRejoined(bool complete)
    {
        _away = false;
        ConnectionWindow.Show(_host, false);
        if (_client.IsMasterClient)
        {
            // Still the master: the computer seats go on from where they stood when the connection went.
            if (_wasMaster) _takeOver = true;
        }
        else if (!complete || _wasMaster)
        {
            // Missed messages were not all kept, or this device drove computer seats the room had
            // already handed to another master: the master's board is the one that counts.
            Log.Info("Asking the master for the board");
            _client.Rpc(LudoRoomCodes.TellServerToSync, RpcTarget.MasterClient);
        }
        _wasMaster = false;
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
        if (gui == null) return;
        if (gui.Match != null && !_awayCounted)
        {
            // A human seat whose player is not (or no longer) in the room is not waited for.
            _awayCounted = true;
            var present = _client.Players.Select(IdOf).ToHashSet();
            int absent = gui.playerObjects.Count(p => !p.isBot && p.id != gui.myId && !present.Contains(p.id));
            if (_countReady) GameManager.Instance.readyPlayersCount += absent;
        }
        // The finish window replaces the connection notice.
        if (gui.FinishWindowActive && _away && ConnectionWindow.IsShown(_host)) ConnectionWindow.Show(_host, false);
        int budget = 64;
        while (_inbox.Count > 0 && budget-- > 0)
        {
            var next = _inbox.Peek();
            if (NeedsBoard(next) && (gui.Match == null || Busy(gui))) break;
            _inbox.Dequeue();
            try { Apply(gui, next); }
            catch (Exception e) when (e is FormatException or InvalidCastException or IndexOutOfRangeException or ArgumentException)
            {
                Log.Warning($"Dropped message {next.Code}{next.Method} from {next.SenderId}: {e.Message}");
            }
        }
        if (_takeOver && gui.Match != null && !Busy(gui) && _inbox.Count == 0) TakeOverComputerSeats(gui);
    }

    private static bool NeedsBoard(Inbound m) => m.Kind != Kind.Rpc || m.Method is not LudoRoomCodes.SyncNames;

    private void Apply(GameGUIController gui, Inbound m)
    {
        switch (m.Kind)
        {
            case Kind.Left:
                Log.Info("Player left: " + m.Content);
                gui.OnPlayerLeft(m.SenderId.Length > 0 ? "|" + m.SenderId : (string)m.Content!);
                return;
            case Kind.Master:
                Log.Info("This device is the master now; it drives the computer seats");
                _takeOver = true;
                return;
            case Kind.Rpc:
                ApplyRpc(gui, m);
                return;
        }
        switch (m.Code)
        {
            case LudoRoomCodes.SendChatMessage or LudoRoomCodes.SendChatEmojiMessage:
                ChatBubbles.Receive(gui, m.Code, m.Content as string, m.SenderId);
                return;
            case LudoRoomCodes.FinishedGame:
                if (m.Content is not string finisher || finisher != m.SenderId) { Ignore(m, "finisher is not the sender"); return; }
                if (!gui.playerObjects.Exists(p => p.id == finisher && !p.isBot)) { Ignore(m, "finisher has no seat"); return; }
                gui.OnEvent(m.Code, finisher, m.Actor);
                return;
            case LudoRoomCodes.NextPlayerTurn:
                if (m.Content is not int turnSeat) { Ignore(m, "not a seat"); return; }
                if (!OwnsSeat(gui, m, turnSeat)) return;
                gui.OnEvent(m.Code, turnSeat, m.Actor);
                _lastBotStep = (-1, 0, 0, false);
                return;
        }
        if (m.Content is not string text || !TryParts(text, out var parts)) { Ignore(m, "malformed"); return; }
        var match = gui.Match!;
        int seatPart = m.Code == LudoRoomCodes.PawnRemove ? 0 : 1;
        if (parts.Length < (m.Code == LudoRoomCodes.PawnMove ? 3 : 2)) { Ignore(m, "too few parts"); return; }
        int seat = parts[seatPart];
        if (!OwnsSeat(gui, m, seat)) return;
        if (m.Code != LudoRoomCodes.PawnRemove && seat != match.CurrentSeat) { Ignore(m, "not the current seat"); return; }
        if (m.Code == LudoRoomCodes.PawnRemove)
        {
            // Nothing sends it; a remove is accepted only from a seat's own player, for that seat.
            if (parts[1] is < 0 or > 3) { Ignore(m, "no such pawn"); return; }
        }
        gui.ludo.OnEvent(m.Code, text, m.Actor);
        if (gui.IsBotSeat(seat)) _lastBotStep = (seat, m.Code, m.Code == LudoRoomCodes.PawnMove ? seat * 4 + parts[0] : parts[0], true);
    }

    private void ApplyRpc(GameGUIController gui, Inbound m)
    {
        var a = m.Args;
        switch (m.Method)
        {
            case LudoRoomCodes.SyncNames:
                if (_namesSynced) return;
                if (a.Length != 6 || a[0] is not string n1 || a[1] is not string n2 || a[2] is not string n3
                    || a[3] is not int b1 || a[4] is not int b2 || a[5] is not int b3
                    || n1.Length > 64 || n2.Length > 64 || n3.Length > 64) { Ignore(m, "malformed names"); return; }
                _namesSynced = true;
                gui.SyncNames(n1, n2, n3, b1, b2, b3);
                return;
            case LudoRoomCodes.SynClock:
                if (!m.SenderWasMaster || a.Length != 1 || a[0] is not int seconds || seconds is < 0 or > LudoMatchRules.TimerSeconds) { Ignore(m, "bad clock"); return; }
                gui.SynClock(seconds);
                return;
            case LudoRoomCodes.TellServerToSync:
                if (!_client.IsMasterClient) return;
                _client.Rpc(LudoRoomCodes.SyncPos, RpcTarget.Others, m.Actor, LudoBoardSync.Capture(gui));
                return;
            case LudoRoomCodes.SyncPos:
                if (!m.SenderWasMaster || a.Length != 2 || a[0] is not int forActor || forActor != LocalActor || a[1] is not string board) return;
                if (!LudoBoardSync.Apply(gui, board)) Ignore(m, "bad board");
                return;
            default:
                Ignore(m, "unknown call");
                return;
        }
    }

    /// <summary>A seat's messages come from its own player; a computer seat's from the master.</summary>
    private static bool OwnsSeat(GameGUIController gui, Inbound m, int seat)
    {
        if (gui.Match is not { } match || seat < 0 || seat >= match.Options.Seats) { Ignore(m, "no such seat"); return false; }
        bool owns = gui.IsBotSeat(seat) ? m.SenderWasMaster && !gui.DrivesComputerSeats : gui.playerObjects[seat].id == m.SenderId;
        if (!owns) Ignore(m, $"sender does not own seat {seat}");
        return owns;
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

    private static void Ignore(Inbound m, string why)
        => Log.Warning($"Ignored {(m.Kind == Kind.Rpc ? m.Method : m.Code.ToString(CultureInfo.InvariantCulture))} from {m.SenderId}: {why}");

    /// <summary>This device became the master: the computer seat whose turn it is goes on from where the last master left it.</summary>
    private void TakeOverComputerSeats(GameGUIController gui)
    {
        _takeOver = false;
        var m = gui.Match!;
        if (!gui.DrivesComputerSeats || gui.PlayStopped || !gui.AllPlayersReady) return;
        int seat = m.CurrentSeat;
        if (!gui.IsBotSeat(seat)) return;
        var step = _lastBotStep;
        _lastBotStep = (-1, 0, 0, false);
        Log.Info($"Taking over computer seat {seat}");
        // Whatever an earlier stretch as master left scheduled is replaced by the step below.
        gui.ludo.CancelTurnCalls();
        if (step.Seat == seat && step.Code == LudoRoomCodes.DiceRoll)
        {
            // The roll's six was counted when it arrived; the turn rules count it again below.
            if (step.Value == 6 && step.Inbound) m.Turn.SixStepsCount--;
            gui.ludo.HighlightPawnsToMove(seat, step.Value);
            return;
        }
        if (step.Seat == seat && step.Code == LudoRoomCodes.PawnMove && gui.PawnById(step.Value) is { } pawn)
        {
            if (pawn.RollsAgain) gui.DiceOf(seat)?.EnableShot();
            else gui.ludo.PassTurnAfter(BotThinkTimes.PassAfterMove);
            return;
        }
        gui.ludo.BotTurn(true);
    }
}
