/*
 * Implements the Orleans membership table with optimistic versions: reads hand out the table's and
 * the rows' numbers as text etags, and InsertRow and UpdateRow succeed only while those still
 * match. Both move the table version through BumpVersion in the same transaction as the row, so
 * either both changes are kept or neither. UpdateIAmAlive stays outside that scheme and touches no
 * version. InitializeMembershipTable has to run first, because the other methods expect the
 * tables, and inserts and updates need the version row. Statements filter on the cluster id, so
 * several clusters can share the tables.
 */
using Microsoft.Extensions.Options;
using Npgsql;
using Orleans;
using Orleans.Configuration;
using Orleans.Runtime;
using Orleans.Serialization;

namespace LudoTarang.RoomService.Cluster;

/// <summary>
/// The cluster's membership table in PostgreSQL over ADO.NET (Npgsql): one version row per cluster
/// and one row per silo, each written only when its expected version still stands, so two silos that
/// vote on the same change cannot both win. Rows hold the entry in the engine's own serialized form.
/// </summary>
internal sealed class PostgresMembershipTable(RoomClusterOptions cluster, IOptions<ClusterOptions> clusterOptions, Serializer<MembershipEntry> serializer) : IMembershipTable
{
    /// <summary>
    /// A missing connection string fails when the object is created; the database itself is first
    /// contacted by Open.
    /// </summary>
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(cluster.Postgres ?? throw new InvalidOperationException("no PostgreSQL connection for the cluster"));
    private readonly string clusterId = clusterOptions.Value.ClusterId;

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using var c = await Open();
        await using var tx = await c.BeginTransactionAsync();
        // Silos that start together create the tables one after another; the lock ends with the
        // transaction. Its key differs from the match store's, so the two setups do not wait for
        // each other.
        await Execute(c, tx, "SELECT pg_advisory_xact_lock(74211502)");
        await Execute(c, tx, """
            CREATE TABLE IF NOT EXISTS room_cluster_versions (cluster_id TEXT PRIMARY KEY, version INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS room_cluster_silos (
                cluster_id TEXT NOT NULL, address TEXT NOT NULL, entry BYTEA NOT NULL, etag INTEGER NOT NULL,
                status INTEGER NOT NULL, alive_at TIMESTAMPTZ NOT NULL, PRIMARY KEY (cluster_id, address));
            """);
        if (tryInitTableVersion)
        {
            // The first silo starts the version at 0, and a version already there is left alone.
            // Without this row BumpVersion matches nothing and every insert or update returns
            // false.
            await Execute(c, tx, "INSERT INTO room_cluster_versions (cluster_id, version) VALUES (@c, 0) ON CONFLICT DO NOTHING", ("c", clusterId));
        }
        await tx.CommitAsync();
    }

    /// <summary>
    /// The parameter hides the field of the same name: the cluster deleted is the one passed in,
    /// not necessarily this silo's own.
    /// </summary>
    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var c = await Open();
        await Execute(c, null, "DELETE FROM room_cluster_silos WHERE cluster_id = @c; DELETE FROM room_cluster_versions WHERE cluster_id = @c", ("c", clusterId));
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var c = await Open();
        // A silo must be both marked dead and silent since before the date, so a live one with an
        // old timestamp stays. The table version does not move.
        await Execute(c, null, "DELETE FROM room_cluster_silos WHERE cluster_id = @c AND status = @dead AND alive_at < @before",
            ("c", clusterId), ("dead", (int)SiloStatus.Dead), ("before", beforeDate.UtcDateTime));
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) => Read(key);

    /// <summary>
    /// A null key means no filter on the address.
    /// </summary>
    public Task<MembershipTableData> ReadAll() => Read(null);

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        await using var c = await Open();
        await using var tx = await c.BeginTransactionAsync();
        // Comes first because its UPDATE locks the version row, so writers queue there. With the
        // table at 5, two silos may both pass version 6 with etag "5": the first commits, and the
        // second then finds 6, changes no row and returns false.
        if (!await BumpVersion(c, tx, tableVersion))
        {
            return false;
        }
        // A new row starts with etag 0. An address already in the table inserts nothing and
        // reports 0 rows instead of throwing.
        var inserted = await Execute(c, tx, """
            INSERT INTO room_cluster_silos (cluster_id, address, entry, etag, status, alive_at) VALUES (@c, @a, @e, 0, @s, @t)
            ON CONFLICT DO NOTHING
            """, ("c", clusterId), ("a", entry.SiloAddress.ToParsableString()), ("e", serializer.SerializeToArray(entry)),
            ("s", (int)entry.Status), ("t", AliveAt(entry)));
        if (inserted != 1)
        {
            // Leaving without a commit rolls back, which also undoes the version change made
            // above.
            return false;
        }
        await tx.CommitAsync();
        return true;
    }

    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        await using var c = await Open();
        await using var tx = await c.BeginTransactionAsync();
        if (!await BumpVersion(c, tx, tableVersion))
        {
            return false;
        }
        // The row has its own check besides the table's: a caller holding etag "3" updates only a
        // row still at 3, which then becomes 4. A row that is missing or has moved on counts as 0
        // rows.
        var updated = await Execute(c, tx, """
            UPDATE room_cluster_silos SET entry = @e, etag = etag + 1, status = @s, alive_at = @t
            WHERE cluster_id = @c AND address = @a AND etag::text = @etag
            """, ("c", clusterId), ("a", entry.SiloAddress.ToParsableString()), ("e", serializer.SerializeToArray(entry)),
            ("s", (int)entry.Status), ("t", AliveAt(entry)), ("etag", etag));
        if (updated != 1)
        {
            return false;
        }
        await tx.CommitAsync();
        return true;
    }

    /// <summary>Only the time of the silo's last sign of life changes; neither its version nor the table's.</summary>
    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var c = await Open();
        await using var tx = await c.BeginTransactionAsync();
        // FOR UPDATE locks the row until the commit, so a status change cannot slip in between
        // this read and the write below and then be overwritten by the older entry.
        await using var read = new NpgsqlCommand("SELECT entry FROM room_cluster_silos WHERE cluster_id = @c AND address = @a FOR UPDATE", c, tx);
        read.Parameters.AddWithValue("c", clusterId);
        read.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
        // A silo without a row is ignored; this method does not create one.
        if (await read.ExecuteScalarAsync() is not byte[] bytes)
        {
            return;
        }
        var stored = serializer.Deserialize(bytes)!;
        // Only the time is taken from the caller's entry, so an outdated status or vote in it does
        // not reach the table.
        stored.IAmAliveTime = entry.IAmAliveTime;
        // The time is written both inside the entry and to alive_at, the column
        // CleanupDefunctSiloEntries compares. The etag stays, so etags that others have read
        // remain valid.
        await Execute(c, tx, "UPDATE room_cluster_silos SET entry = @e, alive_at = @t WHERE cluster_id = @c AND address = @a",
            ("c", clusterId), ("a", entry.SiloAddress.ToParsableString()), ("e", serializer.SerializeToArray(stored)), ("t", AliveAt(entry)));
        await tx.CommitAsync();
    }

    private async Task<MembershipTableData> Read(SiloAddress? key)
    {
        await using var c = await Open();
        await using var tx = await c.BeginTransactionAsync();
        await using var version = new NpgsqlCommand("SELECT version FROM room_cluster_versions WHERE cluster_id = @c", c, tx);
        version.Parameters.AddWithValue("c", clusterId);
        // Without a version row the table reads as version 0.
        var v = await version.ExecuteScalarAsync() is int n ? n : 0;
        var rows = new List<Tuple<MembershipEntry, string>>();
        await using var select = new NpgsqlCommand(
            "SELECT entry, etag FROM room_cluster_silos WHERE cluster_id = @c AND (@a::text IS NULL OR address = @a)", c, tx);
        select.Parameters.AddWithValue("c", clusterId);
        // With DBNull the condition lets every row through. An address that is not found gives an
        // empty list, still with the table's version.
        select.Parameters.AddWithValue("a", (object?)key?.ToParsableString() ?? DBNull.Value);
        // Has a block of its own so that the reader is closed before the commit on the same
        // connection.
        await using (var reader = await select.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                // The invariant text form matches what etag::text yields in UpdateRow, where this
                // string comes back for comparison.
                rows.Add(Tuple.Create(serializer.Deserialize((byte[])reader[0])!, reader.GetInt32(1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        await tx.CommitAsync();
        return new MembershipTableData(rows, new TableVersion(v, v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Moves the table to the new version if it still stands at the one the caller read (the etag).</summary>
    private async Task<bool> BumpVersion(NpgsqlConnection c, NpgsqlTransaction tx, TableVersion tableVersion) =>
        await Execute(c, tx, "UPDATE room_cluster_versions SET version = @v WHERE cluster_id = @c AND version::text = @etag",
            ("c", clusterId), ("v", tableVersion.Version), ("etag", tableVersion.VersionEtag)) == 1;

    private ValueTask<NpgsqlConnection> Open() => source.OpenConnectionAsync();

    /// <summary>
    /// An entry that has not yet reported itself alive counts from its start time, so cleanup does
    /// not see the year 1. SpecifyKind only labels the value as UTC, which Npgsql requires for
    /// timestamptz, and does not shift it.
    /// </summary>
    private static DateTime AliveAt(MembershipEntry entry) =>
        DateTime.SpecifyKind(entry.IAmAliveTime == default ? entry.StartTime : entry.IAmAliveTime, DateTimeKind.Utc);

    /// <summary>
    /// Returns the number of rows changed, which is how the versioned writes learn whether their
    /// condition held.
    /// </summary>
    private static async Task<int> Execute(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        await using var command = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in values)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return await command.ExecuteNonQueryAsync();
    }
}
