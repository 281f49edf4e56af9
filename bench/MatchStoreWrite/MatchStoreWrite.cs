/*
 * Times single-row inserts into a fresh SQLite file, once for each synchronous level, and prints
 * the mean and percentiles. Each insert runs outside an explicit transaction, so it commits by
 * itself and its time includes whatever syncing that level asks for.
 */
#:package Microsoft.Data.Sqlite@10.0.15
// The cost of one stored match input (the room service's SqliteMatchStore write), per SQLite sync level.
// Run: dotnet run bench/MatchStoreWrite/MatchStoreWrite.cs
using System.Diagnostics;
using Microsoft.Data.Sqlite;

// The store's per-input write: one prepared INSERT in autocommit, WAL, per synchronous mode.
foreach (var sync in new[] { "FULL", "NORMAL", "OFF" })
{
    var path = Path.Combine(Path.GetTempPath(), $"durable15-bench-{sync}.db");
    // The WAL and shared-memory files go too, since CREATE TABLE needs a database without the
    // table. File.Delete accepts a missing file.
    foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
    using var c = new SqliteConnection($"Data Source={path};Pooling=False");
    c.Open();
    using (var p = c.CreateCommand())
    {
        p.CommandText = $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {sync}; CREATE TABLE inputs (match_id TEXT NOT NULL, n INTEGER NOT NULL, kind INTEGER NOT NULL, seat INTEGER NOT NULL, actor INTEGER NOT NULL, client_seq INTEGER NOT NULL, intent BLOB, at_ticks INTEGER NOT NULL, PRIMARY KEY (match_id, n)) WITHOUT ROWID;";
        p.ExecuteNonQuery();
    }
    using var cmd = c.CreateCommand();
    cmd.CommandText = "INSERT INTO inputs (match_id, n, kind, seat, actor, client_seq, intent, at_ticks) VALUES ($m, $n, 1, 0, 1, $n, $i, $n)";
    cmd.Parameters.Add(new SqliteParameter("$m", "0123456789abcdef01234567"));
    var n = cmd.Parameters.Add(new SqliteParameter("$n", 0L));
    cmd.Parameters.Add(new SqliteParameter("$i", new byte[] { 0x93, 0x01, 0xc0, 0x00 }));
    cmd.Prepare();
    const int count = 5000;
    // Untimed inserts warm up the statement and the file. They use n 0 to 199, so the timed ones
    // start at 200 to keep the primary key unique.
    for (var i = 0; i < 200; i++) { n.Value = (long)i; cmd.ExecuteNonQuery(); }
    var times = new double[count];
    var all = Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
    {
        var t = Stopwatch.GetTimestamp();
        n.Value = (long)(i + 200);
        cmd.ExecuteNonQuery();
        times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
    }
    Array.Sort(times);
    // Once sorted, the percentiles are plain positions: of 5000 times, p50 is index 2500 and p99
    // index 4950.
    Console.WriteLine($"synchronous={sync}: {count} inputs, mean {all.Elapsed.TotalMicroseconds / count:F1} us, p50 {times[count / 2]:F1} us, p99 {times[count * 99 / 100]:F1} us");
}
