/*
 * Stores each match as one row in room_matches, one row per player in room_match_members and a
 * numbered log in room_match_inputs. Begin writes the match, its members and input 0 together,
 * Append adds the inputs after that, and Forget deletes from all three tables. To resume a match,
 * Unfinished finds its id, Load returns the match with its members and Inputs returns the log in
 * order. The methods that touch the tables each take a connection from the shared data source and
 * give it back, so the database alone carries state from one call to the next.
 */
using LudoTarang.RoomService.Server;
using Npgsql;

namespace LudoTarang.RoomService.Cluster;

/// <summary>
/// The match input log of <see cref="SqliteMatchStore"/> in PostgreSQL, shared by every node of a
/// cluster: the node that activates a room's grain replays the room's match from here. Each write
/// commits before it returns (PostgreSQL's own durability: the WAL is flushed at commit). The key
/// (match, input number) makes a second writer of one match fail instead of forking the log.
/// </summary>
internal sealed class PostgresMatchStore : IMatchStore
{
    private readonly NpgsqlDataSource source;
    private readonly string node;
    /// <summary>
    /// Kept beside the data source because Problem opens a connection with different settings.
    /// </summary>
    private readonly string connectionString;

    /// <param name="node">This node's name, kept with each match it holds, so an operator can tell where a match is.</param>
    public PostgresMatchStore(string connectionString, string node)
    {
        this.node = node;
        this.connectionString = connectionString;
        source = NpgsqlDataSource.Create(connectionString);
        // The schema is set up in the constructor, so creating the store fails if the database
        // cannot be reached.
        using var c = source.OpenConnection();
        using var tx = c.BeginTransaction();
        // Nodes starting together would race on CREATE TABLE; one at a time under a lock of the transaction.
        Execute(c, tx, "SELECT pg_advisory_xact_lock(74211501)");
        // Runs at every start, so each statement must do nothing when its work is already done.
        // The ALTERs bring a table without these columns up to date: node has a default because
        // existing rows need a value for NOT NULL, while room_state may stay null.
        Execute(c, tx, """
            CREATE TABLE IF NOT EXISTS room_matches (
                match_id TEXT PRIMARY KEY, version INTEGER NOT NULL, room TEXT NOT NULL, app_version TEXT NOT NULL,
                match_key TEXT NOT NULL, paid BOOLEAN NOT NULL, options BYTEA NOT NULL, properties BYTEA NOT NULL,
                setup BYTEA NOT NULL, secret BYTEA NOT NULL, seed INTEGER NOT NULL, offset_ticks BIGINT NOT NULL);
            ALTER TABLE room_matches ADD COLUMN IF NOT EXISTS node TEXT NOT NULL DEFAULT '';
            ALTER TABLE room_matches ADD COLUMN IF NOT EXISTS room_state BYTEA;
            CREATE INDEX IF NOT EXISTS room_matches_room ON room_matches (app_version, room);
            CREATE TABLE IF NOT EXISTS room_match_members (
                match_id TEXT NOT NULL, actor INTEGER NOT NULL, user_id TEXT NOT NULL, nick TEXT NOT NULL,
                entry_id BIGINT NOT NULL, client_seq BIGINT NOT NULL, PRIMARY KEY (match_id, actor));
            CREATE TABLE IF NOT EXISTS room_match_inputs (
                match_id TEXT NOT NULL, n BIGINT NOT NULL, kind INTEGER NOT NULL, seat INTEGER NOT NULL, actor INTEGER NOT NULL,
                client_seq BIGINT NOT NULL, intent BYTEA, at_ticks BIGINT NOT NULL, PRIMARY KEY (match_id, n));
            """);
        // The commit also releases the advisory lock, so the next node to get it sees the finished
        // tables.
        tx.Commit();
    }

