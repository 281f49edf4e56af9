using System.Security.Claims;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Rooms;
using MessagePack;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;

namespace LudoTarang.RoomService.Cluster;

/// <summary>A gateway's connection as the room's node holds it: closing it asks the gateway to close the client's connection.</summary>
internal sealed class RemoteCallerContext(GatewayMember member) : HubCallerContext
{
    public override string ConnectionId => member.ConnectionId;
    public override string? UserIdentifier => member.UserId;
    public override ClaimsPrincipal? User => null;
    public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
    public override IFeatureCollection Features { get; } = new FeatureCollection();
    public override CancellationToken ConnectionAborted => CancellationToken.None;

    public override void Abort() => _ = member.Gateway.Abort(member.ConnectionId);
}

/// <summary>Sends a member's numbered messages and refusals through its gateway node, in the order they are handed over.</summary>
internal sealed class RemoteClientProxy(GatewayMember member) : ISingleClientProxy
{
    public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default) => method switch
    {
        // The batch points into the member's queue; the gateway call gets arrays of its own.
        HubNames.Messages => member.Gateway.Messages(member.ConnectionId, (long)args[0]!, [.. ((ReadOnlyMemory<byte>[])args[1]!).Select(m => m.ToArray())], (long)args[2]!),
        HubNames.Rejected or HubNames.IntentRefused => member.Gateway.Rejected(member.ConnectionId, method, (long)args[0]!, (string)args[1]!),
        _ => throw new NotSupportedException($"a room node sends no {method} to a gateway"),
    };

    public Task<T> InvokeCoreAsync<T>(string method, object?[] args, CancellationToken cancellationToken) =>
        throw new NotSupportedException("a room node invokes nothing on a client");
}

/// <summary>A room as the cluster's lobby lists and matches it.</summary>
[MessagePackObject]
public sealed class LobbyRoom
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public RoomInfo? Info { get; set; }
    [Key(2)] public string? MatchKey { get; set; }
    [Key(3)] public bool Joinable { get; set; }
    [Key(4)] public int MaxPlayers { get; set; }

    internal static LobbyRoom Of(Room room) => new()
    {
        Name = room.Name,
        // Rooms made invisible and private tables are never listed; invisible ones are not offered to a random join.
        Info = Rooms.Lobby.IsListed(room) ? room.ToInfo() : null,
        MatchKey = room.MatchKey,
        Joinable = room.IsVisible && room.IsOpen && !room.IsFull,
        MaxPlayers = room.Options.MaxPlayers,
    };
}

public enum RoomCallKind : byte
{
    Event = 0,
    Rpc = 1,
    Properties = 2,
    Flags = 3,
    StartMatch = 4,
    Intent = 5,
}

/// <summary>One numbered room message of a client, as its gateway forwards it to the room's grain.</summary>
[MessagePackObject]
public sealed class RoomCall
{
    [Key(0)] public RoomCallKind Kind { get; set; }
    [Key(1)] public long Seq { get; set; }
    [Key(2)] public byte Code { get; set; }
    [Key(3)] public byte[]? Data { get; set; }
    [Key(4)] public byte Receivers { get; set; }
    [Key(5)] public byte Caching { get; set; }
    [Key(6)] public string? Method { get; set; }
    [Key(7)] public Dictionary<string, byte[]>? Changes { get; set; }
    [Key(8)] public bool? Open { get; set; }
    [Key(9)] public bool? Visible { get; set; }
    [Key(10)] public MatchStart? Start { get; set; }
    [Key(11)] public MatchIntent? Intent { get; set; }
    /// <summary>The last server message the client had received when it sent this one.</summary>
    [Key(12)] public long Ack { get; set; }
}
