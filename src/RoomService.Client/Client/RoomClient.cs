using System.Diagnostics;
using LudoTarang.RoomService.Protocol;
using MessagePack;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.RoomService.Client;

/// <summary>
/// The game's side of the room service. Every callback is raised through the injected
/// <c>post</c> (the game's main-thread queue), and the room state read by the game changes
/// only inside those posted steps, so state and callbacks always agree. Operations are called
/// from that same thread; their outcome arrives as callbacks.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    private readonly Action<Action> post;
    private readonly RoomClientOptions options;
    private readonly object gate = new();
    // Room messages not yet confirmed by the service, resent after a rejoin.
    private readonly List<Outgoing> unconfirmed = [];
    private readonly SortedDictionary<int, RoomPlayer> players = [];

    private HubConnection? connection;
    // The service's addresses (a cluster's nodes); a reconnect that fails on one tries the next.
    private string[] urls = [];
    private int urlIndex;
    private Func<Task<string?>> ticketSource = () => Task.FromResult<string?>(null);
    private long receivedSeq;
    // The highest acknowledgement sent, on a room message or on its own.
    private long ackedSeq;
    private long postedSeq;
    private long lastRoomSeq;
    private long outSeq;
    private long sentSeq;
    private bool sending;
    private bool reconnecting;
    private bool stopping;
    private string? memberOf;
    private CancellationTokenSource? pingStop;
    private TaskCompletionSource? reconnectHold;

    private bool pendingCreate;
    private int localActor;
    private int masterActor;
    private List<RoomListEntry> roomList = [];
    // The lobby list's version (-1: none yet), changes that came ahead of the list they follow, and
    // list requests in flight; all read and written on the game's thread only.
    private long listVersion = -1;
    private readonly List<LobbyChanges> earlyChanges = [];
    private int listRequests;

    public RoomClient(Action<Action> post, RoomClientOptions? options = null)
    {
        this.post = post;
        this.options = options ?? new RoomClientOptions();
    }

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action<string>? CreateRoomFailed;
    public event Action<string>? JoinRandomFailed;
    public event Action<string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    /// <summary>Another member's connection dropped; it keeps its seat for the room's player time-to-live.</summary>
    public event Action<RoomPlayer>? PlayerInactive;
    public event Action<RoomPlayer>? PlayerReturned;
    /// <summary>The new master, or null while no member is active.</summary>
    public event Action<RoomPlayer?>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
    public event Action<RoomEvent>? EventReceived;
    public event Action<RoomRpc>? RpcReceived;
    /// <summary>The connection dropped; the client is trying to come back (into its room, when it was in one).</summary>
    public event Action? ConnectionLost;
    /// <summary>Back in the same room as the same actor. False: messages were missed beyond what the service keeps; the room state was sent afresh and the game should resync.</summary>
    public event Action<bool>? Rejoined;
    /// <summary>The service refused a room message (too large or malformed) or the match start.</summary>
    public event Action<string>? MessageRefused;
    /// <summary>The connection ended for good: "client", "timeout", or the service's reason for refusing the ticket.</summary>
    public event Action<string>? Disconnected;
    /// <summary>
    /// The room ended for this client without its own leave, raised before <see cref="LeftRoom"/> or <see cref="Disconnected"/>:
    /// the rejoin's refusal ("expired": the service no longer holds the seat; "match void": the match could not be
    /// resumed after a restart of the service, and every entry is refunded), else why reconnecting gave up.
    /// </summary>
    public event Action<string>? RoomLost;
    /// <summary>A message of the room's match authority, in delivery order with the room's other messages.</summary>
    public event Action<RoomMatchMessage>? MatchReceived;
    /// <summary>The number of a refused intent and the service's reason.</summary>
    public event Action<long, string>? IntentRefused;

    /// <summary>The player the service admitted: read from the room ticket, then from what the service stamps in a room.</summary>
    public string UserId { get; private set; } = "";
    /// <summary>Why the service last refused a connection ("ticket missing", "ticket invalid", "ticket expired"); null when it did not.</summary>
    public string? LastRefusal { get; private set; }
    public string NickName { get; private set; } = "";
    public string AppVersion { get; private set; } = "";
    public bool IsConnected { get; private set; }
    public bool InLobby { get; private set; }
    public bool InRoom => Room is not null;
    public CurrentRoom? Room { get; private set; }
    public IReadOnlyList<RoomListEntry> RoomList => roomList;
    public IReadOnlyList<RoomPlayer> Players => [.. players.Values];
    public RoomPlayer? LocalPlayer => players.GetValueOrDefault(localActor);
    public RoomPlayer? MasterClient => players.GetValueOrDefault(masterActor);
    public bool IsMasterClient => InRoom && masterActor == localActor;
    /// <summary>Milliseconds from the last probe, rounded up; 0 until the first probe returns.</summary>
    public int RoundTripTime { get; private set; }
    /// <summary>Players connected to the service, as its last probe answer said; 0 until the first probe returns.</summary>
    public int PlayersOnline { get; private set; }

    private int operations;

    /// <summary>
    /// An operation (connect, lobby, join, create, leave) still waits for the service, or a message
    /// has not been sent yet. Its results are posted before it stops counting.
    /// </summary>
    public bool Busy
    {
        get
        {
            if (Volatile.Read(ref operations) > 0) return true;
            lock (gate)
            {
                return unconfirmed.Count > 0 && unconfirmed[^1].Seq > sentSeq && connection is not null;
            }
        }
    }

    private async Task<T> Counted<T>(Func<Task<T>> operation)
    {
        Interlocked.Increment(ref operations);
        try
        {
            return await operation();
        }
        finally
        {
            Interlocked.Decrement(ref operations);
        }
    }

    /// <summary>
    /// Connects as the player of a room ticket. The source is asked for a fresh ticket before this
    /// connect and before every reconnect; false when the service cannot be reached or refuses it
    /// (<see cref="LastRefusal"/> then says why). <paramref name="url"/> may list several nodes of one
    /// service, comma-separated: the first that answers is used, and a reconnect that fails moves on to the next.
    /// </summary>
    public Task<bool> ConnectAsync(string url, Func<Task<string?>> ticketSource, string nickName, string appVersion)
        => Counted(() => ConnectCoreAsync(url, ticketSource, nickName, appVersion));

    private async Task<bool> ConnectCoreAsync(string url, Func<Task<string?>> ticketSource, string nickName, string appVersion)
    {
        urls = url.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        urlIndex = 0;
        this.ticketSource = ticketSource;
        LastRefusal = null;
        NickName = nickName;
        AppVersion = appVersion;
        stopping = false;
        for (var tried = 1; ; tried++)
        {
            try
            {
                await OpenAsync();
                break;
            }
            catch (Exception e)
            {
                if (e is not RefusedException && tried < urls.Length)
                {
                    urlIndex = (urlIndex + 1) % urls.Length;
                    continue;
                }
                var reason = e is RefusedException refused ? refused.Reason : e.Message;
                Log($"Connect failed: {reason}");
                post(() => Disconnected?.Invoke(reason));
                return false;
            }
        }
        post(() =>
        {
            IsConnected = true;
            ConnectedToMaster?.Invoke();
        });
        return true;
    }

    public async Task DisconnectAsync()
    {
        stopping = true;
        reconnectHold?.TrySetResult();
        pingStop?.Cancel();
        var current = connection;
        connection = null;
        if (current is not null)
        {
            await current.DisposeAsync();
        }
        lock (gate)
        {
            memberOf = null;
            unconfirmed.Clear();
        }
        post(() =>
        {
            var wasConnected = IsConnected;
            IsConnected = false;
            InLobby = false;
            ClearRoom();
            if (wasConnected)
            {
                Disconnected?.Invoke("client");
            }
        });
    }

    public ValueTask DisposeAsync() => new(DisconnectAsync());

    public Task<bool> JoinLobby() => Counted(JoinLobbyCoreAsync);

    private async Task<bool> JoinLobbyCoreAsync()
    {
        listRequests++;
        var list = await Invoke<LobbyList>("JoinLobby");
        post(() =>
        {
            listRequests--;
            if (list is null)
            {
                return;
            }
            InLobby = true;
            TakeList(list);
            JoinedLobby?.Invoke();
            RoomListUpdated?.Invoke(roomList);
        });
        return list is not null;
    }

    /// <summary>
    /// A room by its name (a private table's code), listed or not: its size, whether it is open, and its lobby
    /// properties, such as the table's fee. Null when there is none by that name, when too many names were wrong
    /// in the last minute, or when not connected; the reason is in <see cref="LookUpFailed"/>.
    /// </summary>
    /// <remarks><paramref name="done"/>, when given, is raised through post with the room, or null and the reason.</remarks>
    public Task<RoomListEntry?> LookUpRoom(string name, Action<RoomListEntry?, string?>? done = null) => Counted(() => LookUpCoreAsync(name, done));

    private async Task<RoomListEntry?> LookUpCoreAsync(string name, Action<RoomListEntry?, string?>? done)
    {
        var reply = await Invoke<RoomLookup>("FindRoom", name);
        if (reply is { Ok: true, Room: { } info })
        {
            var entry = new RoomListEntry(info);
            post(() => done?.Invoke(entry, null));
            return entry;
        }
        var error = reply?.Error ?? "not connected";
        post(() =>
        {
            LookUpFailed?.Invoke(error);
            done?.Invoke(null, error);
        });
        return null;
    }

    /// <summary>Why a <see cref="LookUpRoom"/> found nothing: "not found", "too many tries", "not connected".</summary>
    public event Action<string>? LookUpFailed;

    internal void TakeList(LobbyList list)
    {
        roomList = list.Rooms.Select(r => new RoomListEntry(r)).ToList();
        listVersion = list.Version;
        // A push may overtake the reply that carries the list it follows.
        earlyChanges.Sort((a, b) => a.From.CompareTo(b.From));
        var early = earlyChanges.ToArray();
        earlyChanges.Clear();
        foreach (var changes in early)
        {
            // What still does not follow (a service restarted since, say) is dropped: the list is the service's word.
            if (changes.From == listVersion)
            {
                TakeChanges(changes, raise: false);
            }
        }
    }

    internal void TakeChanges(LobbyChanges changes, bool raise)
    {
        if (changes.To <= listVersion)
        {
            return;
        }
        if (changes.From != listVersion)
        {
            earlyChanges.Add(changes);
            if (listRequests == 0)
            {
                // Not the next step of the list held and no list on the way: a change was missed, so the whole list again.
                _ = RefreshListAsync();
            }
            return;
        }
        var gone = changes.Removed.ToHashSet();
        var changed = changes.Changed.ToDictionary(r => r.Name);
        var next = new List<RoomListEntry>(roomList.Count + changed.Count);
        foreach (var entry in roomList)
        {
            if (changed.Remove(entry.Name, out var info))
            {
                next.Add(new RoomListEntry(info));
            }
            else if (!gone.Contains(entry.Name))
            {
                next.Add(entry);
            }
        }
        next.AddRange(changes.Changed.Where(r => changed.ContainsKey(r.Name)).Select(r => new RoomListEntry(r)));
        roomList = next;
        listVersion = changes.To;
        if (raise && InLobby)
        {
            RoomListUpdated?.Invoke(roomList);
        }
    }

    private async Task RefreshListAsync()
    {
        listRequests++;
        var list = await Invoke<LobbyList>("JoinLobby");
        post(() =>
        {
            listRequests--;
            if (list is not null)
            {
                TakeList(list);
                if (InLobby)
                {
                    RoomListUpdated?.Invoke(roomList);
                }
            }
        });
    }

    /// <summary>Joins an open, visible, non-full room whose properties equal the expected ones; maxPlayers 0 accepts any size.</summary>
    /// <remarks>With an entry ticket only paid rooms of the ticket's match key are joined; without one only free rooms.</remarks>
    public Task<bool> JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int maxPlayers = 0, string? entryTicket = null) =>
        JoinAsync(() => Invoke<JoinReply>("JoinRandomRoom", PayloadCodec.EncodeProperties(expectedProperties), maxPlayers, entryTicket),
            error => JoinRandomFailed?.Invoke(error));

    /// <summary>
    /// Creates a room (name null: the service picks one) and joins it. The options name the lobby-visible properties.
    /// With an entry ticket the room is paid: it seats only holders of entries for the ticket's match key.
    /// </summary>
    public Task<bool> CreateRoom(string? name, RoomOptions options, IReadOnlyDictionary<string, object?>? properties = null, string? entryTicket = null)
    {
        pendingCreate = true;
        return JoinAsync(() => Invoke<JoinReply>("CreateRoom", name, options, PayloadCodec.EncodeProperties(properties), entryTicket),
            error =>
            {
                pendingCreate = false;
                CreateRoomFailed?.Invoke(error);
            });
    }

    public Task<bool> JoinRoom(string name, string? entryTicket = null) =>
        JoinAsync(() => Invoke<JoinReply>("JoinRoom", name, entryTicket), error => JoinRoomFailed?.Invoke(error));

    /// <summary>Joins the named room, or creates it when it does not exist.</summary>
    public Task<bool> JoinOrCreateRoom(string name, RoomOptions options, IReadOnlyDictionary<string, object?>? properties = null, string? entryTicket = null)
        => Counted(() => JoinOrCreateCoreAsync(name, options, properties, entryTicket));

    private async Task<bool> JoinOrCreateCoreAsync(string name, RoomOptions options, IReadOnlyDictionary<string, object?>? properties, string? entryTicket)
    {
        var reply = await Invoke<JoinReply>("JoinRoom", name, entryTicket);
        if (reply is { Ok: true })
        {
            return true;
        }
        if (reply?.Error != JoinErrors.NotFound)
        {
            var error = reply?.Error ?? "not connected";
            post(() => JoinRoomFailed?.Invoke(error));
            return false;
        }
        return await CreateRoom(name, options, properties, entryTicket);
    }

    public Task<bool> LeaveRoom() => Counted(LeaveRoomCoreAsync);

    private async Task<bool> LeaveRoomCoreAsync()
    {
        if (!InRoom)
        {
            return false;
        }
        ClearRoom();
        lock (gate)
        {
            memberOf = null;
            unconfirmed.Clear();
        }
        var left = await Invoke<bool>("LeaveRoom");
        post(() =>
        {
            LeftRoom?.Invoke();
            if (IsConnected)
            {
                // Back on the master server, as after connecting: the game joins the lobby again from here.
                ConnectedToMaster?.Invoke();
            }
        });
        return left;
    }

    public void SetNickName(string nickName)
    {
        NickName = nickName;
        _ = Invoke<object>("SetNickName", nickName);
    }

    /// <summary>Sets room properties; a null value removes the key. The change is applied when the service echoes it.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom)
        {
            return false;
        }
        var encoded = PayloadCodec.EncodeProperties(changes);
        if (!Limits.AreValidProperties(encoded))
        {
            return false;
        }
        Send(seq => ["SetProperties", seq, 0L, encoded]);
        return true;
    }

    public bool SetOpen(bool open) => SetFlags(open, null);

    public bool SetVisible(bool visible) => SetFlags(null, visible);

    /// <summary>Sends an event to the room. False when not in a room or when the content is too large.</summary>
    public bool RaiseEvent(byte code, object? content, ReceiverGroup receivers = ReceiverGroup.Others, EventCaching caching = EventCaching.DoNotCache)
    {
        if (!InRoom)
        {
            return false;
        }
        var data = PayloadCodec.Encode(content);
        if (data.Length > Limits.MaxPayloadBytes)
        {
            return false;
        }
        Send(seq => ["RaiseEvent", seq, 0L, code, data, (byte)receivers, (byte)caching]);
        return true;
    }

    /// <summary>A call by method name. All and AllBuffered run here at once (through post) and at the others through the service.</summary>
    public bool Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (!InRoom || !Limits.IsValidName(method, Limits.MaxMethodLength))
        {
            return false;
        }
        var data = PayloadCodec.Encode(args);
        if (data.Length > Limits.MaxPayloadBytes)
        {
            return false;
        }
        Send(seq => ["Rpc", seq, 0L, method, data, (byte)target]);
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
        {
            var local = new RoomRpc(localActor, method, args);
            post(() => RpcReceived?.Invoke(local));
        }
        return true;
    }

    /// <summary>The master starts the room's match (numbered like events, resent after a rejoin). False when not in a room.</summary>
    public bool StartMatch(MatchStart start)
    {
        if (!InRoom)
        {
            return false;
        }
        Send(seq => ["StartMatch", seq, 0L, start]);
        return true;
    }

    /// <summary>Sends an intent for the local seat; a refusal comes back through <see cref="IntentRefused"/>. False when not in a room.</summary>
    public bool SendIntent(MatchIntent intent)
    {
        if (!InRoom)
        {
            return false;
        }
        Send(seq => ["Intent", seq, 0L, intent]);
        return true;
    }

    /// <summary>Test hook: drops the transport as a network cut would; with hold set, reconnecting waits for <see cref="ReleaseReconnect"/>.</summary>
    internal async Task SimulateConnectionLossAsync(bool hold = false)
    {
        if (hold)
        {
            reconnectHold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        var current = connection;
        if (current is not null)
        {
            await current.StopAsync();
        }
    }

    internal void ReleaseReconnect() => reconnectHold?.TrySetResult();

    /// <summary>Test hook: sends a raw hub call, bypassing the client's own checks.</summary>
    internal Task SendRawAsync(string method, params object?[] args) =>
        connection?.SendCoreAsync(method, args) ?? Task.CompletedTask;

    internal long NextOutgoingSeq() => Interlocked.Increment(ref outSeq);

    /// <summary>Test hook: room messages kept for a resend until the service confirms them.</summary>
    internal int UnconfirmedCount
    {
        get
        {
            lock (gate)
            {
                return unconfirmed.Count;
            }
        }
    }

    private bool SetFlags(bool? open, bool? visible)
    {
        if (!InRoom)
        {
            return false;
        }
        Send(seq => ["SetFlags", seq, 0L, open, visible]);
        return true;
    }

    private Task<bool> JoinAsync(Func<Task<JoinReply?>> call, Action<string> onFailure) => Counted(() => JoinCoreAsync(call, onFailure));

    private async Task<bool> JoinCoreAsync(Func<Task<JoinReply?>> call, Action<string> onFailure)
    {
        if (InRoom)
        {
            ClearRoom();
        }
        lock (gate)
        {
            memberOf = null;
            unconfirmed.Clear();
        }
        var reply = await call();
        if (reply is { Ok: true })
        {
            return true;
        }
        var error = reply?.Error ?? "not connected";
        post(() => onFailure(error));
        return false;
    }

    private async Task<T?> Invoke<T>(string method, params object?[] args)
    {
        var current = connection;
        if (current is null || current.State != HubConnectionState.Connected)
        {
            return default;
        }
        try
        {
            return await current.InvokeCoreAsync<T>(method, args);
        }
        catch (Exception e)
        {
            Log($"{method} failed: {e.Message}");
            return default;
        }
    }

    /// <summary>Queues a room message; its arguments are (number, acknowledgement, ...), the acknowledgement filled in as it is sent.</summary>
    private void Send(Func<long, object?[]> build)
    {
        bool start;
        lock (gate)
        {
            var seq = ++outSeq;
            lastRoomSeq = seq;
            var args = build(seq);
            unconfirmed.Add(new Outgoing(seq, (string)args[0]!, args[1..]));
            start = ClaimSendingLocked();
        }
        if (start)
        {
            // On the caller's thread, outside the lock: the write into the connection's buffer seldom waits, where a
            // hop through the thread pool per message queued it behind whatever else the pool had to do.
            _ = SendLoopAsync();
        }
    }

    private bool ClaimSendingLocked()
    {
        if (!sending && !reconnecting && connection is not null && unconfirmed.Count > 0 && unconfirmed[^1].Seq > sentSeq)
        {
            sending = true;
            return true;
        }
        return false;
    }

    private void StartSendingLocked()
    {
        if (ClaimSendingLocked())
        {
            _ = Task.Run(SendLoopAsync);
        }
    }

    private int FirstUnsentLocked()
    {
        for (var i = 0; i < unconfirmed.Count; i++)
        {
            if (unconfirmed[i].Seq > sentSeq)
            {
                return i;
            }
        }
        return -1;
    }

    // One writer keeps room messages in the order they were raised.
    private async Task SendLoopAsync()
    {
        while (true)
        {
            Outgoing next;
            HubConnection current;
            lock (gate)
            {
                var index = FirstUnsentLocked();
                if (reconnecting || connection is null || index < 0)
                {
                    sending = false;
                    return;
                }
                next = unconfirmed[index];
                current = connection;
                // The acknowledgement rides on the message: whatever arrived before it is sent.
                next.Args[1] = receivedSeq;
                ackedSeq = Math.Max(ackedSeq, receivedSeq);
            }
            try
            {
                await current.SendCoreAsync(next.Method, next.Args);
                lock (gate)
                {
                    // A send that finished on a connection since replaced proves nothing; the rejoin decides what to resend.
                    if (ReferenceEquals(connection, current))
                    {
                        sentSeq = Math.Max(sentSeq, next.Seq);
                    }
                }
            }
            catch (Exception e)
            {
                // Kept in the list; the rejoin resends it.
                Log($"Send failed: {e.Message}");
                lock (gate)
                {
                    sending = false;
                    if (!ReferenceEquals(connection, current))
                    {
                        StartSendingLocked();
                    }
                }
                return;
            }
        }
    }

    private void Confirm(long lastApplied)
    {
        lock (gate)
        {
            if (unconfirmed.Count > 0 && unconfirmed[0].Seq <= lastApplied)
            {
                unconfirmed.RemoveAll(o => o.Seq <= lastApplied);
            }
        }
    }

    private async Task OpenAsync()
    {
        var ticket = await ticketSource() ?? throw new InvalidOperationException("no room ticket");
        var query = $"{HubNames.TicketQuery}={Uri.EscapeDataString(ticket)}&{HubNames.NickQuery}={Uri.EscapeDataString(NickName)}&{HubNames.VersionQuery}={Uri.EscapeDataString(AppVersion)}";
        var url = urls.Length > 0 ? urls[urlIndex % urls.Length] : "";
        var full = url + (url.Contains('?') ? "&" : "?") + query;
        var builder = new HubConnectionBuilder()
            .WithUrl(full, o =>
            {
                // The service answers no negotiation: straight over WebSockets, and the numbered replay covers reconnects.
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol();
        var hub = builder.Build();
        hub.ServerTimeout = options.ServerTimeout;
        hub.KeepAliveInterval = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(5).Ticks, options.ServerTimeout.Ticks / 2));
        hub.On<long, byte[][], long>(HubNames.Messages, OnMessages);
        hub.On<LobbyChanges>(HubNames.RoomChanges, changes => post(() => TakeChanges(changes, raise: true)));
        hub.On<long, string>(HubNames.Rejected, (_, reason) => post(() => MessageRefused?.Invoke(reason)));
        hub.On<long, string>(HubNames.IntentRefused, (seq, reason) => post(() => IntentRefused?.Invoke(seq, reason)));
        var refused = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<string>(HubNames.Refused, reason => refused.TrySetResult(reason));
        hub.Closed += error => OnClosed(hub, error);
        try
        {
            await hub.StartAsync();
            // The service answers nothing before it has checked the ticket, so a first answer means admitted.
            var probeStarted = Stopwatch.GetTimestamp();
            var probe = hub.InvokeAsync<PingReply>("Ping", 0L, 0L);
            _ = probe.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            if (await Task.WhenAny(probe, refused.Task) == probe && probe.IsCompletedSuccessfully)
            {
                refused.TrySetCanceled();
                var rtt = RoundTripOf(probeStarted);
                int online = probe.Result.PlayersOnline;
                post(() =>
                {
                    RoundTripTime = rtt;
                    PlayersOnline = online;
                });
            }
            else
            {
                // A refusal is followed by the close; either may be seen first.
                await Task.WhenAny(refused.Task, Task.Delay(TimeSpan.FromSeconds(2)));
                if (refused.Task.IsCompletedSuccessfully)
                {
                    throw new RefusedException(refused.Task.Result);
                }
                await probe;
            }
        }
        catch (Exception e)
        {
            await hub.DisposeAsync();
            if (e is RefusedException r)
            {
                LastRefusal = r.Reason;
            }
            throw;
        }
        UserId = UserIdOf(ticket);
        lock (gate)
        {
            connection = hub;
            sentSeq = 0;
        }
        pingStop?.Cancel();
        pingStop = new CancellationTokenSource();
        _ = PingLoopAsync(hub, pingStop.Token);
    }

    private void OnMessages(long firstSeq, byte[][] batch, long confirmed)
    {
        Confirm(confirmed);
        for (var i = 0; i < batch.Length; i++)
        {
            var seq = firstSeq + i;
            ServerMessage message;
            try
            {
                message = MessageCodec.Decode(batch[i]);
            }
            catch (MessagePackSerializationException e)
            {
                Log($"Dropped a malformed message from the service: {e.Message}");
                lock (gate)
                {
                    receivedSeq = Math.Max(receivedSeq, seq);
                }
                continue;
            }
            lock (gate)
            {
                // A replay after a rejoin may repeat what already arrived.
                if (seq <= receivedSeq)
                {
                    continue;
                }
                receivedSeq = seq;
                if (message.Kind == MessageKind.Joined)
                {
                    memberOf = message.Room?.Name;
                }
            }
            post(() => Apply(message));
            lock (gate)
            {
                postedSeq = Math.Max(postedSeq, seq);
            }
        }
    }

    /// <summary>
    /// The last room message this client queued, and the last service message it handed over (0 after a
    /// fresh join): an embedded service compares them with its own to know that nothing is on the way.
    /// </summary>
    public (long Queued, long Handed) RoomProgress
    {
        get
        {
            lock (gate)
            {
                return (lastRoomSeq, postedSeq);
            }
        }
    }

    private void Apply(ServerMessage m)
    {
        if (m.Kind == MessageKind.Joined && m.Room is { } snapshot)
        {
            var rejoin = snapshot.Resync && Room?.Name == snapshot.Name;
            Room = new CurrentRoom(snapshot);
            players.Clear();
            localActor = snapshot.LocalActor;
            masterActor = snapshot.MasterActor;
            foreach (var info in snapshot.Players)
            {
                players[info.Actor] = new RoomPlayer(info, info.Actor == localActor);
            }
            if (LocalPlayer is { } self)
            {
                UserId = self.UserId;
            }
            UpdatePlayers();
            InLobby = false;
            if (rejoin)
            {
                // The replay was incomplete; the Rejoined message that follows tells the game to resync.
                return;
            }
            if (pendingCreate)
            {
                pendingCreate = false;
                CreatedRoom?.Invoke();
            }
            JoinedRoom?.Invoke();
            return;
        }
        if (Room is null)
        {
            return;
        }
        switch (m.Kind)
        {
            case MessageKind.Event:
                if (PayloadCodec.TryDecode(m.Data ?? PayloadCodec.Nil, out var content))
                {
                    EventReceived?.Invoke(new RoomEvent(m.Actor, m.Code, content));
                }
                else
                {
                    Log($"Dropped event {m.Code} from {m.Actor}: malformed content");
                }
                break;
            case MessageKind.Rpc:
                if (PayloadCodec.TryDecode(m.Data ?? PayloadCodec.Nil, out var args) && args is object?[] list && m.Method is { } method)
                {
                    RpcReceived?.Invoke(new RoomRpc(m.Actor, method, list));
                }
                else
                {
                    Log($"Dropped call from {m.Actor}: malformed arguments");
                }
                break;
            case MessageKind.PlayerEntered when m.Player is { } info:
                {
                    var player = new RoomPlayer(info, false);
                    players[info.Actor] = player;
                    UpdatePlayers();
                    PlayerEntered?.Invoke(player);
                    break;
                }
            case MessageKind.PlayerLeft:
                if (players.Remove(m.Actor, out var left))
                {
                    left.IsInactive = true;
                    UpdatePlayers();
                    PlayerLeft?.Invoke(left);
                }
                break;
            case MessageKind.PlayerInactive:
                if (players.TryGetValue(m.Actor, out var away))
                {
                    away.IsInactive = true;
                    PlayerInactive?.Invoke(away);
                }
                break;
            case MessageKind.PlayerReturned:
                if (players.TryGetValue(m.Actor, out var back))
                {
                    back.IsInactive = false;
                    PlayerReturned?.Invoke(back);
                }
                break;
            case MessageKind.MasterChanged:
                masterActor = m.Actor;
                UpdatePlayers();
                MasterClientSwitched?.Invoke(MasterClient);
                break;
            case MessageKind.PropertiesChanged:
                {
                    var changes = PayloadCodec.DecodeProperties(m.Properties);
                    Room.Apply(changes);
                    RoomPropertiesUpdated?.Invoke(changes);
                    break;
                }
            case MessageKind.Rejoined:
                Rejoined?.Invoke(m.Resumed);
                break;
            case MessageKind.Match:
                MatchReceived?.Invoke(new RoomMatchMessage(m.Code, m.Seat, m.Data ?? []));
                break;
            case MessageKind.FlagsChanged:
                Room.IsOpen = m.IsOpen;
                Room.IsVisible = m.IsVisible;
                break;
        }
    }

    private void UpdatePlayers()
    {
        foreach (var player in players.Values)
        {
            player.IsMasterClient = player.ActorNumber == masterActor;
        }
        if (Room is not null)
        {
            Room.PlayerCount = players.Count;
        }
    }

    private void ClearRoom()
    {
        Room = null;
        players.Clear();
        localActor = 0;
        masterActor = 0;
    }

    /// <summary>
    /// Acknowledgements and confirmations ride on the message stream; this loop covers a quiet one.
    /// Each interval: when nothing was acknowledged for a whole interval but more has arrived, an
    /// acknowledgement without a reply; when sent messages stayed unconfirmed for a whole interval, or
    /// the round-trip figure is due, a probe whose reply confirms them.
    /// </summary>
    private async Task PingLoopAsync(HubConnection hub, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(options.PingInterval);
        var probeEvery = Math.Max(1, (int)Math.Round(options.RoundTripInterval / options.PingInterval));
        // The first tick probes again, so the figures taken at connect are soon brought up to date.
        var sinceProbe = probeEvery - 1;
        var lastAcked = -1L;
        var lastSent = 0L;
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                long ack;
                bool ackDue;
                bool confirmDue;
                lock (gate)
                {
                    ack = receivedSeq;
                    ackDue = ackedSeq == lastAcked && ack > ackedSeq;
                    // Sent before the last tick and still not confirmed.
                    confirmDue = unconfirmed.Count > 0 && unconfirmed[0].Seq <= lastSent;
                    lastAcked = ackedSeq;
                    lastSent = sentSeq;
                }
                if (confirmDue || ++sinceProbe >= probeEvery)
                {
                    sinceProbe = 0;
                    var started = Stopwatch.GetTimestamp();
                    var reply = await hub.InvokeAsync<PingReply>("Ping", started, ack, ct);
                    var rtt = RoundTripOf(started);
                    NoteAcked(ack);
                    Confirm(reply.LastClientSeq);
                    int online = reply.PlayersOnline;
                    post(() =>
                    {
                        RoundTripTime = rtt;
                        PlayersOnline = online;
                    });
                }
                else if (ackDue)
                {
                    await hub.SendAsync("Ack", ack, ct);
                    NoteAcked(ack);
                }
            }
        }
        catch (Exception) when (ct.IsCancellationRequested || hub.State != HubConnectionState.Connected)
        {
        }
        catch (Exception e)
        {
            Log($"Ping failed: {e.Message}");
        }
    }

    private void NoteAcked(long ack)
    {
        lock (gate)
        {
            ackedSeq = Math.Max(ackedSeq, ack);
        }
    }

    private static int RoundTripOf(long started) => (int)Math.Ceiling(Stopwatch.GetElapsedTime(started).TotalMilliseconds);

    private Task OnClosed(HubConnection hub, Exception? error)
    {
        lock (gate)
        {
            if (stopping || !ReferenceEquals(hub, connection) || reconnecting)
            {
                return Task.CompletedTask;
            }
            reconnecting = true;
            connection = null;
        }
        pingStop?.Cancel();
        Log($"Connection lost: {error?.Message ?? "closed"}");
        post(() => ConnectionLost?.Invoke());
        _ = Task.Run(ReconnectLoopAsync);
        return Task.CompletedTask;
    }

    private async Task ReconnectLoopAsync()
    {
        var lost = Stopwatch.StartNew();
        var attempt = 0;
        var endReason = "timeout";
        while (!stopping)
        {
            if (reconnectHold is { } hold)
            {
                await hold.Task;
                reconnectHold = null;
            }
            var delay = options.ReconnectDelays[Math.Min(attempt++, options.ReconnectDelays.Length - 1)];
            await Task.Delay(delay);
            if (stopping)
            {
                return;
            }
            if (lost.Elapsed > options.RejoinWindow)
            {
                break;
            }
            string? room;
            long lastSeq;
            lock (gate)
            {
                room = memberOf;
                lastSeq = receivedSeq;
                if (room is null)
                {
                    receivedSeq = 0;
                    ackedSeq = 0;
                    postedSeq = 0;
                }
            }
            try
            {
                await OpenAsync();
            }
            catch (RefusedException e)
            {
                // A fresh ticket was refused: trying again would only be refused again.
                Log($"Reconnect refused: {e.Reason}");
                endReason = e.Reason;
                break;
            }
            catch (Exception e)
            {
                Log($"Reconnect failed: {e.Message}");
                // That node may be gone or stopping: the next attempt goes to the next address.
                urlIndex = (urlIndex + 1) % Math.Max(1, urls.Length);
                continue;
            }
            if (room is null)
            {
                // A room left while the connection was down is left on the service too, not kept as an inactive seat.
                await Invoke<bool>("LeaveRoom");
                FinishReconnect();
                post(() =>
                {
                    InLobby = false;
                    ConnectedToMaster?.Invoke();
                });
                return;
            }
            var reply = await Invoke<JoinReply>("RejoinRoom", room, lastSeq);
            if (reply is null)
            {
                continue;
            }
            if (reply.Ok)
            {
                Confirm(reply.LastClientSeq);
                lock (gate)
                {
                    sentSeq = reply.LastClientSeq;
                }
                FinishReconnect();
                return;
            }
            lock (gate)
            {
                memberOf = null;
                unconfirmed.Clear();
                receivedSeq = 0;
                ackedSeq = 0;
                postedSeq = 0;
            }
            FinishReconnect();
            post(() =>
            {
                ClearRoom();
                RoomLost?.Invoke(reply.Error ?? JoinErrors.Expired);
                LeftRoom?.Invoke();
                ConnectedToMaster?.Invoke();
            });
            return;
        }
        bool hadRoom;
        lock (gate)
        {
            reconnecting = false;
            hadRoom = memberOf is not null;
            memberOf = null;
            unconfirmed.Clear();
        }
        if (!stopping)
        {
            post(() =>
            {
                IsConnected = false;
                InLobby = false;
                ClearRoom();
                if (hadRoom)
                {
                    RoomLost?.Invoke(endReason);
                }
                Disconnected?.Invoke(endReason);
            });
        }
    }

    private void FinishReconnect()
    {
        lock (gate)
        {
            reconnecting = false;
            StartSendingLocked();
        }
    }

    private void Log(string line) => options.Log?.Invoke(line);

    /// <summary>The player a ticket names, read without the key: only for display until the service stamps it.</summary>
    private static string UserIdOf(string ticket)
    {
        var parts = ticket.Split('.');
        if (parts.Length != 3)
        {
            return "";
        }
        try
        {
            var s = parts[1].Replace('-', '+').Replace('_', '/');
            s += new string('=', (4 - s.Length % 4) % 4);
            return System.Text.Json.JsonSerializer.Deserialize<TicketClaims>(Convert.FromBase64String(s))?.PlayerId ?? "";
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            return "";
        }
    }

    private sealed record Outgoing(long Seq, string Method, object?[] Args);

    private sealed class RefusedException(string reason) : Exception("refused: " + reason)
    {
        public string Reason { get; } = reason;
    }
}
