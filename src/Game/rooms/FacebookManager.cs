using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>The one entry into random matchmaking; one per host.</summary>
public sealed class FacebookManager
{
    private readonly GameHost _host;

    private FacebookManager(GameHost host)
    {
        _host = host;
        host.Service(() => new GameManager()).facebookManager = this;
    }

    public static FacebookManager For(GameHost host) => host.Service(() => new FacebookManager(host));

    public PlayFabManager Manager => PlayFabManager.For(_host);

    public void startRandomGame()
    {
        Log.Info("startRandomGame");
        var gm = _host.Service(() => new GameManager());
        if (gm.matchPlayerObject is { IsDestroyed: false } panel && panel.Get<SetMyData>() is { } data)
        {
            data.MatchPlayer();
            data.setBackButton(true);
        }
        else
        {
            gm.requiredPlayers = PlayFabManager.RequiredPlayers(gm);
        }
        Manager.JoinRoomAndStartGame();
    }
}

/// <summary>What the contest, code and challenge screens call: the room flow of this host.</summary>
public sealed class OnlineMatchmaking(GameHost host) : IMatchmaking
{
    public void StartRandom()
    {
        FacebookManager.For(host).startRandomGame();
        if (Panel() is { } c) c.startTimer();
    }

    public void CreatePrivateRoom()
    {
        OpenPanel();
        PlayFabManager.For(host).CreatePrivateRoom();
    }

    public void JoinPrivateRoom(string code)
    {
        var gm = host.Service(() => new GameManager());
        gm.JoinedByID = true;
        OpenPanel();
        PlayFabManager.For(host).JoinPrivateRoom(code);
    }

    public IReadOnlyList<LobbyRoom>? RoomList => PlayFabManager.For(host).Client.RoomList
        .Select(r => new LobbyRoom(r.Name, r.Properties.ToDictionary(p => p.Key,
            p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "")))
        .ToList();

    private void OpenPanel()
    {
        var gm = host.Service(() => new GameManager());
        if (gm.matchPlayerObject is { IsDestroyed: false } panel && panel.Get<SetMyData>() is { } data) data.MatchPlayer();
        else gm.requiredPlayers = PlayFabManager.RequiredPlayers(gm);
    }

    private ControlAvatars? Panel() => host.Service(() => new GameManager()).controlAvatars as ControlAvatars;

    /// <summary>Makes the room flow this host's matchmaking and hands it the signed-in player's id.</summary>
    public static void Install(GameHost host)
    {
        var manager = PlayFabManager.For(host);
        FacebookManager.For(host);
        host.SetService<IMatchmaking>(new OnlineMatchmaking(host));
        Account.AccountScenes.SetPlayFabId = id =>
        {
            if (GameHost.Current is { } current && id.Length > 0) _ = PlayFabManager.For(current).SetPlayFabId(id);
        };
        _ = manager;
    }
}
