using System.Collections;
using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Cricket;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// The online manager: one per host, on a node that outlives every scene. It owns the room flow
/// from the search to the loading of the match scene, and keeps counting ready seats afterwards.
/// </summary>
public sealed class PlayFabManager : Behaviour
{
    public const string PlaceholderName = "Player";

    /// <summary>How long the service keeps an away seat, and a room nobody is in, for a rejoin (its ceiling, MaxTtl, is 120 s by default).</summary>
    public const int RoomTtlMs = 120_000;

    public bool isInMaster;
    public bool isInLobby;
    public bool roomOwner;
    public Picture[] avatarSprites = StockAvatars.All;
    public string PlayFabId = "";

    // Pictures already given to a computer opponent in this room.
    public int[] dexes = Fill100(), dexe = Fill100();
    public int y, e;

    private RoomConnection _connection = null!;
    private Task<bool>? _connecting;
    private bool _privateRoom;
    private bool _matchStarted;
    // The service's match messages of this room until the match scene opens: they can come before the start event that opens it.
    private readonly List<RoomMatchMessage> _matchBacklog = [];

    public RoomClient Client => _connection.Client;
    private GameManager Gm => GameManager.For(Host);
    private ControlAvatars? Screen => Gm.controlAvatars as ControlAvatars is { IsDestroyed: false } c && c.Node.ActiveInHierarchy ? c : null;

    /// <summary>The host's manager, created under the host's persistent root on first use.</summary>
    public static PlayFabManager For(GameHost host) => host.Service(() =>
    {
        var node = host.Persistent.AddChild("PlayFabManager");
        var made = node.Add(new PlayFabManager());
        made.Setup(host);
        return made;
    });

    private void Setup(GameHost host)
    {
        _connection = RoomConnection.For(host);
        var c = _connection.Client;
        c.ConnectedToMaster += OnConnectedToMaster;
        c.JoinedLobby += () => isInLobby = true;
        c.JoinRandomFailed += OnJoinRandomFailed;
        c.CreatedRoom += OnCreatedRoom;
        c.CreateRoomFailed += OnCreateRoomFailed;
        c.JoinedRoom += OnJoinedRoom;
        c.JoinRoomFailed += OnJoinRoomFailed;
        c.PlayerEntered += OnPlayerEnteredRoom;
        c.PlayerLeft += OnPlayerLeftRoom;
        c.MasterClientSwitched += OnMasterClientSwitched;
        c.LeftRoom += OnLeftRoom;
        c.RoomLost += OnRoomLost;
        c.EventReceived += OnEvent;
        c.MatchReceived += m =>
        {
            if (!Gm.gameSceneStarted) _matchBacklog.Add(m);
        };
        GameManager.For(host).playfabManager = this;
    }

    /// <summary>Connects with the signed-in player's id (the sign-in hands it over).</summary>
    public Task<bool> SetPlayFabId(string id)
    {
        PlayFabId = id;
        return Connect();
    }

    public Task<bool> Connect()
    {
        if (Client.IsConnected) return Task.FromResult(true);
        if (_connecting is { IsCompleted: false } pending) return pending;
        string id = PlayFabId.Length > 0 ? PlayFabId : Host.Prefs.GetString("PID", "");
        if (id.Length == 0) return Task.FromResult(false);
        PlayFabId = id;
        return _connecting = _connection.EnsureConnectedAsync(id, MyName);
    }

