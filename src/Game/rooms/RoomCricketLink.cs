/*
 * Carries a hand cricket match over the shared room client. Outgoing moves go to the other members
 * as remote calls. Incoming ones pass the filter in OnRpc and then reach the Received handler, or
 * wait in a list until there is one. Leaving, returning and loss of the room are passed on as
 * plain events. The constructor hooks the link to the client and Dispose unhooks it, so each link
 * needs its Dispose call.
 */
using LudoTarang.Game.Cricket;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// Hand cricket over the room's remote calls. Calls that arrive before the match screen listens
/// are held and handed over when it subscribes, so an early start call is not lost.
/// </summary>
public sealed class RoomCricketLink : ICricketLink, ICricketPing, ICricketRejoin, ICricketRoomLoss, IDisposable
{
    /// <summary>
    /// A call with a name not listed here is dropped on arrival, so a new cricket call must be
    /// added.
    /// </summary>
    public static readonly string[] Methods = ["StartGameForAll", "RPC_NextBall", "RPC_ShowResult", "ReceiveData"];

    private readonly RoomClient _client;
    private readonly List<(string, int[])> _held = [];
    private Action<string, int[]>? _received;

    public RoomCricketLink(RoomClient client)
    {
        _client = client;
        client.RpcReceived += OnRpc;
        client.PlayerLeft += OnPlayerLeft;
        client.PlayerReturned += OnPlayerReturned;
        client.RoomLost += OnRoomLost;
    }

    public bool IsMaster => _client.IsMasterClient;
    public bool OpponentIsBot => false;
    public int RoundTripMs => _client.RoundTripTime;

    public event Action<string, int[]> Received
    {
        add
        {
            // The handler is set first, so calls arriving from now on go straight to it. The held
            // ones are then replayed in arrival order, inside the subscription itself, and to this
            // handler only; a later subscriber finds the list empty.
            _received += value;
            var held = _held.ToList();
            _held.Clear();
            foreach (var (method, args) in held) value(method, args);
        }
        remove => _received -= value;
    }

    public event Action? OpponentLeft;
    public event Action? OpponentReturned;
    public event Action<string>? RoomLost;

    public void Send(string method, int[] args) => _client.Rpc(method, RpcTarget.Others, args);

    private void OnRpc(RoomRpc rpc)
    {
        if (rpc.Sender == _client.LocalPlayer?.ActorNumber || !Methods.Contains(rpc.Method)) return;
        // Two shapes are accepted: one int array, or separate ints, so 3 and 5 become [3, 5]. No
        // arguments give an empty array; a mix with any other type gives null and the call is
        // dropped.
        var args = rpc.Args.Length == 1 && rpc.Args[0] is int[] a ? a
            : rpc.Args.All(x => x is int) ? rpc.Args.Cast<int>().ToArray() : null;
        if (args == null) return;
        if (_received == null) _held.Add((rpc.Method, args));
        else _received(rpc.Method, args);
    }

    private void OnPlayerLeft(RoomPlayer player) => OpponentLeft?.Invoke();

    private void OnPlayerReturned(RoomPlayer player) => OpponentReturned?.Invoke();

    private void OnRoomLost(string reason) => RoomLost?.Invoke(reason);

    /// <summary>The match screen is done with the room: stop listening and leave it.</summary>
    public void Dispose()
    {
        // Unhooking comes before leaving, so nothing the departure raises on the client reaches
        // the finished match screen.
        _client.RpcReceived -= OnRpc;
        _client.PlayerLeft -= OnPlayerLeft;
        _client.PlayerReturned -= OnPlayerReturned;
        _client.RoomLost -= OnRoomLost;
        if (_client.InRoom) _ = _client.LeaveRoom();
    }
}
