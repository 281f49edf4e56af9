using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace LudoTarang.RoomService.Server;

/// <summary>What reached an authority, in order; replaying them into a fresh one rebuilds the match exactly.</summary>
internal enum MatchInputKind
{
    Start = 0,
    Intent = 1,
    Tick = 2,
    SeatLeft = 3,
}

/// <summary>One input; <see cref="At"/> is the match's own time (the service's clock less the downtime it was given back).</summary>
internal sealed record MatchInput(MatchInputKind Kind, int Seat, int Actor, long ClientSeq, byte[]? Intent, DateTimeOffset At);

/// <summary>A match's inputs as both stores select them: n, kind, seat, actor, client_seq, intent, at_ticks, in order of n.</summary>
internal static class MatchInputRows
{
    public static List<MatchInput> Read(DbDataReader reader, string matchId)
    {
        var inputs = new List<MatchInput>();
        while (reader.Read())
        {
            if (reader.GetInt64(0) != inputs.Count)
            {
                throw new InvalidDataException($"match {matchId} misses input {inputs.Count}");
            }
            inputs.Add(new MatchInput((MatchInputKind)reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4),
                reader.IsDBNull(5) ? null : (byte[])reader[5], new DateTimeOffset(reader.GetInt64(6), TimeSpan.Zero)));
        }
        return inputs;
    }
}

/// <summary>A stored match as its plain columns give it: the entries to refund and the members to tell, if it cannot be replayed.</summary>
internal sealed record UnfinishedMatch(string MatchId, string Room, string MatchKey, bool Paid, long[] Entries, string[] Users)
{
    /// <summary>The match with its members read from rows of (entry_id, user_id) in actor order; entry 0 is a free seat.</summary>
    public UnfinishedMatch WithMembers(System.Data.Common.DbDataReader reader)
    {
        var entries = new List<long>();
        var users = new List<string>();
        while (reader.Read())
        {
            if (reader.GetInt64(0) != 0)
            {
                entries.Add(reader.GetInt64(0));
            }
            users.Add(reader.GetString(1));
        }
        return this with { Entries = [.. entries], Users = [.. users] };
    }
}

internal sealed record StoredMember(int Actor, string UserId, string NickName, long EntryId, long ClientSeq);

/// <summary>
/// A stored match as both stores select it: members (actor, user_id, nick, entry_id, client_seq) in actor order, and the
/// match (version, room, app_version, match_key, paid, options, properties, setup, secret, seed, offset_ticks, room_state).
/// </summary>
internal static class StoredMatchRows
{
    public const string MatchColumns = "version, room, app_version, match_key, paid, options, properties, setup, secret, seed, offset_ticks, room_state";

    public static List<StoredMember> Members(DbDataReader reader)
    {
        var members = new List<StoredMember>();
        while (reader.Read())
        {
            members.Add(new StoredMember(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4)));
        }
        return members;
    }

    public static StoredMatch Match(DbDataReader row, string matchId, IReadOnlyList<StoredMember> members)
    {
        if (!row.Read())
        {
            throw new InvalidDataException($"match {matchId} is not stored");
        }
        // SQLite keeps paid as an integer, PostgreSQL as a boolean.
        var paid = Convert.ToInt64(row.GetValue(4), System.Globalization.CultureInfo.InvariantCulture) != 0;
        return new StoredMatch(matchId, row.GetInt32(0), row.GetString(1), row.GetString(2), row.GetString(3), paid,
            (byte[])row[5], (byte[])row[6], (byte[])row[7], (byte[])row[8], row.GetInt32(9), TimeSpan.FromTicks(row.GetInt64(10)), members,
            row.IsDBNull(11) ? null : (byte[])row[11]);
    }
}

/// <summary>
/// A match's room and what its authority was built from; the blobs are decoded by the host, so a bad one voids only its match.
/// <see cref="RoomState"/> is the room as it last stood (a <c>RoomRecord</c>); null in a match stored by a build that kept only
/// the room at the start (<see cref="Properties"/>).
/// </summary>
internal sealed record StoredMatch(
    string MatchId,
    int Version,
    string Room,
    string AppVersion,
    string MatchKey,
    bool Paid,
    byte[] Options,
    byte[] Properties,
    byte[] Setup,
    byte[] Secret,
    int Seed,
    TimeSpan Offset,
    IReadOnlyList<StoredMember> Members,
    byte[]? RoomState = null);

