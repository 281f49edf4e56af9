using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo;

/// <summary>
/// What a match says to its room. Offline nothing is sent. Online the room service plays the
/// match: the device sends intents (roll, move, leave, its dice seed) and shows what the service
/// tells it, through the same paths that once applied another device's messages.
/// </summary>
public interface ILudoNetwork
{
    bool IsOnline { get; }
    /// <summary>The room service decides every roll, move, turn, missed turn, clock and the end.</summary>
    bool IsAuthoritative { get; }
    /// <summary>The room's name ("" offline); sent as "roomcode" and part of the dice formula.</summary>
    string RoomName { get; }
    /// <summary>This device has opened the match scene.</summary>
    void SendReady();
    /// <summary>Asks the service to act for the local seat; it answers with the resulting messages or a refusal.</summary>
    void SendIntent(MatchIntent intent);
    /// <summary>The room service's last round trip in milliseconds; 0 when there is none to show.</summary>
    int RoundTripMs => 0;
}

/// <summary>The default: a match on this device alone, decided by the local rules.</summary>
public sealed class OfflineLudoNetwork : ILudoNetwork
{
    public bool IsOnline => false;
    public bool IsAuthoritative => false;
    public string RoomName => "";
    public List<string> Sent { get; } = new();
    public void SendReady() => Note("ready");
    public void SendIntent(MatchIntent intent) => Note($"intent {intent.Kind} {intent.Value}");
    private void Note(string m) { if (Sent.Count < 2000) Sent.Add(m); }
}
