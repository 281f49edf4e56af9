using LudoTarang.Engine;
using LudoTarang.Game.Cricket;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// Hand cricket played by the room service. The service tosses, starts every ball and resolves it
/// once both numbers are in; this link sends the local number as an intent and hands the
/// service's calls to the match screen as a master's calls, so neither device is master. The
/// service speaks from seat 0's side; seat 1's calls already read from the opponent's side, seat
/// 0's are turned round.
/// </summary>
public sealed class AuthorityCricketLink : ICricketLink, ICricketPing, ICricketAuthority, IDisposable
{
    private readonly RoomClient _client;
    private readonly List<(string Method, int[] Args)> _held = [];
    private readonly List<RoomMatchMessage> _unplaced = [];
    private Action<string, int[]>? _received;
    private Action<CricketServiceResult>? _ended;
    private CricketServiceResult? _result;

    /// <param name="backlog">Match messages of this room that arrived before the match screen was opened.</param>
    public AuthorityCricketLink(RoomClient client, IEnumerable<RoomMatchMessage> backlog)
    {
        _client = client;
        foreach (var m in backlog) OnMatch(m);
        client.MatchReceived += OnMatch;
        client.IntentRefused += OnRefused;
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

    public event Action<CricketServiceResult> Ended
    {
        add
        {
            _ended += value;
            if (_result is { } r) value(r);
        }
        remove => _ended -= value;
    }

    // A leave is the service's to judge: it ends the match (its result says so) or plays the seat's missing numbers as 0.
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
            case MatchCodes.Started:
                Place(MatchCodec.Decode<MatchInfo>(m.Data));
                break;
            case MatchCodes.State:
                var state = MatchCodec.Decode<MatchState>(m.Data);
                Place(state.Info);
                // Everything so far, in order; the screen ignores what it already applied.
                foreach (var call in state.Cricket)
                    if (call.Length > 0 && call[0] is >= MatchCodes.CricketStart and <= MatchCodes.CricketReceiveData)
                        Deliver((byte)call[0], call[1..]);
                if (state.Result is { } done) End(done);
                break;
            case MatchCodes.Result:
                End(MatchCodec.Decode<MatchResult>(m.Data));
                break;
            case >= MatchCodes.CricketStart and <= MatchCodes.CricketReceiveData:
                if (Seat < 0) _unplaced.Add(m);
                else if (Ints(PayloadCodec.Decode(m.Data)) is { } args) Deliver(m.Code, args);
                break;
        }
    }

    private void Place(MatchInfo info)
    {
        Info = info;
        int actor = _client.LocalPlayer?.ActorNumber ?? -1;
        Seat = Array.FindIndex(info.Seats, s => s.Actor == actor || (s.PlayerId.Length > 0 && s.PlayerId == _client.UserId));
        if (Seat < 0) return;
        var early = _unplaced.ToList();
        _unplaced.Clear();
        foreach (var m in early) OnMatch(m);
    }

    private void Deliver(byte code, int[] args)
    {
        var (method, local) = FromSeat(code, args, Seat);
        if (method == null) return;
        if (_received == null) _held.Add((method, local));
        else _received(method, local);
    }

    /// <summary>A service call as the match screen reads it: from the side of the local player's opponent.</summary>
    public static (string? Method, int[] Args) FromSeat(byte code, int[] args, int seat)
    {
        bool turn = seat == 0;
        return code switch
        {
            MatchCodes.CricketStart when args.Length == 1 => (CricketCall.StartGameForAll, turn ? [3 - args[0]] : args),
            MatchCodes.CricketNextBall when args.Length == 1 => (CricketCall.RPC_NextBall, args),
            MatchCodes.CricketShowResult when args.Length == 3 => (CricketCall.RPC_ShowResult, turn ? [args[0], args[2], args[1]] : args),
            MatchCodes.CricketReceiveData when args.Length == 2 => (CricketCall.ReceiveData, args),
            _ => (null, args),
        };
    }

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
        if (_result == null && Seat >= 0) _client.SendIntent(new MatchIntent { Kind = IntentKind.Leave });
        if (_client.InRoom) _ = _client.LeaveRoom();
    }
}
