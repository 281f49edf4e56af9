using LudoTarang.Engine;
using LudoTarang.RoomService.Client;

namespace LudoTarang.Game.Rooms;

/// <summary>The one entry into random matchmaking; one per host.</summary>
public sealed class FacebookManager
{
    private readonly GameHost _host;

    private FacebookManager(GameHost host)
    {
        _host = host;
        GameManager.For(host).facebookManager = this;
    }

    public static FacebookManager For(GameHost host) => host.Service(() => new FacebookManager(host));

    public PlayFabManager Manager => PlayFabManager.For(_host);

    public void startRandomGame()
    {
        Log.Info("startRandomGame");
        var gm = GameManager.For(_host);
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
    private PlayFabManager Manager => PlayFabManager.For(host);
    private GameManager Gm => GameManager.For(host);

    /// <summary>The fee first (a refusal keeps the player where it is), then the search and its countdown.</summary>
    public void StartRandom()
    {
        Manager.Enter(PlayFabManager.RequiredPlayers(Gm), null, () =>
        {
            FacebookManager.For(host).startRandomGame();
            if (Panel() is { } c) c.startTimer();
        });
    }

    // The code is drawn first: a paid private table is entered for that code.
    public void CreatePrivateRoom() => CreatePrivateRoom(PlayFabManager.NewRoomCode(host.Random));

    public void CreatePrivateRoom(string code)
    {
        Manager.Enter(PlayFabManager.PrivateSeats(Gm), code, () =>
        {
            OpenPanel();
            Manager.CreatePrivateRoom(code);
        });
    }

    public void JoinPrivateRoom(string code)
    {
        Gm.JoinedByID = true;
        if (_lookedUp is { } known && known.Name == code) Enter(code, known);
        else Manager.LookUpRoom(code, found => Enter(code, found));
    }

    /// <summary>The table's fee and size are the room's, as the service finds it by its code.</summary>
    private void Enter(string code, RoomListEntry? found)
    {
        var gm = Gm;
        int seats = 2;
        if (found is not null)
        {
            seats = found.MaxPlayers;
            if (found.Properties.TryGetValue("pc", out var pc)
                && JsonReply.TryInt(Convert.ToString(pc, System.Globalization.CultureInfo.InvariantCulture) ?? "", out int fee)) gm.payoutCoins = fee;
        }
        _lookedUp = null;
        Manager.Enter(seats, code, () =>
        {
            OpenPanel();
            Manager.JoinPrivateRoom(code);
        });
    }

    // The room the code dialog looked up, so the join that follows does not ask again.
    private RoomListEntry? _lookedUp;

    public bool LookUpRoom(string code, Action<LobbyRoom?> found)
    {
        Manager.LookUpRoom(code, entry =>
        {
            _lookedUp = entry;
            found(entry is null ? null : new LobbyRoom(entry.Name, entry.Properties.ToDictionary(p => p.Key,
                p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "")));
        });
        return true;
    }

    private void OpenPanel()
    {
        var gm = GameManager.For(host);
        if (gm.matchPlayerObject is { IsDestroyed: false } panel && panel.Get<SetMyData>() is { } data) data.MatchPlayer();
        else gm.requiredPlayers = PlayFabManager.RequiredPlayers(gm);
    }

    private ControlAvatars? Panel() => GameManager.For(host).controlAvatars as ControlAvatars;

    /// <summary>Makes the room flow this host's matchmaking and hands it the signed-in player's id.</summary>
    public static void Install(GameHost host)
    {
        var manager = PlayFabManager.For(host);
        FacebookManager.For(host);
        host.Context.Matchmaking = new OnlineMatchmaking(host);
        host.Context.SetPlayFabId = id =>
        {
            if (id.Length > 0) _ = PlayFabManager.For(host).SetPlayFabId(id);
        };
        _ = manager;
    }
}
