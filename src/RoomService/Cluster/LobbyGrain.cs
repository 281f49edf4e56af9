using LudoTarang.RoomService.Protocol;
using Orleans;

namespace LudoTarang.RoomService.Cluster;

/// <summary>
/// One client version's lobby across the cluster: the room list and the rooms a random join may try,
/// from what each node last published. A node that stops publishing (it died) drops out after
/// <see cref="RoomClusterOptions.LobbyStaleAfter"/>; a lobby that moved is filled again by the next publications.
/// </summary>
internal sealed class LobbyGrain(RoomClusterOptions cluster, TimeProvider clock) : Grain, ILobbyGrain
{
    private readonly Dictionary<string, (DateTimeOffset At, LobbyRoom[] Rooms)> byNode = [];
    private long version;
    private byte[]? list;

    public Task Publish(string node, byte[] rooms)
    {
        var decoded = MatchCodec.Decode<LobbyRoom[]>(rooms);
        var changed = !byNode.TryGetValue(node, out var before) || !Same(before.Rooms, decoded);
        byNode[node] = (clock.GetUtcNow(), decoded);
        if (changed)
        {
            Changed();
        }
        return Task.CompletedTask;
    }

    public Task<(long Version, byte[] List)> List()
    {
        DropStale();
        list ??= MatchCodec.Encode(Rooms().Where(r => r.Info is not null).Select(r => r.Info!).ToArray());
        return Task.FromResult((version, list));
    }

    public Task<string[]> Candidates(int maxPlayers, string? matchKey)
    {
        DropStale();
        return Task.FromResult(Rooms()
            .Where(r => r.Joinable && r.MatchKey == matchKey && (maxPlayers == 0 || r.MaxPlayers == maxPlayers))
            .Select(r => r.Name)
            .ToArray());
    }

    private IEnumerable<LobbyRoom> Rooms() => byNode.OrderBy(n => n.Key, StringComparer.Ordinal).SelectMany(n => n.Value.Rooms);

    private void DropStale()
    {
        var now = clock.GetUtcNow();
        foreach (var (node, published) in byNode.ToList())
        {
            if (now - published.At > cluster.LobbyStaleAfter)
            {
                byNode.Remove(node);
                Changed();
            }
        }
    }

    private void Changed()
    {
        version++;
        list = null;
    }

    private static bool Same(LobbyRoom[] a, LobbyRoom[] b) =>
        a.Length == b.Length && MatchCodec.Encode(a).AsSpan().SequenceEqual(MatchCodec.Encode(b));
}

/// <summary>The sum of the gateways' last reports; a gateway that stopped reporting (its node died) drops out.</summary>
internal sealed class OnlineGrain(RoomClusterOptions cluster, TimeProvider clock) : Grain, IOnlineGrain
{
    private readonly Dictionary<string, (DateTimeOffset At, int Connections)> byNode = [];

    public Task<int> Report(string node, int connections)
    {
        var now = clock.GetUtcNow();
        byNode[node] = (now, connections);
        foreach (var (gone, _) in byNode.Where(n => now - n.Value.At > cluster.LobbyStaleAfter).ToList())
        {
            byNode.Remove(gone);
        }
        return Task.FromResult(byNode.Values.Sum(n => n.Connections));
    }
}
