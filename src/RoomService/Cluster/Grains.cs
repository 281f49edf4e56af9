using Orleans;
using Orleans.Concurrency;

namespace LudoTarang.RoomService.Cluster;

/// <summary>A client connection on a gateway node, as the room grain sees it; the player is the one the gateway's ticket check admitted.</summary>
[GenerateSerializer, Immutable]
public sealed class GatewayMember
{
    [Id(0)] public required IGatewayObserver Gateway { get; init; }
    [Id(1)] public required string ConnectionId { get; init; }
    [Id(2)] public required string UserId { get; init; }
    [Id(3)] public required string NickName { get; init; }
    [Id(4)] public required string AppVersion { get; init; }
}

/// <summary>
/// One room, wherever in the cluster it is active: the gateways forward their connections' room calls here.
/// Replies and room types travel MessagePack-encoded, as on the client's wire. Key: <see cref="RoomKeys.Of"/>.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<byte[]> Create(GatewayMember member, byte[] options, byte[]? properties, string? entryTicket);
    Task<byte[]> JoinRandom(GatewayMember member, byte[]? expected, int maxPlayers, string? entryTicket);
    Task<byte[]> Join(GatewayMember member, string? entryTicket);
    Task<byte[]> Rejoin(GatewayMember member, long lastSeq);
    Task<bool> Leave(GatewayMember member);
    Task Disconnect(string connectionId);
    /// <summary>False when this activation does not hold the connection's seat (the room moved after its node died): the gateway drops the connection so the client rejoins.</summary>
    Task<bool> Holds(string connectionId);
    /// <summary>A room message, numbered by the client: an event, call, property or flag change, match start or intent. Null, or the reason it was refused.</summary>
    Task<string?> Send(GatewayMember member, byte[] call);
    Task SetNickName(GatewayMember member, string nickName);
    /// <summary>The client's acknowledgement; answers the last room message applied (-1: the room does not hold this connection).</summary>
    Task<long> Ping(string connectionId, long ack);
}

/// <summary>The cluster's view of one lobby (one client version): each node publishes the rooms it holds.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Publish(string node, byte[] rooms);
    /// <summary>The visible rooms (MessagePack <c>RoomInfo[]</c>) and a version that changes with them.</summary>
    Task<(long Version, byte[] List)> List();
    /// <summary>Names of rooms that may take a random join of this match key (null: free rooms), oldest first.</summary>
    Task<string[]> Candidates(int maxPlayers, string? matchKey);
}

/// <summary>Players online across the cluster: each gateway reports its live connections and reads the total.</summary>
public interface IOnlineGrain : IGrainWithIntegerKey
{
    Task<int> Report(string node, int connections);
}

/// <summary>A gateway node's connections, as the room grains reach them.</summary>
public interface IGatewayObserver : IGrainObserver
{
    Task Messages(string connectionId, long firstSeq, byte[][] batch, long lastClientSeq);
    Task Rejected(string connectionId, string method, long seq, string reason);
    [OneWay]
    Task Abort(string connectionId);
}

public static class RoomKeys
{
    /// <summary>A room's grain key: its client version and name, the version length first so no name can pass for another version's.</summary>
    public static string Of(string appVersion, string name) => $"{appVersion.Length}:{appVersion}{name}";
}
