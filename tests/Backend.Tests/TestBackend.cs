/*
 * Runs a real backend inside the test process and drives it over HTTP as a player, the room
 * service or the payment page would. TestBackend.StartAsync builds the options, starts the server
 * and hands back the object through which a test signs players up, deposits, joins contests and
 * reports matches. Most helpers go through PostAsync or ServiceAsync and return a Reply, which
 * holds the status, the body and, for JSON answers, the parsed root. The usual order is start,
 * SignUpAsync, DepositAsync, then PlayAsync, since a join needs the player's token and a report
 * needs the entry ids from the joins. Time for the backend comes from a ManualClock that tests
 * move by hand.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;

namespace LudoTarang.Backend.Tests;

/// <summary>
/// Stands still between calls to Advance, so expiry and delays can be tested without waiting. Only
/// GetUtcNow is replaced: timers and timestamps taken from the base TimeProvider still follow real
/// time.
/// </summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Database kinds to run against: SQLite always, PostgreSQL when LT_TEST_POSTGRES is set.</summary>
public static class Db
{
    /// <summary>
    /// Read once when the type is first used, so changing the variable later in the same process
    /// has no effect.
    /// </summary>
    public static readonly string? Postgres = Environment.GetEnvironmentVariable("LT_TEST_POSTGRES");

    public static IEnumerable<object[]> Kinds()
    {
        // Each row is the argument list of one theory case. An empty variable counts as unset, so
        // it adds no PostgreSQL case.
        yield return ["sqlite"];
        if (!string.IsNullOrEmpty(Postgres))
            yield return ["postgres"];
    }
}

/// <summary>A backend on 127.0.0.1 with an ephemeral port and a fresh database, plus a client for it.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// Shared by the whole test process and changed only through Interlocked, so tests running in
    /// parallel get different numbers. The random start makes a clash with numbers from an earlier
    /// run less likely.
    /// </summary>
    private static int _phone = Random.Shared.Next(100000, 900000);

    public required RunningBackend Running { get; init; }
    public required BackendOptions Options { get; init; }
    public required ManualClock Clock { get; init; }
    public HttpClient Http { get; } = new();

    /// <summary>Keep the data folder after disposal, for a restart on the same data.</summary>
    public bool KeepData { get; set; }
    public string BaseUrl => Running.BaseUrl;

    public static async Task<TestBackend> StartAsync(string kind, Action<BackendOptions>? configure = null)
    {
        // A new GUID per start keeps backends that run at the same time out of each other's data.
        var dir = Path.Combine(Path.GetTempPath(), "lt-backend-tests", Guid.NewGuid().ToString("N"));
        var options = new BackendOptions
        {
            DataDir = dir,
            Dev = true,
            Clock = new ManualClock(DateTimeOffset.UtcNow),
            OtpSendsPerAddress = 100_000,
        };
        // Only this kind sets Database; with any other kind it stays as the options define it, and
        // DisposeAsync uses that to decide about the data folder.
        if (kind == "postgres")
            options.Database = "postgres:" + await CreatePostgresDatabaseAsync();
        // Runs last so a test can override the defaults above. It must leave Clock a ManualClock,
        // because the overload called next casts it.
        configure?.Invoke(options);
        return await StartAsync(options);
    }

    /// <summary>
    /// Takes ready options, so a test can start again with those of an earlier backend; that one
    /// needs KeepData set before disposal if its folder is to survive. The cast of Clock throws for
    /// any other TimeProvider, and only after the server has started.
    /// </summary>
    public static async Task<TestBackend> StartAsync(BackendOptions options) => new()
    {
        Running = await BackendApp.StartAsync(options),
        Options = options,
        Clock = (ManualClock)options.Clock,
    };

    public static async Task<string> CreatePostgresDatabaseAsync()
    {
        // A database name can't be sent as an SQL parameter, so it is built from a fixed prefix
        // and 32 hex digits, which need no quoting and stay under PostgreSQL's 63-byte limit for
        // names.
        var name = "lt_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(Db.Postgres))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Keeps the server and login of the configured connection and swaps only the database. The
        // pool cap bounds how many connections one test backend can take from the shared server.
        return new NpgsqlConnectionStringBuilder(Db.Postgres) { Database = name, MaxPoolSize = 50 }.ConnectionString;
    }

    /// <summary>
    /// Gives a ten-digit number starting with 9. If the counter moves to 123457, D9 pads it to
    /// 000123457 and the result is 9000123457; the slice keeps the length at nine digits whatever
    /// the counter holds.
    /// </summary>
    public static string NewPhone() => "9" + Interlocked.Increment(ref _phone).ToString("D9")[^9..];

    /// <summary>
    /// The path is joined straight onto BaseUrl, which ends in a slash, so it must not begin with
    /// one. A null token sends no Authorization header, which is how calls before sign-in are made.
    /// </summary>
    public async Task<Reply> PostAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return await Reply.ReadAsync(response);
    }

    /// <summary>A client whose connections come from another loopback address (127.0.0.N), as a different caller.</summary>
    public static HttpClient ClientFrom(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            // An IPv4 socket, because the address bound below is an IPv4 loopback address.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address the backend sees; port 0 lets
                // the system pick a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream takes over the socket, so closing the connection closes it too.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the stream exists nothing else owns the socket, so a failed bind or
                // connect has to release it here.
                socket.Dispose();
                throw;
            }
        },
    });

    /// <summary>
    /// Sends to this backend through the given client, so the caller's address is that client's.
    /// The client stays the caller's to dispose.
    /// </summary>
    public async Task<Reply> PostFromAsync(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        using var response = await client.PostAsync(BaseUrl + path,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
        return await Reply.ReadAsync(response);
    }

    public async Task<Reply> GetAsync(string path)
    {
        using var response = await Http.GetAsync(BaseUrl + path);
        return await Reply.ReadAsync(response);
    }

    /// <summary>
    /// Takes the last message, so it relies on the inbox listing the newest at the end. With no
    /// message for the phone, Last throws.
    /// </summary>
    public async Task<string> LatestCodeAsync(string phone)
    {
        var inbox = await GetAsync("sms/inbox/" + phone);
        return inbox.Json.GetProperty("messages").EnumerateArray().Last().GetProperty("otp").GetString()!;
    }

    public sealed record Player(string Id, string Token, string Phone);

    public async Task<Player> SignUpAsync(string name = "Asha", string referCode = "", string? phone = null)
    {
        phone ??= NewPhone();
        (await PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"))).AssertOk();
        // The code can be read only after sendotp has succeeded. The verification value from this
        // reply is what registration needs as proof; if verifying fails, Text gives an empty
        // string and the message check below fails.
        var verified = await PostAsync("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", await LatestCodeAsync(phone)), ("purpose", "signup"));
        var r = await PostAsync("api/mobile/registration", null, ("device_token", "dev-1"), ("email", "a@example.com"),
            ("mobilenumber", phone), ("playername", name), ("refer_code", referCode), ("verification", verified.Text("verification")));
        Assert.Equal("User Created Successfully !", r.Text("message"));
        return new Player(r.Text("playerid"), r.Text("token"), phone);
    }

    /// <summary>A deposit through the payment page stand-in: open it, press Pay.</summary>
    public async Task DepositAsync(Player p, long amount, bool pay = true)
    {
        // The order id exists only in the returned HTML, so it is cut out of the form field; with
        // no match it becomes an empty string.
        var page = await Http.GetStringAsync($"{BaseUrl}payment/page?Player_ID={p.Id}&amount={amount}&name=T&email=t%40e.x&phone={p.Phone}");
        var order = System.Text.RegularExpressions.Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        using var confirm = await Http.PostAsync(BaseUrl + "payment/confirm",
            new FormUrlEncodedContent([new("order_id", order), new("action", pay ? "pay" : "cancel")]));
        // HttpClient follows redirects, so the request on the response holds the final address,
        // and its path tells whether the payment went through.
        Assert.Equal(HttpStatusCode.OK, confirm.StatusCode);
        Assert.EndsWith(pay ? "/payment/success" : "/payment/failed", confirm.RequestMessage!.RequestUri!.AbsolutePath);
    }

    public async Task<long> TotalAsync(Player p) =>
        (await PostAsync("api/player/details", p.Token, ("playerid", p.Id))).Json.GetProperty("playerdata").GetProperty("playcoin").GetInt64();

    /// <summary>
    /// All three balances come from one reply, so they belong to the same moment and can be
    /// compared as one value.
    /// </summary>
    public async Task<(long Deposit, long Winnings, long Bonus)> WalletAsync(Player p)
    {
        var d = (await PostAsync("api/player/details", p.Token, ("playerid", p.Id))).Json.GetProperty("playerdata");
        return (d.GetProperty("depositcoin").GetInt64(), d.GetProperty("wincoin").GetInt64(), d.GetProperty("refrelCoin").GetInt64());
    }

    /// <summary>A Ludo contest join; the key's fields are sent only when given.</summary>
    public Task<Reply> JoinLudoAsync(Player p, long fee, int? seats = null, string? code = null, string? variant = null, string? mode = null)
    {
        // Optional fields are left out rather than sent empty, so the backend's own defaults apply
        // to them.
        var fields = new List<(string, string)> { ("playerid", p.Id), ("bidamount", fee.ToString()), ("roomcode", ""), ("game_name", "Classic Mode") };
        if (seats is { } s) fields.Add(("seats", s.ToString()));
        if (code is not null) fields.Add(("private_code", code));
        if (variant is not null) fields.Add(("variant", variant));
        if (mode is not null) fields.Add(("mode", mode));
        return PostAsync("api/join/game", p.Token, [.. fields]);
    }

    /// <summary>A call of the room service: JSON body, the report key unless another (or none) is given.</summary>
    public async Task<Reply> ServiceAsync(string path, object body, string? key = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path) { Content = JsonContent.Create(body) };
        // A default argument must be a constant, so an empty key stands for this backend's
        // ReportKey. Null sends no header, and any other text is sent as it is, to test a wrong
        // key.
        if (key is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key.Length == 0 ? Options.ReportKey : key);
        using var response = await Http.SendAsync(request);
        return await Reply.ReadAsync(response);
    }

    /// <summary>
    /// The room name is derived from the match id here and in ReportAsync, so both calls name the
    /// same room.
    /// </summary>
    public Task<Reply> StartMatchAsync(string matchId, string matchKey, params long[] entries) =>
        ServiceAsync("api/match/start", new { room = "R-" + matchId, match_id = matchId, match_key = matchKey, entries });

    public Task<Reply> ReportAsync(string matchId, string matchKey, string outcome, object[] seats, int[] winners,
        object? leaguePoints = null, object? tournamentScore = null, string? key = "") =>
        ServiceAsync("api/match/report", new
        {
            room = "R-" + matchId,
            match_id = matchId,
            match_key = matchKey,
            outcome,
            seats,
            winners,
            league_points = leaguePoints,
            tournament_score = tournamentScore,
        }, key);

    /// <summary>
    /// The entry comes from the player's own join reply; pairing a player with another's reply
    /// would report the wrong entry.
    /// </summary>
    public static object Seat(Player p, Reply join, long points = 0, int place = 0) =>
        new { playerid = p.Id, bot = false, points, place, entry = EntryOf(join) };

    public static object BotSeat(long points = 0) => new { playerid = (string?)null, bot = true, points, place = 0, entry = 0 };

    /// <summary>The entry id an entry ticket names.</summary>
    public static long EntryOf(Reply join)
    {
        // The second dot-separated part is base64url, so its two special characters are mapped
        // back to those of plain base64. A reply without a ticket has no second part, and the
        // index throws.
        var payload = join.Text("entryticket").Split('.')[1].Replace('-', '+').Replace('_', '/');
        // Restores the dropped padding: a length of 22 leaves 2 over and gets two signs, while 24
        // gets none because of the outer remainder.
        payload += new string('=', (4 - payload.Length % 4) % 4);
        return JsonDocument.Parse(Convert.FromBase64String(payload)).RootElement.GetProperty("e").GetInt64();
    }

    /// <summary>
    /// A whole paid match: the humans join the key, the service claims their entries and reports the winners
    /// (seats: the humans in order, then the computer seats). Answers the report's reply.
    /// </summary>
    public async Task<Reply> PlayAsync(string matchId, Player[] humans, int bots, int[] winners, long fee = 10, string outcome = "win")
    {
        // Joins run one after another, which keeps joins[i] the reply of humans[i]; the seats
        // below depend on that.
        var joins = new List<Reply>();
        foreach (var h in humans)
            joins.Add((await JoinLudoAsync(h, fee, humans.Length + bots)).AssertOk());
        // One key serves the whole match, so the humans must have landed on the same one.
        var key = joins[0].Text("matchkey");
        (await StartMatchAsync(matchId, key, [.. joins.Select(EntryOf)])).AssertOk();
        // The winners are indexes into this array. With one human and one computer seat, [0] makes
        // the human win and [1] the computer.
        object[] seats = [.. humans.Select((h, i) => Seat(h, joins[i])), .. Enumerable.Range(0, bots).Select(_ => BotSeat())];
        return (await ReportAsync(matchId, key, outcome, seats, winners)).AssertOk();
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder is deleted, since files it holds open could block the
        // deletion. The folder is removed only when no Database was set and KeepData is false; an
        // IOException there is ignored so that cleanup can't fail a test.
        Http.Dispose();
        await Running.DisposeAsync();
        if (!KeepData && Options.Database is null)
            try { Directory.Delete(Options.DataDir, recursive: true); }
            catch (IOException) { }
    }
}

public sealed record Reply(HttpStatusCode Status, JsonElement Json, string Body)
{
    /// <summary>
    /// Only an application/json answer is parsed. For anything else Json keeps its default,
    /// undefined kind, and Text returns an empty string for every key, while Body still holds the
    /// raw text. Clone detaches the element from its document.
    /// </summary>
    public static async Task<Reply> ReadAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        JsonElement json = default;
        if (response.Content.Headers.ContentType?.MediaType == "application/json")
            json = JsonDocument.Parse(body).RootElement.Clone();
        return new Reply(response.StatusCode, json, body);
    }

    /// <summary>A value read through its text, as the client reads it: "null" for JSON null, "" when missing.</summary>
    public string Text(string key) =>
        Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty(key, out var v)
            ? v.ValueKind switch { JsonValueKind.String => v.GetString()!, JsonValueKind.Null => "null", _ => v.GetRawText() }
            : "";

    /// <summary>
    /// Returns the reply so a call can be checked and read in one expression. The body goes into
    /// the failure message, which shows why the backend refused.
    /// </summary>
    public Reply AssertOk()
    {
        Assert.True(Status == HttpStatusCode.OK, $"{(int)Status}: {Body}");
        return this;
    }
}