/// <summary>Durable state of running matches. Every write is committed before it returns.</summary>
internal interface IMatchStore : IDisposable
{
    /// <summary>The match's record and its Start input, in one transaction.</summary>
    void Begin(StoredMatch match, MatchInput start);
    /// <summary>Input <paramref name="index"/> of the match (Start is 0).</summary>
    void Append(string matchId, long index, MatchInput input);
    void SetOffset(string matchId, TimeSpan offset);
    /// <summary>The match's room as it stands now (properties, flags, members, cache).</summary>
    void SetRoom(string matchId, byte[] roomState);
    void Forget(string matchId);
    /// <summary>The service was running at this time; a restart gives matches back the time since.</summary>
    void Alive(DateTimeOffset at);
    DateTimeOffset? LastAlive();
    /// <summary>Every match still stored, with enough to void one whose state is unreadable.</summary>
    IReadOnlyList<UnfinishedMatch> Unfinished();
    StoredMatch Load(string matchId);
    IReadOnlyList<MatchInput> Inputs(string matchId);
}

/// <summary>
/// The store in one SQLite file, in WAL mode. synchronous=FULL puts each input on the disk
/// before its commit returns, so a crash of the machine (not only of the process) loses no sent
/// message; NORMAL leaves the last commits to the operating system (a killed process loses none).
/// </summary>
internal sealed class SqliteMatchStore : IMatchStore
{
    public const int CurrentVersion = 1;

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand append;

