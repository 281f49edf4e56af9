using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Online;

/// <summary>A device's match half in tests: what the hub delivers comes in here; intents go to the hub.</summary>
internal sealed class TestMatchLink : IMatchLink
{
    public event Action<MatchMessage>? MatchReceived;
    public event Action<long, string>? IntentRefused;
    public List<MatchIntent> Sent { get; } = new();

    public bool SendIntent(MatchIntent intent)
    {
        Sent.Add(intent);
        return true;
    }

    public void Deliver(MatchMessage m) => MatchReceived?.Invoke(m);
    public void Refuse(long seq, string reason) => IntentRefused?.Invoke(seq, reason);
}

/// <summary>
/// Stands in for the room service's match messages where the real one cannot produce what a test
/// needs (a malformed message, a chosen roll, a stretch one device misses): sends scripted messages
/// to every device in one order.
/// </summary>
internal sealed class StandInHub
{
    private readonly OnlineRoom _room;

    public StandInHub(OnlineRoom room) => _room = room;

    /// <summary>Devices that get nothing (their connection is away); what they miss is not replayed.</summary>
    public HashSet<OnlineDevice> Away { get; } = new();

    public void Send(byte code, int seat, byte[] data)
    {
        var m = new MatchMessage(code, seat, data);
        foreach (var d in _room.Devices) if (!Away.Contains(d)) d.Link.Deliver(m);
    }

    public void Send<T>(byte code, int seat, T value) => Send(code, seat, MatchCodec.Encode(value));

    public void SendPayload(byte code, int seat, object? value) => Send(code, seat, PayloadCodec.Encode(value));
}