    private string MyName => Host.Prefs.GetString("N", "") is { Length: > 0 } n ? n : PlaceholderName;
    private string MyNick => RoomConnection.NickName(MyName, PlayFabId);

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        Client.SetNickName(MyNick);
        _ = Client.JoinLobby();
    }

    /// <summary>The match key: rule set, seat layout, fee and variant word, with no separators.</summary>
    public static string MatchKey(GameManager gm)
        => gm.mode.ToString() + gm.type + gm.payoutCoins.ToString(CultureInfo.InvariantCulture) + VariantWord(gm);

    private static string VariantWord(GameManager gm) => gm.isSkillMode ? "SkillMode" : gm.classicMode ? "ClassicMode" : "TimerMode";

    public static int RequiredPlayers(GameManager gm) => gm.type switch
    {
        MyGameType.TwoPlayer => 2,
        MyGameType.FourPlayer => StaticStrings.isFourPlayerModeEnabled ? 4 : 2,
        _ => gm.Subtype == MyGameSubType.PrivateTwoPlayer ? 2 : 4,
    };

    public void JoinRoomAndStartGame()
    {
        Log.Info("Join Room and Start Game Called");
        _privateRoom = false;
        StartCoroutine(JoinRandom(new Dictionary<string, object?> { ["m"] = MatchKey(Gm) }));
    }

    private IEnumerator JoinRandom(Dictionary<string, object?> filter)
    {
        // A connection attempt still under way is waited for; a failed one means no service.
        yield return LeaveHeldRoom();
        var connecting = Connect();
        yield return new WaitUntil(() => connecting.IsCompleted);
        if (connecting.Result) yield return new WaitUntilOrTimeout(() => isInLobby && isInMaster, Host, 5);
        if (isInLobby && isInMaster)
        {
            Log.Info("Joinging Random");
            _ = Client.JoinRandomRoom(filter, 0, Ticket);
            yield break;
        }
        Log.Info("Player Not in Lobby " + (isInLobby ? "True" : "False") + " / " + (isInMaster ? "True" : "False"));
        if (Gm.HoldsEntry) Unreachable();
        else PlayofflineMode();
        yield return new WaitForSeconds(0.1f);
    }

    /// <summary>The entry ticket rooms are joined and created with; null for a free selection.</summary>
    private string? Ticket => Gm.entryticket is { Length: > 0 } t ? t : null;

    /// <summary>
    /// The steps before any room: the connection, then the fee of a paid selection. <paramref name="then"/>
    /// runs only when both worked; otherwise the player is told why over the screen it is on and
    /// nothing else happens. A paid selection is never charged while the service is out of reach.
    /// </summary>
    public void Enter(int seats, string? privateCode, Action then) => StartCoroutine(EnterRoutine(seats, privateCode, then));

    private IEnumerator EnterRoutine(int seats, string? privateCode, Action then)
    {
        var gm = Gm;
        // A league or tournament match took its entry when it was chosen (the competition screens say why one is refused).
        bool entered = gm.isLeague || gm.isTournament;
        if (!entered) PaidEntry.Forget(gm);
        gm.isPractice = false;
        yield return LeaveHeldRoom();
        var connecting = Connect();
        yield return new WaitUntil(() => connecting.IsCompleted);
        if (connecting.Result) yield return new WaitUntilOrTimeout(() => isInLobby && isInMaster, Host, 5);
        if (!(isInLobby && isInMaster))
        {
            Log.Info("Player Not in Lobby " + (isInLobby ? "True" : "False") + " / " + (isInMaster ? "True" : "False"));
            if (Client.LastRefusal is { Length: > 0 } refusal) ShowNotice(refusal);
            else if (_connection.TicketRefused) ShowNotice(PaidEntry.SignInAgainText);
            else if (entered || PaidEntry.IsPaid(gm)) Unreachable();
            else PlayofflineMode();
            yield break;
        }
        if (entered || !PaidEntry.IsPaid(gm))
        {
            then();
            yield break;
        }
        var request = PaidEntry.Request(gm, Host.Prefs.GetString("PID"), seats, privateCode);
        var join = Api.ClientFor(Host).Post(request.Path, request.Fields);
        yield return join;
        // The reply carries the entry ticket, a credential: only its notice is logged.
        Log.Info("Join: " + (join.Succeeded ? JsonReply.Parse(join.text)["notice"] : join.error));
        if (!PaidEntry.Accept(gm, Host.Prefs, join))
        {
            ShowNotice(PaidEntry.RefusalText(join));
            yield break;
        }
        Log.Info("Entry Charged !");
        then();
    }

    /// <summary>A paid selection while the service is out of reach: nothing charged, a practice match offered.</summary>
    private void Unreachable()
    {
        CancelEntry();
        Screen?.matchPlayersCanvas.SetActive(false);
        ShowNotice(PaidEntry.UnreachableText, PlayPractice);
    }

    /// <summary>The offered practice: the same selection against the computer, with no fee and no prize.</summary>
    public void PlayPractice() => PlayofflineMode();

    private void ShowNotice(string text, Action? practice = null)
    {
        if (Host.Scenes.Active is { } scene) EntryNotice.Show(scene, text, practice);
        else Log.Warning(text);
    }

    /// <summary>
    /// The player leaves matchmaking before the match: an entry no match claimed is refunded at once.
    /// Once the match scene is up the entry belongs to the match.
    /// </summary>
    public void CancelEntry()
    {
        var gm = Gm;
        if (!gm.HoldsEntry || gm.gameSceneStarted) return;
        string key = gm.matchkey;
        PaidEntry.Forget(gm);
        StartCoroutine(RefundEntry(key));
    }

    private IEnumerator RefundEntry(string key)
    {
        var request = Api.ClientFor(Host).Post(PaidEntry.CancelPath, ("matchkey", key));
        yield return request;
        if (!request.Succeeded) yield break;
        var reply = JsonReply.Parse(request.text);
        Log.Info("Cancel entry: " + reply["message"]);
        if (reply["message"] == PaidEntry.RefundedMessage) PaidEntry.StoreCoins(Gm, Host.Prefs, reply);
    }

    /// <summary>The service turned the room away for a ticket reason: say why, give the fee back, leave the waiting panel.</summary>
    private bool RefusedForTicket(string error)
    {
        if (!IsTicketRefusal(error)) return false;
        CancelEntry();
        if (Screen is { } screen) screen.ShowRefusal(error);
        else ShowNotice(error);
        return true;
    }

    public static bool IsTicketRefusal(string error)
        => error.StartsWith("ticket", StringComparison.Ordinal) || error is JoinErrors.WrongMatch or JoinErrors.EntryUsed;

    private void OnJoinRandomFailed(string error)
    {
        if (RefusedForTicket(error)) return;
        var gm = Gm;
        gm.isPlayingWithComputer = true;
        var options = RandomRoomOptions(gm);
        var props = new Dictionary<string, object?>
        {
            ["m"] = MatchKey(gm),
            ["fp"] = Random.Range(0, gm.requiredPlayers),
        };
        Log.Info("Create Room: " + gm.mode + gm.type + gm.payoutCoins.ToString(CultureInfo.InvariantCulture) + VariantWord(gm));
        StartCoroutine(CreateWhenReady(null, options, props));
    }

    private static RoomOptions RandomRoomOptions(GameManager gm) => new()
    {
        MaxPlayers = gm.requiredPlayers,
        PlayerTtlMs = RoomTtlMs,
        EmptyRoomTtlMs = RoomTtlMs,
        CleanupCacheOnLeave = false,
        IsOpen = true,
        IsVisible = true,
        LobbyProperties = ["m"],
    };

    private IEnumerator CreateWhenReady(string? name, RoomOptions options, Dictionary<string, object?> props)
    {
        while (!(isInLobby && isInMaster)) yield return new WaitForSeconds(0.05f);
        _ = Client.CreateRoom(name, options, props, Ticket);
    }

    public void CreatePrivateRoom() => CreatePrivateRoom(NewRoomCode(Random));

    /// <summary>Creates the private room of that code (a paid one was entered for that code).</summary>
    public void CreatePrivateRoom(string code)
    {
        var gm = Gm;
        gm.JoinedByID = false;
        _privateRoom = true;
        var options = new RoomOptions
        {
            MaxPlayers = PrivateSeats(gm),
            PlayerTtlMs = RoomTtlMs,
            EmptyRoomTtlMs = RoomTtlMs,
            CleanupCacheOnLeave = true,
            IsOpen = true,
            // Found by its code only, never in the lobby's list.
            IsVisible = false,
            LobbyProperties = ["pc", "firstPrize", "secondPrize"],
        };
        var props = new Dictionary<string, object?>
        {
            ["pc"] = gm.payoutCoins,
            ["firstPrize"] = gm.firstplaceprize,
            ["secondPrize"] = gm.secondplaceprize,
        };
        Log.Info("Private room name: " + code);
        StartCoroutine(ConnectThen(() => StartCoroutine(CreateWhenReady(code, options, props))));
    }

    public static int PrivateSeats(GameManager gm) => gm.Subtype == MyGameSubType.PrivateTwoPlayer ? 2 : 4;

    /// <summary>Joins a private room by its code (the code dialog and the challenges).</summary>
    public void JoinPrivateRoom(string code)
    {
        _privateRoom = true;
        StartCoroutine(ConnectThen(() => _ = Client.JoinRoom(code, Ticket)));
    }

    /// <summary>The room of a private code, as the service finds it (null: none), once connected; each wrong code counts against the service's limit.</summary>
    public void LookUpRoom(string code, Action<RoomListEntry?> found) =>
        StartCoroutine(ConnectThen(() => _ = Client.LookUpRoom(code, (entry, _) => found(entry))));

    private IEnumerator ConnectThen(Action then)
    {
        yield return LeaveHeldRoom();
        var connecting = Connect();
        yield return new WaitUntil(() => connecting.IsCompleted);
        if (connecting.Result) yield return new WaitUntilOrTimeout(() => isInLobby && isInMaster, Host, 5);
        if (isInLobby && isInMaster) then();
        else
        {
            Log.Warning("Room service not reachable");
            Screen?.ShowJoinFailed("not connected");
        }
    }

    /// <summary>A room kept from the last match (a computer game keeps its room) is left before a new search.</summary>
    private IEnumerator LeaveHeldRoom()
    {
        if (!Client.InRoom) yield break;
        isInLobby = false;
        var leaving = Client.LeaveRoom();
        yield return new WaitUntilOrTimeout(() => leaving.IsCompleted && isInLobby, Host, 5);
    }

    /// <summary>Eight decimal digits, each drawn on its own (leading zeros kept).</summary>
    public static string NewRoomCode(GameRandom random)
    {
        var digits = new char[8];
        for (int i = 0; i < 8; i++) digits[i] = (char)('0' + random.Range(0, 10));
        return new string(digits);
    }

    private void OnCreateRoomFailed(string error)
    {
        Log.Info("Failed to create room");
        if (RefusedForTicket(error)) return;
        if (Gm.HoldsEntry)
        {
            // The entry names this room's code; another code would be another match.
            CancelEntry();
            Screen?.ShowJoinFailed(error);
            return;
        }
        CreatePrivateRoom();
    }

    private void OnCreatedRoom()
    {
        Log.Info("OnCreatedRoom");
        roomOwner = true;
        Gm.roomOwner = true;
        Gm.currentPlayersCount = 1;
        string name = Client.Room?.Name ?? "";
        Screen?.updateRoomID(name);
        if (_privateRoom) Host.Context.ReportPrivateRoomCreated(name);
    }

    private void OnJoinedRoom()
    {
        Log.Info("OnJoinedRoom");
        _matchStarted = false;
        _matchBacklog.Clear();
        var gm = Gm;
        // A room match waits for its seats, even after an earlier offline fallback.
        gm.FailedtoCreateRoom = false;
        var room = Client.Room!;
        if (PropInt(room, "pc") is { } pc) gm.payoutCoins = pc;
        if (PropInt(room, "firstPrize") is { } fp1) gm.firstplaceprize = fp1;
        if (PropInt(room, "secondPrize") is { } fp2) gm.secondplaceprize = fp2;
        gm.firstPlayerInGame = PropInt(room, "fp") ?? 0;
        int count = Client.Players.Count;
        Log.Info("Players in room " + count);
        gm.currentPlayersCount = 1;
        Screen?.setCancelButton();
        if (count == 1)
        {
            gm.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (count >= gm.requiredPlayers)
        {
            CloseRoom();
        }
        if (gm.roomOwner) return;
        foreach (var p in Client.Players.Where(p => !p.IsLocal))
            getOpponentData(DisplayName(p), p.UserId, GetFirstFreeSlot());
    }

    private static int? PropInt(CurrentRoom room, string key)
        => room.Properties.TryGetValue(key, out var v) && v != null
           && int.TryParse(Convert.ToString(v, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    private void OnJoinRoomFailed(string error)
    {
        Log.Info("Failed to join room");
        if (RefusedForTicket(error)) return;
        if (Gm.type != MyGameType.Private) FacebookManager.For(Host).startRandomGame();
        else Screen?.ShowJoinFailed(error);
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        CancelInvoke(nameof(StartGameWithBots));
        Log.Info("  New Player  " + player.NickName);
        int count = Client.Players.Count;
        Log.Info(count.ToString(CultureInfo.InvariantCulture));
        if (count >= Gm.requiredPlayers) CloseRoom();
        Screen?.SetPrivateStartInteractable(true);
        getOpponentData(DisplayName(player), player.UserId, GetFirstFreeSlot());
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (Screen is not { } screen) return;
        Log.Info("PLAYER DISCONNECTED " + player.NickName);
        screen.SetPrivateStartInteractable(Client.Players.Count > 1);
        int slot = Gm.opponentsIDs.IndexOf(player.UserId);
        if (slot >= 0) screen.PlayerDisconnected(slot);
    }

    private void OnMasterClientSwitched(RoomPlayer? master)
    {
        if (Screen is { } screen && Gm.type == MyGameType.Private)
        {
            CancelEntry();
            _ = Client.LeaveRoom();
            screen.ShowJoinFailed("Room closed");
            return;
        }
        if (master != null && master.NickName == Client.NickName) WaitForNewPlayer();
    }

    /// <summary>The room went while still waiting for players (the service no longer holds it): say so rather than wait on it.</summary>
    private void OnRoomLost(string reason)
    {
        if (Screen is not { } screen) return;
        CancelInvoke(nameof(StartGameWithBots));
        screen.ShowJoinFailed(reason);
    }

    private void OnLeftRoom()
    {
        Log.Info("OnLeftRoom called");
        roomOwner = false;
        Gm.roomOwner = false;
        Gm.resetAllData();
    }

    private void OnEvent(RoomEvent ev)
    {
        switch (ev.Code)
        {
            case RoomEvents.BeginPrivateGame:
            case RoomEvents.StartGame:
                LoadGameScene();
                break;
            case RoomEvents.StartWithBots:
                LoadBots();
                break;
            case RoomEvents.ReadyToPlay:
                Gm.readyPlayersCount++;
                break;
            case RoomEvents.BotSeatAdded:
                OnBotSeatAdded(ev);
                break;
        }
    }

    public static (string Name, string Id) SplitNick(string nick)
    {
        var parts = nick.Split('|');
        return (parts[0], parts.Length > 1 ? parts[1] : "");
    }

    /// <summary>The name a member shows; its id is the one the service stamped, whatever the nickname claims.</summary>
    public static string DisplayName(RoomPlayer player) => SplitNick(player.NickName).Name;

    public int GetFirstFreeSlot()
    {
        int free = Gm.opponentsIDs.IndexOf(null);
        return free < 0 ? 0 : free;
    }

    public void getOpponentData(string playername, string id, int index)
    {
        var gm = Gm;
        if (gm.Name1.Length <= 1) gm.Name1 = playername;
        if (gm.Name2.Length <= 1) gm.Name2 = playername;
        if (gm.Name3.Length <= 1) gm.Name3 = playername;
        gm.opponentsNames[index] = playername;
        gm.opponentsIDs[index] = id;
        StartCoroutine(FetchOpponent(id, index));
    }

    private IEnumerator FetchOpponent(string id, int index)
    {
        // A seat is never left uncounted: a failed lookup still gives a stock picture.
        Picture? picture = null;
        yield return PlayerPictures.Fetch(Host, id, p => picture = p);
        if (Gm.opponentsIDs[index] == id) Gm.opponentsAvatars[index] = picture;
        PlayerJoined(index, id);
    }

    /// <summary>The stock picture (1 to 27) of a player with none on record, so every device of the room shows that player with the same one.</summary>
    public static int StockAvatar(string id) => PlayerPictures.StockNumber(id);

    /// <summary>Counts a filled seat and lets the master start the match once the room is complete.</summary>
    public void PlayerJoined(int index, string id)
    {
        var gm = Gm;
        if (Screen is { } screen) screen.PlayerJoined(index, id);
        else gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return;
        if (gm.currentPlayersCount < gm.requiredPlayers)
        {
            if (Client.IsMasterClient) WaitForNewPlayer();
        }
        else if (Client.IsMasterClient) StartGame();
    }

    public void WaitForNewPlayer()
    {
        // Once the match scene is up, computer opponents no longer take seats of players who left.
        if (!Client.IsMasterClient || Gm.type == MyGameType.Private || Gm.gameSceneStarted) return;
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), Random.Range(10f, 15f));
    }

    private void CloseRoom()
    {
        Client.SetOpen(false);
        Client.SetVisible(false);
    }

    public void StartGame()
    {
        CloseRoom();
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(startGameScene), 3);
    }

    public void startGameScene()
    {
        var gm = Gm;
        if (!Client.InRoom) return;
        if (gm.currentPlayersCount >= gm.requiredPlayers || gm.type == MyGameType.Private)
        {
            if (Client.IsMasterClient) StartMatch();
            LoadGameScene();
            Client.RaiseEvent(gm.type == MyGameType.Private ? RoomEvents.BeginPrivateGame : RoomEvents.StartGame, null);
        }
        else if (Client.IsMasterClient)
        {
            WaitForNewPlayer();
        }
    }

    /// <summary>
    /// The room service plays the match: the master tells it once which computer seats it placed
    /// (every waiting screen already shows them) and, for a free room, what to play.
    /// </summary>
    private void StartMatch()
    {
        if (_matchStarted) return;
        _matchStarted = true;
        var start = MatchStartOf(Gm, MatchLaunch.DiceModeFor(Host).ToString(), Client.Players.Count);
        Log.Info("StartMatch: " + start.Bots.Length + " computer seats");
        if (!Client.StartMatch(start)) Log.Warning("StartMatch was not sent");
    }

    /// <summary>The start the master sends: computer seats in slot order; game, variant, mode and seats count only in a free room.</summary>
    public static MatchStart MatchStartOf(GameManager gm, string dice, int humans)
    {
        var bots = new List<BotSeat>();
        for (int i = 0; i < gm.opponentsIDs.Count; i++)
        {
            if (gm.opponentsIDs[i] is not { } id || !id.StartsWith("_BOT", StringComparison.Ordinal)) continue;
            bots.Add(new BotSeat { Id = id, Name = gm.opponentsNames[i] ?? "", Picture = gm.opponentsAvatarsIndex[i] });
        }
        return new MatchStart
        {
            Bots = [.. bots],
            Game = gm.isHancricket ? MatchGames.Hand : MatchGames.Ludo,
            Variant = PaidEntry.Variant(gm),
            Mode = gm.mode.ToString(),
            Seats = humans + bots.Count,
            Dice = dice,
        };
    }

    public void LoadGameScene()
    {
        var gm = Gm;
        gm.GameScene = gm.isHancricket ? CricketStart.SceneName : "LudoGame";
        if (gm.gameSceneStarted) return;
        gm.gameSceneStarted = true;
        if (gm.isHancricket) CricketSession.For(Host).Link = CricketLinkFor(gm);
        Host.Scenes.LoadScene(gm.GameScene);
    }

    /// <summary>In a room the service plays the match, a computer opponent included; without one the local client plays the computer.</summary>
    private ICricketLink CricketLinkFor(GameManager gm)
    {
        if (gm.FailedtoCreateRoom) return new BotCricketLink();
        if (Client.InRoom) return new AuthorityCricketLink(Client, _matchBacklog, DeviceSeeds.For(Host));
        // The room went between the match being found and its screen: the computer plays instead, and since
        // nothing checks that match it carries no money. The entry is given back as when leaving the search
        // (the backend refuses that once a match has claimed it; that match's result then settles it).
        Log.Warning("The room was lost before the match began; playing the computer as practice");
        var key = gm.HoldsEntry ? gm.matchkey : "";
        gm.SetPractice(Host.Prefs);
        gm.isPlayingWithComputer = true;
        if (key.Length > 0) StartCoroutine(RefundEntry(key));
        return new BotCricketLink();
    }

    public void DisconnecteFromPhoton() => _ = Client.DisconnectAsync();

    /// <summary>Leaves the room (cancel, or back home from a match).</summary>
    public void LeaveRoom()
    {
        if (Client.InRoom) _ = Client.LeaveRoom();
    }

    public void StartGameWithBots()
    {
        if (!Client.IsMasterClient)
        {
            Log.Info("Not Master client");
            return;
        }
        if (Client.Players.Count < Gm.requiredPlayers) LoadBots();
    }

    public void LoadBots()
    {
        dexes = Fill100();
        dexe = Fill100();
        y = e = 0;
        Log.Info("Close room - add bots");
        CloseRoom();
        if (Client.IsMasterClient && BotsEnabled()) Invoke(nameof(AddBots), 3);
        else if (Client.IsMasterClient) Screen?.ShowNoOpponent();
    }

    private bool BotsEnabled()
        => FindObjectOfType<Account.InitMenuScript>() is not { } menu || menu.botEnebal == 1;

    public void AddBots()
    {
        var gm = Gm;
        if (Client.Players.Count >= gm.requiredPlayers) return;
        if (Client.IsMasterClient) Client.RaiseEvent(RoomEvents.StartWithBots, null);
        for (int i = 0; i <= gm.requiredPlayers - 2; i++)
        {
            if (gm.opponentsIDs[i] != null) continue;
            Log.Info("Add Bot Called");
            StartCoroutine(AddBot(i));
        }
    }

    public IEnumerator AddBot(int i)
    {
        yield return new WaitForSeconds(i + Random.Range(0f, 0.9f));
        var gm = Gm;
        if (gm.opponentsIDs[i] != null || !Client.InRoom) yield break;
        int n;
        do n = Random.Range(0, avatarSprites.Length);
        while (dexes.Contains(n) && dexes.Count(d => d != 100) < avatarSprites.Length);
        if (y < dexes.Length) dexes[y++] = n;
        if (e < dexe.Length) dexe[e++] = n;
        string id = "_BOT" + i.ToString(CultureInfo.InvariantCulture);
        string name = Host.Config.ComputerSeatName(BotName(gm, n));
        PlaceBot(i, id, name, n);
        Client.RaiseEvent(RoomEvents.BotSeatAdded, new object?[] { id, name, n });
        PlayerJoined(i, id);
    }

    private void OnBotSeatAdded(RoomEvent ev)
    {
        if (ev.Content is not object?[] { Length: 3 } a || a[0] is not string id || a[1] is not string name || a[2] is not int n
            || !id.StartsWith("_BOT", StringComparison.Ordinal) || n < 0 || n >= avatarSprites.Length)
        {
            Log.Warning("Dropped a malformed computer seat");
            return;
        }
        var gm = Gm;
        if (gm.opponentsIDs.Contains(id)) return;
        int slot = int.TryParse(id[4..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s is >= 0 and < 3 && gm.opponentsIDs[s] == null
            ? s : GetFirstFreeSlot();
        PlaceBot(slot, id, name, n);
        if (Screen is { } screen) screen.PlayerJoined(slot, id);
        else gm.currentPlayersCount++;
    }

    private void PlaceBot(int i, string id, string name, int n)
    {
        var gm = Gm;
        gm.opponentsAvatars[i] = avatarSprites[n];
        gm.opponentsAvatarsIndex[i] = n;
        gm.opponentsIDs[i] = id;
        gm.opponentsNames[i] = name;
        if (i == 0) gm.Name1 = name; else if (i == 1) gm.Name2 = name; else gm.Name3 = name;
        Log.Info("Name: " + name);
    }

    /// <summary>The pool entry at the picture's index; a short pool wraps around.</summary>
    private static string BotName(GameManager gm, int n)
    {
        IReadOnlyList<string> pool = gm.isLeague && gm.leaguebotsName is { Length: > 0 } league ? league
            : gm.botsName is { Length: > 0 } bots ? bots
            : MatchLaunch.DefaultBotNames;
        return pool[n % pool.Count].Replace("\"", "", StringComparison.Ordinal);
    }

    public void PlayofflineMode()
    {
        var gm = Gm;
        // Nothing checks a match without the service: it carries no money.
        gm.SetPractice(Host.Prefs);
        gm.FailedtoCreateRoom = true;
        gm.isPlayingWithComputer = true;
        if (gm.isHancricket)
        {
            gm.gameSceneStarted = true;
            CricketStart.PlayComputer(Host);
            return;
        }
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        Log.Info("Required Player    " + gm.requiredPlayers);
        if (gm.botsName is not { Length: > 0 }) gm.botsName = [.. MatchLaunch.DefaultBotNames];
        for (int p = 0; p <= gm.requiredPlayers - 2; p++)
        {
            if (gm.opponentsIDs[p] != null) continue;
            int k = Random.Range(0, avatarSprites.Length - 1);
            gm.opponentsAvatars[p] = avatarSprites[k];
            gm.opponentsAvatarsIndex[p] = k;
            gm.opponentsIDs[p] = "_BOT" + p.ToString(CultureInfo.InvariantCulture);
            string name = Host.Config.ComputerSeatName(gm.botsName[Random.Range(0, gm.botsName.Length)]);
            gm.opponentsNames[p] = name;
            if (p == 0) gm.Name1 = name; else if (p == 1) gm.Name2 = name; else gm.Name3 = name;
        }
        LoadGameScene();
    }

    private static int[] Fill100() => [100, 100, 100, 100, 100, 100];

    /// <summary>Waits for a condition, at most some seconds of the host's clock.</summary>
    /// <summary>A wait for the room service: its seconds are the wall's, however fast --speed runs the game's clock.</summary>
    private sealed class WaitUntilOrTimeout(Func<bool> done, GameHost host, double seconds) : IYieldInstruction
    {
        private readonly double _until = host.Time.time + seconds * (host.Clock is RealClock sped ? sped.Speed : 1);
        public bool KeepWaiting => !done() && host.Time.time < _until;
    }
}
