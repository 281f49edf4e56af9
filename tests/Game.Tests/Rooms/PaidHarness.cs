using System.Numerics;
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;
using LudoTarang.Game.Ludo;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService;

namespace Game.Tests.Rooms;

[CollectionDefinition(Name)]
public sealed class PaidCollection : ICollectionFixture<LiveServicesFixture>
{
    public const string Name = "Paid matches";
}

/// <summary>
/// A signed-in player's game: its own host and clock, the home screen with the Ludo contests, the
/// cricket contests and the waiting panel, the real room flow, the real match screen of hand
/// cricket; the Ludo match scene is only recorded unless <paramref name="ludoScene"/> asks for the real one.
/// </summary>
public sealed class PaidClient : TestClient
{
    public PaidClient(LiveServices services, LiveServices.Player player, int seed, bool ludoScene = false)
        : base(services, player, seed, Path.Combine(Path.GetTempPath(), "lt-paid-client-" + Guid.NewGuid().ToString("N")))
    {
        HomePanelSetup.Register(Host);
        CricketScenes.Register(Host);
        Host.Scenes.Register("Home", scene =>
        {
            var panels = scene.Host.Context.Panels;
            Contests = panels[LudoContestPanel.Key](scene.Root);
            Cricket = panels[CricketContestPanel.Key](scene.Root);
            CodeDialog = panels[PrivateCodePanel.Key](scene.Root);
            Challenges = panels[ChallengesPanel.Key](scene.Root);
            WaitingPanel = MatchPlayersPanel.Build(scene.Root);
        });
        if (ludoScene) BackKey.Install(Host);
        Host.Scenes.Register(LudoScenes.SceneName, scene =>
        {
            LudoLoads++;
            if (ludoScene) LudoScenes.Build(scene);
        });
        OnlineMatchmaking.Install(Host);
        PlayFabManager.For(Host).Client.MatchReceived += m =>
        {
            if (m.Code == LudoTarang.RoomService.Protocol.MatchCodes.Started)
                Started.Add(LudoTarang.RoomService.Protocol.MatchCodec.Decode<LudoTarang.RoomService.Protocol.MatchInfo>(m.Data));
        };
        Host.Scenes.LoadScene("Home");
        Step();
    }

    public new LiveServices.Player Player => base.Player!;
    public new LiveServices Services => base.Services!;
    public Node Contests { get; private set; } = null!;
    public Node Cricket { get; private set; } = null!;
    public Node CodeDialog { get; private set; } = null!;
    public Node Challenges { get; private set; } = null!;
    /// <summary>Every start of a match the service announced to this device.</summary>
    public List<LudoTarang.RoomService.Protocol.MatchInfo> Started { get; } = [];
    public Node WaitingPanel { get; private set; } = null!;
    public int LudoLoads { get; private set; }

    public PlayFabManager Manager => PlayFabManager.For(Host);
    public EntryNotice? Notice => EntryNotice.Find(Host.Scenes.Active);
    public HandCricketController? CricketScreen => Host.Scenes.Active?.FindObjectOfType<HandCricketController>();
    public GameGUIController? LudoScreen => Host.Scenes.Active?.FindObjectOfType<GameGUIController>();

    /// <summary>One frame here; the service's clock moves only in <see cref="RunUntil"/>, once for all clients.</summary>
    public void Step() => Host.Step(Frame);

    public Node Find(string path, Node? under = null)
        => (under ?? Scene.Root).Find(path) ?? Scene.Root.FindDeep(path) ?? Scene.Overlay.FindDeep(path)
           ?? throw new Xunit.Sdk.XunitException("no node " + path);

    public void Type(Node field, string text)
    {
        Tap(field);
        Host.Input.TextTyped(text);
        Step();
    }

    /// <summary>The balance the home screen would show, from the backend.</summary>
    public async Task LoadBalanceAsync(LiveServices services) => Gm.TotalCoins = await services.TotalAsync(Player);

    /// <summary>Opens the Ludo contests, picks the two-seat tab and returns the row of that fee once the list is in.</summary>
    public Node OpenLudoContest(int fee)
    {
        Contests.SetActive(true);
        Step();
        Tap(Find("isLudoClassic", Contests));
        Tap(Find("V1Conterst", Contests));
        Node? row = null;
        RunUntil([this], () => (row = ContestRows().FirstOrDefault(r => r.Children[2].Children[0].Require<Text>().text == "₹ " + fee)) != null, 10);
        return row ?? throw new Xunit.Sdk.XunitException("no contest row of fee " + fee);
    }

    /// <summary>The rows the Ludo contest list shows now.</summary>
    public IEnumerable<Node> ContestRows()
        => Contests.FindDeep("LudoContestList")!.Find("ludolistitemHolder/Content")!.Children.Where(c => !c.IsDestroyed && c.Children.Count > 3);

    /// <summary>Opens the cricket contests and presses the Play button of that fee.</summary>
    public void PlayCricketContest(int fee)
    {
        Cricket.SetActive(true);
        Step();
        var list = Cricket.Get<Cricket_Contest>()!;
        RunUntil([this], () => list.Loaded, 10);
        int row = list.Rows.ToList().FindIndex(r => r.EntryFee == fee);
        if (row < 0) throw new Xunit.Sdk.XunitException("no cricket contest of fee " + fee);
        Tap(Cricket.FindDeep("Contest" + row)!.Find("PlayButton")!);
    }

    protected override void Disposing()
    {
        var client = PlayFabManager.For(Host).Client;
        try
        {
            if (client.InRoom) client.LeaveRoom().Wait(2000);
            client.DisconnectAsync().Wait(2000);
        }
        catch (AggregateException) { }
    }
}
