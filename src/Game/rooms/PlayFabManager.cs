using System.Collections;
using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Cricket;
using LudoTarang.Game.Ludo;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Rooms;

/// <summary>Room-level event codes.</summary>
public enum EnumPhoton : byte
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
}

/// <summary>
/// The online manager: one per host, on a node that outlives every scene. It owns the room flow
/// from the search to the loading of the match scene, and keeps counting ready seats afterwards.
/// </summary>
public sealed class PlayFabManager : Behaviour
{
    /// <summary>The master's announcement of a computer opponent it added: [id, name, picture index].</summary>
    public const byte BotSeatAdded = 180;

    public const string PlaceholderName = "Player";

    public bool isInMaster;
    public bool isInLobby;
    public bool roomOwner;
    public Picture[] avatarSprites = LudoArt.StockAvatars;
    public string PlayFabId = "";

    // Pictures already given to a computer opponent in this room.
    public int[] dexes = Fill100(), dexe = Fill100();
    public int y, e;

    private RoomConnection _connection = null!;
    private Task<bool>? _connecting;
    private bool _privateRoom;

    public RoomClient Client => _connection.Client;
    private GameManager Gm => Host.Service(() => new GameManager());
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
        host.Service(() => new GameManager()).playfabManager = this;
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
            _ = Client.JoinRandomRoom(filter);
            yield break;
        }
        PlayofflineMode();
        Log.Info("Player Not in Lobby " + (isInLobby ? "True" : "False") + " / " + (isInMaster ? "True" : "False"));
        yield return new WaitForSeconds(0.1f);
    }

    private void OnJoinRandomFailed(string error)
    {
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
        PlayerTtlMs = 120_000,
        EmptyRoomTtlMs = 120_000,
        CleanupCacheOnLeave = false,
        IsOpen = true,
        IsVisible = true,
        LobbyProperties = ["m"],
    };

    private IEnumerator CreateWhenReady(string? name, RoomOptions options, Dictionary<string, object?> props)
    {
        while (!(isInLobby && isInMaster)) yield return new WaitForSeconds(0.05f);
        _ = Client.CreateRoom(name, options, props);
    }

    public void CreatePrivateRoom()
    {
        var gm = Gm;
        gm.JoinedByID = false;
        _privateRoom = true;
        var options = new RoomOptions
        {
            MaxPlayers = gm.Subtype == MyGameSubType.PrivateTwoPlayer ? 2 : 4,
            PlayerTtlMs = 120_000,
            EmptyRoomTtlMs = 120_000,
            CleanupCacheOnLeave = true,
            IsOpen = true,
            IsVisible = true,
            LobbyProperties = ["pc", "firstPrize", "secondPrize"],
        };
        var props = new Dictionary<string, object?>
        {
            ["pc"] = gm.payoutCoins,
            ["firstPrize"] = gm.firstplaceprize,
            ["secondPrize"] = gm.secondplaceprize,
        };
        string code = NewRoomCode(Random);
        Log.Info("Private room name: " + code);
        StartCoroutine(ConnectThen(() => StartCoroutine(CreateWhenReady(code, options, props))));
    }

    /// <summary>Joins a private room by its code (the code dialog and the challenges).</summary>
    public void JoinPrivateRoom(string code)
    {
        _privateRoom = true;
        StartCoroutine(ConnectThen(() => _ = Client.JoinRoom(code)));
    }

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
        if (_privateRoom) Matchmaking.ReportPrivateRoomCreated(name);
    }

    private void OnJoinedRoom()
    {
        Log.Info("OnJoinedRoom");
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
        (gm.backButtonMatchPlayers ?? gm.matchPlayerObject?.Get<SetMyData>()?.backButton)?.SetActive(false);
        foreach (var p in Client.Players.Where(p => !p.IsLocal))
        {
            var (name, id) = SplitNick(p.NickName);
            getOpponentData(name, id, GetFirstFreeSlot());
        }
    }

    private static int? PropInt(CurrentRoom room, string key)
        => room.Properties.TryGetValue(key, out var v) && v != null
           && int.TryParse(Convert.ToString(v, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    private void OnJoinRoomFailed(string error)
    {
        Log.Info("Failed to join room");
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
        var (name, id) = SplitNick(player.NickName);
        getOpponentData(name, id, GetFirstFreeSlot());
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (Screen is not { } screen) return;
        Log.Info("PLAYER DISCONNECTED " + player.NickName);
        screen.SetPrivateStartInteractable(Client.Players.Count > 1);
        var (_, id) = SplitNick(player.NickName);
        int slot = Gm.opponentsIDs.IndexOf(id);
        if (slot >= 0) screen.PlayerDisconnected(slot);
    }

    private void OnMasterClientSwitched(RoomPlayer? master)
    {
        if (Screen is { } screen && Gm.type == MyGameType.Private)
        {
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
            case (byte)EnumPhoton.BeginPrivateGame:
            case (byte)EnumPhoton.StartGame:
                LoadGameScene();
                break;
            case (byte)EnumPhoton.StartWithBots:
                LoadBots();
                break;
            case (byte)EnumPhoton.ReadyToPlay:
                Gm.readyPlayersCount++;
                break;
            case BotSeatAdded:
                OnBotSeatAdded(ev);
                break;
        }
    }

    public static (string Name, string Id) SplitNick(string nick)
    {
        var parts = nick.Split('|');
        return (parts[0], parts.Length > 1 ? parts[1] : "");
    }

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
        var details = Api.Post("api/player/details", ("playerid", id));
        yield return details;
        string? photo = null;
        if (!details.Succeeded) Log.Error("Opponent details failed: " + details.error);
        else
        {
            var reply = JsonReply.Parse(details.text);
            if (reply["message"] == "All Details Fetched Successfully") photo = reply.Node("playerdata")["photo"];
            // No picture on record ("null", empty): straight to a stock one.
            if (!Uri.TryCreate(photo, UriKind.Absolute, out _)) photo = null;
        }
        Picture? picture = null;
        // Two tries, the profile picture and then a stock one; a seat is never left uncounted.
        foreach (var url in new[] { photo, StaticStrings.AvatarRootURL + Random.Range(1, 28).ToString(CultureInfo.InvariantCulture) + ".png" })
        {
            if (string.IsNullOrEmpty(url)) continue;
            var download = Api.DownloadPicture(url);
            yield return download;
            if (download.Succeeded && download.picture != null) { picture = download.picture; break; }
            Log.Error("Opponent picture failed: " + download.error);
        }
        if (Gm.opponentsIDs[index] == id) Gm.opponentsAvatars[index] = picture ?? avatarSprites[(index + 1) % avatarSprites.Length];
        PlayerJoined(index, id);
    }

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
            LoadGameScene();
            Client.RaiseEvent((byte)(gm.type == MyGameType.Private ? EnumPhoton.BeginPrivateGame : EnumPhoton.StartGame), null);
        }
        else if (Client.IsMasterClient)
        {
            WaitForNewPlayer();
        }
    }

    public void LoadGameScene()
    {
        var gm = Gm;
        gm.GameScene = gm.isHancricket ? CricketStart.SceneName : "LudoGame";
        if (gm.gameSceneStarted) return;
        gm.gameSceneStarted = true;
        if (gm.isHancricket) CricketSession.Link = CricketLinkFor(gm);
        Host.Scenes.LoadScene(gm.GameScene);
    }

    private ICricketLink CricketLinkFor(GameManager gm)
        => gm.FailedtoCreateRoom || !Client.InRoom || gm.opponentsIDs[0]?.Contains("BOT", StringComparison.Ordinal) != false
            ? new BotCricketLink()
            : new RoomCricketLink(Client);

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
    }

    private bool BotsEnabled()
        => FindObjectOfType<Account.InitMenuScript>() is not { } menu || menu.botEnebal == 1;

    public void AddBots()
    {
        var gm = Gm;
        if (Client.Players.Count >= gm.requiredPlayers) return;
        if (Client.IsMasterClient) Client.RaiseEvent((byte)EnumPhoton.StartWithBots, null);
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
        string name = BotName(gm, n);
        PlaceBot(i, id, name, n);
        Client.RaiseEvent(BotSeatAdded, new object?[] { id, name, n });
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
        var pool = gm.isLeague && gm.leaguebotsName is { Length: > 0 } league ? league
            : gm.botsName is { Length: > 0 } bots ? bots
            : LudoLaunch.DefaultBotNames;
        return pool[n % pool.Length].Replace("\"", "", StringComparison.Ordinal);
    }

    public void PlayofflineMode()
    {
        var gm = Gm;
        gm.FailedtoCreateRoom = true;
        gm.isPlayingWithComputer = true;
        if (gm.isHancricket)
        {
            gm.gameSceneStarted = true;
            CricketStart.PlayComputer();
            return;
        }
        if (gm.isLocalMultiplayer) gm.payoutCoins = 0;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        Log.Info("Required Player    " + gm.requiredPlayers);
        if (gm.botsName is not { Length: > 0 }) gm.botsName = LudoLaunch.DefaultBotNames;
        for (int p = 0; p <= gm.requiredPlayers - 2; p++)
        {
            if (gm.opponentsIDs[p] != null) continue;
            int k = Random.Range(0, avatarSprites.Length - 1);
            gm.opponentsAvatars[p] = avatarSprites[k];
            gm.opponentsAvatarsIndex[p] = k;
            gm.opponentsIDs[p] = "_BOT" + p.ToString(CultureInfo.InvariantCulture);
            string name = gm.botsName[Random.Range(0, gm.botsName.Length)];
            gm.opponentsNames[p] = name;
            if (p == 0) gm.Name1 = name; else if (p == 1) gm.Name2 = name; else gm.Name3 = name;
        }
        LoadGameScene();
    }

    private static int[] Fill100() => [100, 100, 100, 100, 100, 100];

    /// <summary>Waits for a condition, at most some seconds of the host's clock.</summary>
    private sealed class WaitUntilOrTimeout(Func<bool> done, GameHost host, double seconds) : IYieldInstruction
    {
        private readonly double _until = host.Time.time + seconds;
        public bool KeepWaiting => !done() && host.Time.time < _until;
    }
}