    public void Begin(StoredMatch match, MatchInput start)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // A match id that is already stored breaks the primary key and throws; nothing of the
        // second Begin remains, as the transaction is not committed.
        Execute(c, tx, """
            INSERT INTO room_matches (match_id, version, room, app_version, match_key, paid, options, properties, setup, secret, seed, offset_ticks, node, room_state)
            VALUES (@id, @v, @room, @app, @key, @paid, @o, @p, @setup, @secret, @seed, @off, @node, @rs)
            """, ("node", node), ("id", match.MatchId), ("v", match.Version), ("room", match.Room), ("app", match.AppVersion), ("key", match.MatchKey),
            ("paid", match.Paid), ("o", match.Options), ("p", match.Properties), ("setup", match.Setup), ("secret", match.Secret),
            ("seed", match.Seed), ("off", match.Offset.Ticks), ("rs", (object?)match.RoomState ?? DBNull.Value));
        foreach (var m in match.Members)
        {
            Execute(c, tx, "INSERT INTO room_match_members (match_id, actor, user_id, nick, entry_id, client_seq) VALUES (@id, @a, @u, @n, @e, @c)",
                ("id", match.MatchId), ("a", m.Actor), ("u", m.UserId), ("n", m.NickName), ("e", m.EntryId), ("c", m.ClientSeq));
        }
        // The start takes number 0, so the numbers passed to Append go on from 1. The caller
        // counts them; nothing here checks for gaps.
        Insert(c, tx, match.MatchId, 0, start);
        tx.Commit();
    }

    public void Append(string matchId, long index, MatchInput input)
    {
        using var c = Open();
        // Without a transaction the single INSERT commits by itself. If two nodes both write input
        // 42 of one match, the second gets a unique key violation as an exception and must not
        // carry on with that match.
        Insert(c, null, matchId, index, input);
    }

    /// <summary>This node holds the match from now on.</summary>
    public void TakeOver(string matchId)
    {
        // Only records the holder: no UPDATE or INSERT here checks the node column, so it does not
        // stop another node from writing. An unknown match id changes no row and raises no error.
        using var c = Open();
        Execute(c, null, "UPDATE room_matches SET node = @node WHERE match_id = @id", ("node", node), ("id", matchId));
    }

    public void SetOffset(string matchId, TimeSpan offset)
    {
        using var c = Open();
        // Replaces the earlier offset rather than adding to it. Stored in ticks of 100 ns, so 1.5
        // seconds is 15,000,000.
        Execute(c, null, "UPDATE room_matches SET offset_ticks = @off WHERE match_id = @id", ("off", offset.Ticks), ("id", matchId));
    }

    public void SetRoom(string matchId, byte[] roomState)
    {
        using var c = Open();
        // Overwrites the whole state, so the caller has to pass all of it and not just what
        // changed.
        Execute(c, null, "UPDATE room_matches SET room_state = @rs WHERE match_id = @id", ("rs", roomState), ("id", matchId));
    }

    public void Forget(string matchId)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The tables have no foreign keys, so nothing cascades and each is cleared by name; the
        // transaction makes all of it go or none. A table name cannot be a parameter, so it is
        // written into the SQL, from this fixed list only.
        foreach (var table in new[] { "room_match_inputs", "room_match_members", "room_matches" })
        {
            Execute(c, tx, $"DELETE FROM {table} WHERE match_id = @id", ("id", matchId));
        }
        tx.Commit();
    }

    // A shared store has no one service's last sign of life: a match taken over gives back the time since its last input.
    public void Alive(DateTimeOffset at)
    {
    }

    public DateTimeOffset? LastAlive() => null;

    /// <summary>
    /// Two nulls switch both filters off: the matches of every room and version.
    /// </summary>
    public IReadOnlyList<UnfinishedMatch> Unfinished() => Unfinished(null, null);

    /// <summary>The stored matches of one room of one client version (one, unless an old one is still being voided).</summary>
    public IReadOnlyList<UnfinishedMatch> Unfinished(string? appVersion, string? room)
    {
        using var c = Open();
        var found = new List<UnfinishedMatch>();
        // A null argument turns its condition off, so a version with a null room finds that
        // version's matches in all rooms. The ::text casts are needed because a bare NULL
        // parameter gives PostgreSQL no type to work with.
        using (var command = Command(c, null, """
            SELECT match_id, room, match_key, paid FROM room_matches
            WHERE (@app::text IS NULL OR app_version = @app) AND (@room::text IS NULL OR room = @room) ORDER BY match_id
            """, ("app", (object?)appVersion ?? DBNull.Value), ("room", (object?)room ?? DBNull.Value)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                found.Add(new UnfinishedMatch(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetBoolean(3), [], []));
            }
        }
        // Runs only after the first reader is closed, since an Npgsql connection serves one open
        // reader at a time. It goes by index because each element is replaced by a copy that has
        // its members.
        for (var i = 0; i < found.Count; i++)
        {
            using var members = Command(c, null, "SELECT entry_id, user_id FROM room_match_members WHERE match_id = @id ORDER BY actor", ("id", found[i].MatchId));
            using var reader = members.ExecuteReader();
            found[i] = found[i].WithMembers(reader);
        }
        return found;
    }

    public StoredMatch Load(string matchId)
    {
        using var c = Open();
        List<StoredMember> members;
        // The block closes this reader before the next command uses the same connection.
        using (var command = Command(c, null, "SELECT actor, user_id, nick, entry_id, client_seq FROM room_match_members WHERE match_id = @id ORDER BY actor", ("id", matchId)))
        using (var reader = command.ExecuteReader())
        {
            members = StoredMatchRows.Members(reader);
        }
        // The column list belongs to StoredMatchRows, which also reads the row, so the two have to
        // change together.
        using var match = Command(c, null, $"SELECT {StoredMatchRows.MatchColumns} FROM room_matches WHERE match_id = @id", ("id", matchId));
        using var row = match.ExecuteReader();
        return StoredMatchRows.Match(row, matchId, members);
    }

    public IReadOnlyList<MatchInput> Inputs(string matchId)
    {
        using var c = Open();
        // A replay depends on the inputs coming in the order they were written, and without ORDER
        // BY the database promises none.
        using var command = Command(c, null, "SELECT n, kind, seat, actor, client_seq, intent, at_ticks FROM room_match_inputs WHERE match_id = @id ORDER BY n", ("id", matchId));
        using var reader = command.ExecuteReader();
        return MatchInputRows.Read(reader, matchId);
    }

    /// <summary>Why PostgreSQL cannot be reached within a few seconds, on a connection of its own; null when it answers.</summary>
    public string? Problem()
    {
        try
        {
            // Not pooled, so the check really connects and does not wait for a free connection or
            // reuse an old one. Connecting and the query have 3 seconds each.
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 3, Pooling = false }.ConnectionString);
            c.Open();
            using var command = new NpgsqlCommand("SELECT 1", c) { CommandTimeout = 3 };
            command.ExecuteScalar();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            // Only failures to connect or answer become text; any other exception reaches the
            // caller.
            return e.Message;
        }
    }

    public void Dispose() => source.Dispose();

    private NpgsqlConnection Open() => source.OpenConnection();

    /// <summary>
    /// With a null transaction the row commits at once; Begin passes its own so the start stands or
    /// falls with the match. The time is stored as UTC ticks, so 14:00 at +02:00 is kept as 12:00
    /// UTC and the offset is lost.
    /// </summary>
    private static void Insert(NpgsqlConnection c, NpgsqlTransaction? tx, string matchId, long index, MatchInput input) =>
        Execute(c, tx, "INSERT INTO room_match_inputs (match_id, n, kind, seat, actor, client_seq, intent, at_ticks) VALUES (@m, @n, @k, @s, @a, @c, @i, @t)",
            ("m", matchId), ("n", index), ("k", (int)input.Kind), ("s", input.Seat), ("a", input.Actor), ("c", input.ClientSeq),
            ("i", (object?)input.Intent ?? DBNull.Value), ("t", input.At.UtcTicks));

    /// <summary>
    /// The number of rows changed is dropped, so callers cannot tell an update that matched
    /// nothing.
    /// </summary>
    private static void Execute(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        using var command = Command(c, tx, sql, values);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. Values are bound by name, so their order is free, and an
    /// SQL NULL has to be passed as DBNull.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        var command = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in values)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
