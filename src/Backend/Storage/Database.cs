using System.Buffers.Binary;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LudoTarang.Backend.Storage;

public enum Dialect { Sqlite, Postgres }

/// <summary>Opens connections and runs write transactions; SQLite writers are serialised in-process.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly NpgsqlDataSource? _pg;

    public Dialect Dialect { get; }

    private Database(Dialect dialect, string connectionString)
    {
        Dialect = dialect;
        _connectionString = connectionString;
        if (dialect == Dialect.Postgres)
            _pg = NpgsqlDataSource.Create(connectionString);
    }

    static Database()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    public static Database Open(BackendOptions options)
    {
        var source = options.Database;
        if (string.IsNullOrWhiteSpace(source))
            source = "sqlite:" + Path.Combine(options.DataDir, "backend.db");
        if (source.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase))
            return new Database(Dialect.Postgres, source["postgres:".Length..]);
        if (source.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase))
        {
            var path = Path.GetFullPath(source["sqlite:".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
                ForeignKeys = true,
            }.ToString();
            return new Database(Dialect.Sqlite, cs);
        }
        throw new ArgumentException("Database must be \"sqlite:PATH\" or \"postgres:CONNECTION-STRING\".");
    }

    /// <summary>Row lock suffix for a SELECT inside a write transaction.</summary>
    public string ForUpdate => Dialect == Dialect.Postgres ? " FOR UPDATE" : "";

    /// <summary>Shared row lock suffix: holds off a writer of the row (a settlement) without excluding other readers.</summary>
    public string ForShare => Dialect == Dialect.Postgres ? " FOR SHARE" : "";

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg is not null)
            return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        if (!_walSet)
        {
            await PragmaAsync(c, "PRAGMA journal_mode=WAL;");
            _walSet = true;
        }
        return c;
    }

    private volatile bool _walSet;

    private static async Task PragmaAsync(DbConnection c, string pragma)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = pragma;
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await OpenAsync();
        return await work(c);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; it commits unless the work throws.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (Dialect == Dialect.Sqlite)
            await _writeGate.WaitAsync();
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                await using var c = await OpenAsync();
                await using var tx = await c.BeginTransactionAsync();
                try
                {
                    var result = await work(c, tx);
                    await tx.CommitAsync();
                    return result;
                }
                catch (PostgresException e) when (attempt < 5 && e.SqlState is "40001" or "40P01")
                {
                    await tx.RollbackAsync();
                }
            }
        }
        finally
        {
            if (Dialect == Dialect.Sqlite)
                _writeGate.Release();
        }
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work) =>
        WriteAsync<bool>(async (c, tx) => { await work(c, tx); return true; });

    /// <summary>
    /// Serialises, on PostgreSQL, the transactions that count rows for one key and then insert (codes per number or
    /// per address); it holds until the transaction ends. SQLite writers are serialised already.
    /// </summary>
    public async Task SerialiseAsync(DbConnection c, DbTransaction tx, string key)
    {
        if (Dialect != Dialect.Postgres)
            return;
        await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@lockKey)", new { lockKey = LockKey(key) }, tx);
    }

    private static long LockKey(string key) => BinaryPrimitives.ReadInt64BigEndian(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> _exclusiveGates = new();

    /// <summary>
    /// Runs <paramref name="work"/> unless another holder of <paramref name="key"/> is running it, in this process or, on
    /// PostgreSQL, in any process on the same database (a session advisory lock, let go when the work ends or the
    /// connection dies). False when it was busy and nothing ran.
    /// </summary>
    public async Task<bool> TryExclusiveAsync(string key, Func<Task> work)
    {
        var gate = _exclusiveGates.GetOrAdd(key, _ => new SemaphoreSlim(1, 1));
        if (!await gate.WaitAsync(0))
            return false;
        try
        {
            if (_pg is null)
            {
                await work();
                return true;
            }
            await using var c = await _pg.OpenConnectionAsync();
            var lockKey = LockKey(key);
            if (!await c.ExecuteScalarAsync<bool>("SELECT pg_try_advisory_lock(@lockKey)", new { lockKey }))
                return false;
            try
            {
                await work();
                return true;
            }
            finally
            {
                await c.ExecuteAsync("SELECT pg_advisory_unlock(@lockKey)", new { lockKey });
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The database cannot be reached or cannot take work now (as opposed to a fault in a query).</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                                || pg.SqlState.StartsWith("57P", StringComparison.Ordinal) || pg.SqlState == "3D000",
        NpgsqlException => true,
        SqliteException sq => (sq.SqliteErrorCode & 0xFF) is 5 or 6 or 8 or 10 or 13 or 14 or 26,
        TimeoutException => true,
        _ => e.InnerException is { } inner && IsOutage(inner),
    };

    public static bool IsUniqueViolation(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState == "23505",
        SqliteException sq => sq.SqliteErrorCode == 19,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (_pg is not null)
            await _pg.DisposeAsync();
        else
            SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        foreach (var gate in _exclusiveGates.Values)
            gate.Dispose();
    }
}
