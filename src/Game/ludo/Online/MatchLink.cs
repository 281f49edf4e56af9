using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>One message of the match the room service plays: its code, the acting seat and the encoded payload.</summary>
public readonly record struct MatchMessage(byte Code, int Seat, byte[] Data);

/// <summary>
/// The match half of a room connection: the service's match messages in, the local player's
/// intents out, and the service's refusals of them. Raised on the game's main thread, in
/// delivery order with the room's other messages.
/// </summary>
public interface IMatchLink
{
    event Action<MatchMessage>? MatchReceived;
    /// <summary>The number of a refused intent and the service's reason.</summary>
    event Action<long, string>? IntentRefused;
    bool SendIntent(MatchIntent intent);
}
