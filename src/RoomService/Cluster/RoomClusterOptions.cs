namespace LudoTarang.RoomService.Cluster;

/// <summary>How a node of the room cluster finds the others and where the matches are kept.</summary>
public sealed class RoomClusterOptions
{
    /// <summary>Nodes with the same id form one cluster (one membership table).</summary>
    public string ClusterId { get; init; } = "ludo-rooms";

    /// <summary>PostgreSQL connection string of the membership table and the match store, shared by every node.</summary>
    public string? Postgres { get; init; }

    /// <summary>Port the silo talks to the other silos on (loopback or <see cref="AdvertisedAddress"/>).</summary>
    public int SiloPort { get; init; } = 11111;

    /// <summary>Address the other silos reach this one on; loopback by default.</summary>
    public System.Net.IPAddress AdvertisedAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>This node's name in the match store: where each match is held.</summary>
    public string NodeName => $"{AdvertisedAddress}:{SiloPort}";

    /// <summary>How long a silo may miss its probes before the others vote it dead: the most of the recovery time after a node dies.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);

    public int MissedProbesLimit { get; init; } = 2;

    /// <summary>How often a node sends the rooms it holds to the cluster's lobbies.</summary>
    public TimeSpan LobbyPublishInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The longest a stop may take (SIGTERM to exit). A stop that has not finished by then, as when PostgreSQL is gone,
    /// logs what it could not save and exits; matches resume from the store on the other nodes.
    /// </summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>A node's rooms leave the cluster's lobby when it has not republished them for this long.</summary>
    public TimeSpan LobbyStaleAfter { get; init; } = TimeSpan.FromSeconds(10);
}
