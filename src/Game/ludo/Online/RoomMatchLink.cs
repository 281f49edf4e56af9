using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>The match half of a room client: its match messages, its intents and their refusals.</summary>
public sealed class RoomMatchLink : IMatchLink
{
    private readonly RoomClient _client;

    public RoomMatchLink(RoomClient client)
    {
        _client = client;
        client.MatchReceived += m => MatchReceived?.Invoke(new MatchMessage(m.Code, m.Seat, m.Data));
        client.IntentRefused += (seq, reason) => IntentRefused?.Invoke(seq, reason);
    }

    public event Action<MatchMessage>? MatchReceived;
    public event Action<long, string>? IntentRefused;

    public bool SendIntent(MatchIntent intent) => _client.SendIntent(intent);
}
