using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Client;

public sealed class RoomPlayer
{
    internal RoomPlayer(PlayerInfo info, bool isLocal)
    {
        ActorNumber = info.Actor;
        NickName = info.NickName;
        UserId = info.UserId;
        IsInactive = info.IsInactive;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; }
    public string UserId { get; }
    public bool IsLocal { get; }
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this client is in, as last told by the service.</summary>
public sealed class CurrentRoom
{
    private readonly Dictionary<string, object?> properties;

    internal CurrentRoom(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        Options = snapshot.Options;
        IsOpen = snapshot.IsOpen;
        IsVisible = snapshot.IsVisible;
        properties = PayloadCodec.DecodeProperties(snapshot.Properties);
    }

    public string Name { get; }
    public RoomOptions Options { get; }
    public int MaxPlayers => Options.MaxPlayers;
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public IReadOnlyDictionary<string, object?> Properties => properties;
    public int PlayerCount { get; internal set; }

    internal void Apply(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                properties.Remove(key);
            }
            else
            {
                properties[key] = value;
            }
        }
    }
}

public sealed class RoomListEntry
{
    internal RoomListEntry(RoomInfo info)
    {
        Name = info.Name;
        PlayerCount = info.PlayerCount;
        MaxPlayers = info.MaxPlayers;
        IsOpen = info.IsOpen;
        Properties = PayloadCodec.DecodeProperties(info.Properties);
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public IReadOnlyDictionary<string, object?> Properties { get; }
}

/// <summary>A raised event; <see cref="Sender"/> is the actor number the service stamped on it.</summary>
public sealed record RoomEvent(int Sender, byte Code, object? Content);

/// <summary>A remote call by method name; <see cref="Sender"/> is stamped by the service.</summary>
public sealed record RoomRpc(int Sender, string Method, object?[] Args);

/// <summary>A message of the room's match authority: the code, the acting seat (-1: none) and its payload.</summary>
public sealed record RoomMatchMessage(byte Code, int Seat, byte[] Data);

public sealed class RoomClientOptions
{
    /// <summary>How long after a lost connection the client keeps trying to come back into its room.</summary>
    public TimeSpan RejoinWindow { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>How often a quiet stream is checked: an acknowledgement or a confirming probe is sent only when nothing carried one.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How often <see cref="RoomClient.RoundTripTime"/> is measured again after the first probe at connect.</summary>
    public TimeSpan RoundTripInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Silence from the service after which the connection counts as lost (the service pings every 5 s).</summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(12);

    /// <summary>Waits between reconnect attempts; the last one repeats.</summary>
    public TimeSpan[] ReconnectDelays { get; init; } =
        [TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)];

    public Action<string>? Log { get; init; }
}
