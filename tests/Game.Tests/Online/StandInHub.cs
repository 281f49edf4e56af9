using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Online;

/// <summary>A device's match half in tests: what the hub delivers comes in here; intents go to the hub.</summary>
internal sealed class TestMatchLink : IMatchLink
{
    private long _seq;
    public event Action<MatchMessage>? MatchReceived;
    public event Action<long, string>? IntentRefused;
    public List<MatchIntent> Sent { get; } = new();
    public Func<MatchIntent, long, bool>? Hub { get; set; }

    public bool SendIntent(MatchIntent intent)
    {
        Sent.Add(intent);
        long seq = ++_seq;
        return Hub?.Invoke(intent, seq) ?? true;
    }

    public void Deliver(MatchMessage m) => MatchReceived?.Invoke(m);
    public void Refuse(long seq, string reason) => IntentRefused?.Invoke(seq, reason);
}

/// <summary>
/// Stands in for the room service's match calls until the hub carries them: sends scripted match
/// messages to every device in one order, or runs a real <see cref="IMatchAuthority"/> on the
/// room's game time, seating each device by its player id and answering its intents.
/// </summary>
internal sealed class StandInHub
{
    private readonly OnlineRoom _room;
    private readonly List<MatchOut> _out = new();
    private readonly Dictionary<OnlineDevice, int> _seatOf = new();

    public StandInHub(OnlineRoom room) => _room = room;

    public IMatchAuthority? Authority { get; private set; }
    /// <summary>Every message sent, in order.</summary>
    public List<MatchMessage> Log { get; } = new();
    /// <summary>Devices that get nothing (their connection is away); what they miss is not replayed.</summary>
    public HashSet<OnlineDevice> Away { get; } = new();

    public DateTimeOffset Now => DateTimeOffset.UnixEpoch.AddSeconds(_room.GameTime);

    public void Send(byte code, int seat, byte[] data)
    {
        var m = new MatchMessage(code, seat, data);
        Log.Add(m);
        foreach (var d in _room.Devices) if (!Away.Contains(d)) d.Link.Deliver(m);
    }

    public void Send<T>(byte code, int seat, T value) => Send(code, seat, MatchCodec.Encode(value));

    public void SendPayload(byte code, int seat, object? value) => Send(code, seat, PayloadCodec.Encode(value));

    /// <summary>Plays the match with a real authority; each device is the seat of its player id.</summary>
    public void Play(IMatchAuthority authority)
    {
        Authority = authority;
        var seats = authority.Setup.Seats;
        foreach (var d in _room.Devices)
        {
            int seat = seats.ToList().FindIndex(s => s.PlayerId == d.PlayerId);
            if (seat < 0) continue;
            _seatOf[d] = seat;
            var device = d;
            d.Link.Hub = (intent, seq) =>
            {
                if (Away.Contains(device)) return false;
                string? refused = authority.Apply(_seatOf[device], intent, Now, _out);
                if (refused != null) device.Link.Refuse(seq, refused);
                Flush();
                return true;
            };
        }
        authority.Start(Now, _out);
        Flush();
    }

    /// <summary>A device comes back: it gets the whole match.</summary>
    public void Rejoin(OnlineDevice d)
    {
        Away.Remove(d);
        if (Authority != null) d.Link.Deliver(new MatchMessage(MatchCodes.State, 0, MatchCodec.Encode(Authority.Snapshot())));
    }

    public void Tick()
    {
        if (Authority == null) return;
        Authority.Tick(Now, _out);
        if (Authority.Result != null && !_announced)
        {
            _announced = true;
            Authority.Announce(Settled, Prizes?.Invoke(Authority.Result) ?? new long[Authority.Setup.Seats.Count], _out);
        }
        Flush();
    }

    private bool _announced;
    public bool Settled { get; set; } = true;
    public Func<MatchResult, long[]>? Prizes { get; set; }

    private void Flush()
    {
        while (_out.Count > 0)
        {
            var batch = _out.ToArray();
            _out.Clear();
            foreach (var o in batch)
            {
                var m = new MatchMessage(o.Code, o.Seat, o.Data);
                Log.Add(m);
                foreach (var d in _room.Devices)
                {
                    if (Away.Contains(d)) continue;
                    if (o.ToSeat >= 0 && (!_seatOf.TryGetValue(d, out int s) || s != o.ToSeat)) continue;
                    d.Link.Deliver(m);
                }
            }
        }
    }
}
