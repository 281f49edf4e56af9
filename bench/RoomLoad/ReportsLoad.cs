/*
 * Measures how fast the backend settles match reports, once per database kind. RunAsync picks the
 * kinds; RunOnceAsync starts a backend, creates funded players, plays the rounds and prints one
 * result line. Its local functions Post and SignUp act as game clients, while claims and reports
 * go through HttpMatchBackend over the same HttpClient. Parallel tasks share the player and entry
 * arrays, where a task writes only its own index, and the latency list, which is locked. Within a
 * round, joins must finish before claims and claims before reports, because each phase needs what
 * the one before it left in the backend.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Match;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

/// <summary>
/// Result reports with settlement, as the room service sends them, against the real backend in this
/// process: players sign up and pay in, every round each joins a four-seat ₹10 contest through
/// api/join/game, the entries of each room are claimed (api/match/start) and then every room's
/// report (api/match/report) goes out through <see cref="HttpMatchBackend"/>, a fixed number at a
/// time. Only the report phase is timed. SQLite always; PostgreSQL with --database postgres:CONN or
/// when LT_TEST_POSTGRES is set (a fresh database is made there).
/// </summary>
internal static class ReportsLoad
{
    /// <summary>
    /// Also the width of a room's slice of player indexes, so the player count must be a multiple
    /// of it.
    /// </summary>
    private const int Seats = 4;
    private const long Fee = 10;

    public static async Task<int> RunAsync(Args a)
    {
        var kinds = new List<string> { "sqlite" };
        var explicitDb = a.Get("database", "");
        var pgRoot = Environment.GetEnvironmentVariable("LT_TEST_POSTGRES");
        // Either source adds the PostgreSQL run. A --database value without the postgres: prefix
        // does not, so only SQLite runs then unless the variable is set.
        if (explicitDb.StartsWith("postgres:") || !string.IsNullOrEmpty(pgRoot))
        {
            kinds.Add("postgres");
        }
        foreach (var kind in kinds)
        {
            string? database = null;
            if (kind == "postgres")
            {
                // An explicit connection wins and is used as it stands, without creating a
                // database. The other branch is reached only when pgRoot is non-empty, which is
                // why the null-forgiving mark holds.
                database = explicitDb.StartsWith("postgres:") ? explicitDb : "postgres:" + await CreatePostgresDatabaseAsync(pgRoot!);
            }
            await RunOnceAsync(kind, database, a);
        }
        return 0;
    }

    private static async Task RunOnceAsync(string kind, string? database, Args a)
    {
        var players = a.Int("players", 400);
        // Rounds down to whole rooms: 402 players leave a remainder of 2 and become 400. Fewer
        // than four become zero, and the rounds then run empty.
        players -= players % Seats;
        var rounds = a.Int("rounds", 5);
        var concurrency = a.Int("concurrency", 32);
        var dir = Path.Combine(Path.GetTempPath(), "lt-room-reports", Guid.NewGuid().ToString("N"));
        // The send limit per address is lifted because the sign-ups all come from this one
        // machine.
        var options = new BackendOptions { DataDir = dir, Dev = true, OtpSendsPerAddress = int.MaxValue, Database = database };
        await using var backend = await BackendApp.StartAsync(options);
        var root = new Uri(backend.BaseUrl);
        // The host must be a literal loopback IP address; a host name fails to parse and is
        // refused as well.
        if (!IPAddress.TryParse(root.Host, out var host) || !IPAddress.IsLoopback(host))
        {
            throw new InvalidOperationException("load goes to 127.0.0.1 only");
        }
        // The connection limit never drops below 64, so requests do not queue for a connection: 32
        // at a time gives 64, 128 at a time gives 128.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(concurrency, 64), PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        var service = new HttpMatchBackend(new RoomServiceOptions { BackendUrl = backend.BaseUrl, ReportKey = backend.ReportKey }, http);
        Console.WriteLine($"== reports on {kind} == backend {root}");

        // The path has no leading slash because root already ends with one. The status code is not
        // examined, so an error reply surfaces when the caller asks for a property the JSON lacks
        // and GetProperty throws.
        async Task<JsonElement> Post(string path, string? token, params (string, string)[] fields)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, root + path)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            if (token is not null)
            {
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }
            using var res = await http.SendAsync(req);
            return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        // The random start makes a clash with numbers left in a reused database less likely. The
        // atomic increment keeps numbers distinct within a run: a seed of 41 becomes 42 and gives
        // 7000000042, ten digits.
        var phoneSeed = Random.Shared.Next(0, 90_000_000);
        async Task<(string Id, string Token)> SignUp()
        {
            var phone = "7" + Interlocked.Increment(ref phoneSeed).ToString("D9");
            await Post("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"));
            var inbox = JsonDocument.Parse(await http.GetStringAsync(root + "sms/inbox/" + phone)).RootElement;
            // The newest code is taken to be the last message in the inbox.
            var otp = inbox.GetProperty("messages").EnumerateArray().Last().GetProperty("otp").GetString()!;
            var proof = (await Post("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", otp), ("purpose", "signup"))).GetProperty("verification").GetString()!;
            var r = await Post("api/mobile/registration", null, ("device_token", "load"), ("email", "l@o.ad"), ("mobilenumber", phone),
                ("playername", "Load"), ("refer_code", ""), ("verification", proof));
            var id = r.GetProperty("playerid").GetString()!;
            // The order id exists only in the page's HTML, so it is cut out of the hidden form
            // field and posted back to confirm the payment.
            var page = await http.GetStringAsync($"{root}payment/page?Player_ID={id}&amount=100000&name=L&email=&phone=");
            var order = Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
            (await http.PostAsync(root + "payment/confirm", new FormUrlEncodedContent([new("order_id", order), new("action", "pay")]))).Dispose();
            return (id, r.GetProperty("token").GetString()!);
        }

        var setup = Stopwatch.StartNew();
        // A player's index here is its identity for the whole run: entries and room members refer
        // to the same k.
        var list = new (string Id, string Token)[players];
        await Batch.ForAll(Enumerable.Range(0, players).ToArray(), 16, async k => list[k] = await SignUp());
        Console.WriteLine($"{players} players signed up and paid in after {setup.Elapsed.TotalSeconds:F1} s");

        var latencies = new List<double>();
        var reportSeconds = 0.0;
        long reports = 0, errors = 0;
        for (var round = 0; round < rounds; round++)
        {
            // Entries through the join path, then each room's claim, as the service claims before a match starts.
            var entries = new (string Key, long Entry)[players];
            await Batch.ForAll(Enumerable.Range(0, players).ToArray(), concurrency, async k =>
            {
                var join = await Post("api/join/game", list[k].Token, ("playerid", list[k].Id), ("bidamount", Fee.ToString()), ("roomcode", ""),
                    ("game_name", "Classic Mode"), ("seats", Seats.ToString()));
                entries[k] = (join.GetProperty("matchkey").GetString()!, EntryOf(join.GetProperty("entryticket").GetString()!));
            });
            // Rooms are cut from player order, so room 2 holds indexes 8 to 11. The Guid keeps
            // match ids distinct across runs on one database.
            var matches = Enumerable.Range(0, players / Seats).Select(m => new
            {
                Id = $"r{round}m{m}-{Guid.NewGuid():N}",
                Room = $"room-{round}-{m}",
                Members = Enumerable.Range(m * Seats, Seats).ToArray(),
            }).ToArray();
            await Batch.ForAll(matches, concurrency, async m =>
            {
                // The first member's match key stands for the whole room, whose players joined
                // with the same fee, mode and seat count.
                var claim = await service.StartAsync(new MatchClaimRequest(m.Room, m.Id, entries[m.Members[0]].Key, m.Members.Select(k => entries[k].Entry).ToArray()), default);
                // A short claim is counted, but the room's report still goes out, so one room can
                // add two errors.
                if (claim.Claimed.Length != Seats)
                {
                    Interlocked.Increment(ref errors);
                }
            });
            // Started after the last claim, so joins and claims stay out of the reported rate.
            var phase = Stopwatch.StartNew();
            await Batch.ForAll(matches, concurrency, async m =>
            {
                // Seat 0 gets 100 and 1, seat 3 gets 70 and 4. This order must agree with the
                // winner index [0] in the report and with the prize check below.
                var seats = m.Members.Select((k, i) => new MatchReportSeat(list[k].Id, false, 100 - i * 10, i + 1, entries[k].Entry)).ToArray();
                var report = new MatchReport(m.Room, m.Id, entries[m.Members[0]].Key, "win", seats, [0], null, null);
                var t = Stopwatch.GetTimestamp();
                var prizes = await service.ReportAsync(report, default);
                // Taken before the lock, so waiting for other tasks does not count as latency.
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                lock (latencies)
                {
                    latencies.Add(ms);
                }
                // The winner is paid and nobody else is.
                if (prizes[0] <= 0 || prizes.Skip(1).Any(p => p != 0))
                {
                    Interlocked.Increment(ref errors);
                }
                Interlocked.Increment(ref reports);
            });
            reportSeconds += phase.Elapsed.TotalSeconds;
        }
        latencies.Sort();
        // Needs the sorted list. With 500 reports, p99 reads index 495 and p50 index 250; the Min
        // keeps a q of 1 inside the list.
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        var mismatches = (await LedgerCheck.FindMismatchesAsync(backend.Services.GetRequiredService<Database>())).Count;
        Console.WriteLine($"reports on {kind}: {reports} four-seat reports settled in {reportSeconds:F2} s = {reports / reportSeconds:F0} reports/s "
            + $"({concurrency} at a time), p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms; wrong or failed {errors}; ledger mismatches {mismatches}");
        // The backend is disposed only when this method returns, so its files may still be open
        // here. A failed delete leaves the folder behind instead of failing the run.
        try
        {
            if (database is null)
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The entry id an entry ticket names (its payload part, read without the key).</summary>
    private static long EntryOf(string ticket)
    {
        // Turns base64url back into plain base64. Padding is restored to a multiple of four:
        // length 10 gets two signs, and the outer remainder makes length 12 get none instead of
        // four.
        var payload = ticket.Split('.')[1].Replace('-', '+').Replace('_', '/');
        payload += new string('=', (4 - payload.Length % 4) % 4);
        return JsonDocument.Parse(Convert.FromBase64String(payload)).RootElement.GetProperty("e").GetInt64();
    }

    private static async Task<string> CreatePostgresDatabaseAsync(string rootConnection)
    {
        // A database name cannot be a command parameter, so it is built from hex digits that need
        // no quoting. Its 43 characters fit PostgreSQL's limit of 63.
        var name = "lt_reports_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(rootConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Keeps the root connection's server and login, changing only the database and pool size.
        // The caller adds the postgres: prefix.
        return new NpgsqlConnectionStringBuilder(rootConnection) { Database = name, MaxPoolSize = 50 }.ConnectionString;
    }
}
