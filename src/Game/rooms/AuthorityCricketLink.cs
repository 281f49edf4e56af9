using LudoTarang.Engine;
using LudoTarang.Game.Cricket;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// Hand cricket played by the room service. The service tosses, starts every ball and resolves it
/// once both numbers are in (or its time is up); this link sends the local number as an intent and
/// hands the service's calls to the match screen as a master's calls. The service writes each
/// member's calls from that member's side, itself in the master's place, so neither device is master
/// and neither holds the other's number for a ball before its own is in.
/// </summary>
public sealed class AuthorityCricketLink : ICricketLink, ICricketPing, ICricketAuthority, ICricketRoomLoss, IDisposable
{
    private readonly RoomClient _client;
    private readonly DeviceSeeds _seeds;
    private readonly List<(string Method, int[] Args)> _held = [];
    private Action<string, int[]>? _received;
    private Action<CricketServiceResult>? _ended;
    private CricketServiceResult? _result;

    /// <param name="backlog">Match messages of this room that arrived before the match screen was opened.</param>
    public AuthorityCricketLink(RoomClient client, IEnumerable<RoomMatchMessage> backlog, DeviceSeeds seeds)
    {
        _client = client;
        _seeds = seeds;
        foreach (var m in backlog) OnMatch(m);
        client.MatchReceived += OnMatch;
        client.IntentRefused += OnRefused;
        client.RoomLost += OnRoomLost;
        client.ConnectionLost += OnConnectionLost;
        client.Rejoined += OnRejoined;
    }

    public bool IsMaster => false;
    public bool OpponentIsBot => false;
    public int RoundTripMs => _client.RoundTripTime;

    /// <summary>The local player's seat in the service's seat order; -1 until the match has started.</summary>
    public int Seat { get; private set; } = -1;

    public MatchInfo? Info { get; private set; }

    /// <summary>Raised with each number sent to the service: the ball and the number.</summary>
    public event Action<int, int>? NumberSent;

    public event Action<string, int[]> Received
    {
        add
        {
            _received += value;
            var held = _held.ToList();
            _held.Clear();
            foreach (var (method, args) in held) value(method, args);
        }
        remove => _received -= value;
    }

    public event Action<string>? RoomLost;

    private void OnRoomLost(string reason) => RoomLost?.Invoke(reason);

    public event Action<bool>? Away;

    private void OnConnectionLost() => Away?.Invoke(true);

    private void OnRejoined(bool complete) => Away?.Invoke(false);

    public event Action<CricketServiceResult> Ended
    {
        add
        {
            _ended += value;
            if (_result is { } r) value(r);
        }
        remove => _ended -= value;
    }

    // A leave is the service's to judge; its result says what it meant.
    public event Action? OpponentLeft { add { } remove { } }

    /// <summary>Only the local number leaves this device; the service starts, runs and ends every ball itself.</summary>
    public void Send(string method, int[] args)
    {
        if (method != CricketCall.ReceiveData || args.Length != 2) return;
        _client.SendIntent(new MatchIntent { Kind = IntentKind.Ball, Value = args[0], Number = args[1] });
        NumberSent?.Invoke(args[0], args[1]);
    }

    private void OnMatch(RoomMatchMessage m)
    {
        switch (m.Code)
        {
            case RoomEvents.Started:
                Place(MatchCodec.Decode<MatchInfo>(m.Data));
                // The toss is the first die of the match's stream; our seed goes into it.
                if (Seat >= 0) _client.SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = Convert.ToHexStringLower(_seeds.Draw(16)) });
                break;
            case RoomEvents.State:
                var state = MatchCodec.Decode<MatchState>(m.Data);
                Place(state.Info);
                // Everything so far, in order; the screen ignores what it already applied.
                foreach (var call in state.Cricket)
                    if (call.Length > 0 && call[0] is >= RoomEvents.CricketStart and <= RoomEvents.CricketReceiveData)
                        Deliver((byte)call[0], call[1..]);
                if (state.Result is { } done) End(done);
                break;
            case RoomEvents.Result:
                End(MatchCodec.Decode<MatchResult>(m.Data));
                break;
            case >= RoomEvents.CricketStart and <= RoomEvents.CricketReceiveData:
                if (Ints(PayloadCodec.Decode(m.Data)) is { } args) Deliver(m.Code, args);
                break;
        }
    }

    private void Place(MatchInfo info)
    {
        Info = info;
        int actor = _client.LocalPlayer?.ActorNumber ?? -1;
        Seat = Array.FindIndex(info.Seats, s => s.Actor == actor || (s.PlayerId.Length > 0 && s.PlayerId == _client.UserId));
    }

    private void Deliver(byte code, int[] args)
    {
        if (MethodOf(code) is not { } method) return;
        if (_received == null) _held.Add((method, args));
        else _received(method, args);
    }

    public static string? MethodOf(byte code) => code switch
    {
        RoomEvents.CricketStart => CricketCall.StartGameForAll,
        RoomEvents.CricketNextBall => CricketCall.RPC_NextBall,
        RoomEvents.CricketShowResult => CricketCall.RPC_ShowResult,
        RoomEvents.CricketReceiveData => CricketCall.ReceiveData,
        _ => null,
    };

    private void End(MatchResult result)
    {
        if (_result != null || Seat < 0) return;
        _result = CricketServiceResult.From(result, Seat);
        _ended?.Invoke(_result);
    }

    private static void OnRefused(long seq, string reason) => Log.Info("Intent refused: " + reason);

    private static int[]? Ints(object? payload) => payload switch
    {
        int[] a => a,
        object?[] o when o.All(x => x is int or long or short or byte or sbyte or ushort or uint) => o.Select(x => Convert.ToInt32(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
        _ => null,
    };

    /// <summary>The match screen is done with the room: a match still running is left, then the room.</summary>
    public void Dispose()
    {
        _client.MatchReceived -= OnMatch;
        _client.IntentRefused -= OnRefused;
        _client.RoomLost -= OnRoomLost;
        _client.ConnectionLost -= OnConnectionLost;
        _client.Rejoined -= OnRejoined;
        if (_result == null && Seat >= 0) _client.SendIntent(new MatchIntent { Kind = IntentKind.Leave });
        if (_client.InRoom) _ = _client.LeaveRoom();
    }
}