    public SqliteMatchStore(string path, bool syncEveryInput = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode = WAL;");
        Execute(syncEveryInput ? "PRAGMA synchronous = FULL;" : "PRAGMA synchronous = NORMAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS matches (
                match_id TEXT PRIMARY KEY, version INTEGER NOT NULL, room TEXT NOT NULL, app_version TEXT NOT NULL,
                match_key TEXT NOT NULL, paid INTEGER NOT NULL, options BLOB NOT NULL, properties BLOB NOT NULL,
                setup BLOB NOT NULL, secret BLOB NOT NULL, seed INTEGER NOT NULL, offset_ticks INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS members (
                match_id TEXT NOT NULL, actor INTEGER NOT NULL, user_id TEXT NOT NULL, nick TEXT NOT NULL,
                entry_id INTEGER NOT NULL, client_seq INTEGER NOT NULL, PRIMARY KEY (match_id, actor)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS inputs (
                match_id TEXT NOT NULL, n INTEGER NOT NULL, kind INTEGER NOT NULL, seat INTEGER NOT NULL, actor INTEGER NOT NULL,
                client_seq INTEGER NOT NULL, intent BLOB, at_ticks INTEGER NOT NULL, PRIMARY KEY (match_id, n)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS alive (id INTEGER PRIMARY KEY CHECK (id = 1), at_ticks INTEGER NOT NULL);
            """);
        // A file of an older build has no room state: its matches come back with the room they started with.
        using (var columns = Command("SELECT COUNT(*) FROM pragma_table_info('matches') WHERE name = 'room_state'", null))
        {
            if ((long)columns.ExecuteScalar()! == 0)
            {
                Execute("ALTER TABLE matches ADD COLUMN room_state BLOB");
            }
        }
        append = connection.CreateCommand();
        append.CommandText = "INSERT INTO inputs (match_id, n, kind, seat, actor, client_seq, intent, at_ticks) VALUES ($m, $n, $k, $s, $a, $c, $i, $t)";
        foreach (var name in new[] { "$m", "$n", "$k", "$s", "$a", "$c", "$i", "$t" })
        {
            append.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        append.Prepare();
    }

    public void Begin(StoredMatch match, MatchInput start)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            Execute("""
                INSERT INTO matches (match_id, version, room, app_version, match_key, paid, options, properties, setup, secret, seed, offset_ticks, room_state)
                VALUES ($id, $v, $room, $app, $key, $paid, $o, $p, $setup, $secret, $seed, $off, $rs)
                """, tx, ("$id", match.MatchId), ("$v", match.Version), ("$room", match.Room), ("$app", match.AppVersion), ("$key", match.MatchKey),
                ("$paid", match.Paid ? 1 : 0), ("$o", match.Options), ("$p", match.Properties), ("$setup", match.Setup), ("$secret", match.Secret),
                ("$seed", match.Seed), ("$off", match.Offset.Ticks), ("$rs", (object?)match.RoomState ?? DBNull.Value));
            foreach (var m in match.Members)
            {
                Execute("INSERT INTO members (match_id, actor, user_id, nick, entry_id, client_seq) VALUES ($id, $a, $u, $n, $e, $c)", tx,
                    ("$id", match.MatchId), ("$a", m.Actor), ("$u", m.UserId), ("$n", m.NickName), ("$e", m.EntryId), ("$c", m.ClientSeq));
            }
            AppendLocked(match.MatchId, 0, start, tx);
            tx.Commit();
        }
    }

    public void Append(string matchId, long index, MatchInput input)
    {
        lock (gate)
        {
            // One statement in autocommit: one transaction, one fsync of the WAL.
            AppendLocked(matchId, index, input, null);
        }
    }

    public void SetOffset(string matchId, TimeSpan offset)
    {
        lock (gate)
        {
            Execute("UPDATE matches SET offset_ticks = $off WHERE match_id = $id", null, ("$off", offset.Ticks), ("$id", matchId));
        }
    }

    public void SetRoom(string matchId, byte[] roomState)
    {
        lock (gate)
        {
            Execute("UPDATE matches SET room_state = $rs WHERE match_id = $id", null, ("$rs", roomState), ("$id", matchId));
        }
    }

    public void Forget(string matchId)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            foreach (var table in new[] { "inputs", "members", "matches" })
            {
                Execute($"DELETE FROM {table} WHERE match_id = $id", tx, ("$id", matchId));
            }
            tx.Commit();
        }
    }

    public void Alive(DateTimeOffset at)
    {
        lock (gate)
        {
            Execute("INSERT INTO alive (id, at_ticks) VALUES (1, $t) ON CONFLICT (id) DO UPDATE SET at_ticks = excluded.at_ticks", null, ("$t", at.UtcTicks));
        }
    }

    public DateTimeOffset? LastAlive()
    {
        lock (gate)
        {
            using var command = Command("SELECT at_ticks FROM alive WHERE id = 1", null);
            return command.ExecuteScalar() is long ticks ? new DateTimeOffset(ticks, TimeSpan.Zero) : null;
        }
    }

    public IReadOnlyList<UnfinishedMatch> Unfinished()
    {
        lock (gate)
        {
            var found = new List<UnfinishedMatch>();
            using var command = Command("SELECT match_id, room, match_key, paid FROM matches ORDER BY match_id", null);
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    found.Add(new UnfinishedMatch(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3) != 0, [], []));
                }
            }
            for (var i = 0; i < found.Count; i++)
            {
                using var members = Command("SELECT entry_id, user_id FROM members WHERE match_id = $id ORDER BY actor", null, ("$id", found[i].MatchId));
                using var reader = members.ExecuteReader();
                found[i] = found[i].WithMembers(reader);
            }
            return found;
        }
    }

    public StoredMatch Load(string matchId)
    {
        lock (gate)
        {
            List<StoredMember> members;
            using (var command = Command("SELECT actor, user_id, nick, entry_id, client_seq FROM members WHERE match_id = $id ORDER BY actor", null, ("$id", matchId)))
            using (var reader = command.ExecuteReader())
            {
                members = StoredMatchRows.Members(reader);
            }
            using var match = Command($"SELECT {StoredMatchRows.MatchColumns} FROM matches WHERE match_id = $id", null, ("$id", matchId));
            using var row = match.ExecuteReader();
            return StoredMatchRows.Match(row, matchId, members);
        }
    }

    public IReadOnlyList<MatchInput> Inputs(string matchId)
    {
        lock (gate)
        {
            using var command = Command("SELECT n, kind, seat, actor, client_seq, intent, at_ticks FROM inputs WHERE match_id = $id ORDER BY n", null, ("$id", matchId));
            using var reader = command.ExecuteReader();
            return MatchInputRows.Read(reader, matchId);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            append.Dispose();
            connection.Dispose();
        }
    }

    private void AppendLocked(string matchId, long index, MatchInput input, SqliteTransaction? tx)
    {
        append.Transaction = tx;
        append.Parameters["$m"].Value = matchId;
        append.Parameters["$n"].Value = index;
        append.Parameters["$k"].Value = (int)input.Kind;
        append.Parameters["$s"].Value = input.Seat;
        append.Parameters["$a"].Value = input.Actor;
        append.Parameters["$c"].Value = input.ClientSeq;
        append.Parameters["$i"].Value = (object?)input.Intent ?? DBNull.Value;
        append.Parameters["$t"].Value = input.At.UtcTicks;
        append.ExecuteNonQuery();
    }

    private void Execute(string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] values)
    {
        using var command = Command(sql, tx, values);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx, params (string Name, object Value)[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in values)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
