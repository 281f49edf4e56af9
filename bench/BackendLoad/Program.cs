/*
 * Loads a backend over HTTP and prints throughput, latency percentiles and errors. The arguments
 * choose the target: an in-process backend, or a running one named by url, and in both cases the
 * address must be loopback. One HttpClient serves the setup and the load. The details scenario has
 * many workers asking for one player's details, and any other scenario name gives each player a
 * worker that repeats an entry fee and a win claim, then checks the balances. Workers write only
 * to their own slots, which are read after Task.WhenAll, while the shared error count goes through
 * Interlocked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using LudoTarang.Backend.Storage;
using Microsoft.Extensions.DependencyInjection;

// Load generator for the backend, loopback only.
//   dotnet run -c Release --project bench/BackendLoad -- --scenario details --connections 256 --seconds 10 [--database postgres:CONN]
//   dotnet run -c Release --project bench/BackendLoad -- --scenario fee-claim --players 100 --seconds 10
var arg = new Dictionary<string, string>();
// Reads name and value pairs, so "--players 50" stores players = "50". A last name without a value
// is ignored, and a repeated name keeps its last value.
for (var i = 0; i + 1 < args.Length; i += 2)
    arg[args[i].TrimStart('-')] = args[i + 1];
var scenario = arg.GetValueOrDefault("scenario", "details");
var connections = int.Parse(arg.GetValueOrDefault("connections", "256"));
var players = int.Parse(arg.GetValueOrDefault("players", "100"));
var seconds = double.Parse(arg.GetValueOrDefault("seconds", "10"), System.Globalization.CultureInfo.InvariantCulture);

var dir = Path.Combine(Path.GetTempPath(), "lt-backend-load", Guid.NewGuid().ToString("N"));
// All sign-ups come from the same loopback address, so the OTP limit per address is lifted to let
// them through.
var options = new BackendOptions { DataDir = dir, Dev = true, OtpSendsPerAddress = int.MaxValue, Database = arg.GetValueOrDefault("database") };
// --url points at a server started separately with --dev (its SMS inbox signs the players up).
await using var backend = arg.ContainsKey("url") ? null : await BackendApp.StartAsync(options);
var root = new Uri(arg.GetValueOrDefault("url") ?? backend!.BaseUrl);
// Runs before the first request. The host must be a literal address: a name such as localhost does
// not parse and is refused.
if (!IPAddress.TryParse(root.Host, out var host) || !IPAddress.IsLoopback(host))
    throw new InvalidOperationException("load goes to 127.0.0.1 only");

// The pool needs a connection for each worker. With fewer, requests would queue inside the client
// and that wait would be measured as backend latency.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(connections, players), PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
Console.WriteLine($"backend {root} database {(backend is null ? "(external)" : options.Database ?? "sqlite (file)")}");

// Paths carry no leading slash because root prints with a trailing one. The status code is not
// checked here, so callers judge by the JSON, and a body that is not JSON throws.
async Task<JsonElement> Post(string path, string? token, params (string, string)[] fields)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, root + path)
    {
        Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
    };
    if (token is not null)
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var res = await http.SendAsync(req);
    var body = await res.Content.ReadAsStringAsync();
    return JsonDocument.Parse(body).RootElement.Clone();
}

// The random start makes it unlikely that two runs against the same server share numbers. Padding
// keeps the length fixed: a seed of 41 is raised to 42 and gives 8000000042.
var phoneSeed = Random.Shared.Next(0, 90_000_000);
// The four calls depend on each other: the code is sent, read back from the SMS inbox, exchanged
// for a proof, and the proof is handed to registration, which returns the id and bearer token.
async Task<(string Id, string Token)> SignUp()
{
    var phone = "8" + Interlocked.Increment(ref phoneSeed).ToString("D9");
    await Post("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"));
    var inbox = JsonDocument.Parse(await http.GetStringAsync(root + "sms/inbox/" + phone)).RootElement;
    var otp = inbox.GetProperty("messages").EnumerateArray().Last().GetProperty("otp").GetString()!;
    var proof = (await Post("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", otp), ("purpose", "signup"))).GetProperty("verification").GetString()!;
    var r = await Post("api/mobile/registration", null, ("device_token", "load"), ("email", "l@o.ad"), ("mobilenumber", phone),
        ("playername", "Load"), ("refer_code", ""), ("verification", proof));
    return (r.GetProperty("playerid").GetString()!, r.GetProperty("token").GetString()!);
}

async Task Deposit(string id, long amount)
{
    var page = await http.GetStringAsync($"{root}payment/page?Player_ID={id}&amount={amount}&name=L&email=&phone=");
    // The order id exists only in the page's form, and the pattern needs name directly followed by
    // value, so a change to that markup must be matched here.
    var order = Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
    (await http.PostAsync(root + "payment/confirm", new FormUrlEncodedContent([new("order_id", order), new("action", "pay")]))).Dispose();
}

static void Report(string what, List<long>[] samples, double elapsed, long errors)
{
    var all = samples.SelectMany(s => s).Order().ToArray();
    // Picks by index from the sorted ticks. With 200 samples, 0.50 reads index 100, 0.99 reads
    // 198, and 1 would read 200 but is clamped to 199, the maximum. No samples gives 0.
    double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] / (double)TimeSpan.TicksPerMillisecond;
    Console.WriteLine($"{what}: {all.Length} in {elapsed:F1} s = {all.Length / elapsed:F0}/s, p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {P(1):F2} ms, errors {errors}");
}

if (scenario == "details")
{
    var p = await SignUp();
    // Warm-up before the clock starts, so that first-call costs stay out of the samples.
    for (var w = 0; w < 2000; w++)
        await Post("api/player/details", p.Token, ("playerid", p.Id));
    var samples = Enumerable.Range(0, connections).Select(_ => new List<long>(100_000)).ToArray();
    long errors = 0;
    var stop = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, connections).Select(async k =>
    {
        var body = new KeyValuePair<string, string>[] { new("playerid", p.Id) };
        // The deadline is tested only before a request, so the last ones finish after it. Report
        // therefore gets the real elapsed time, not the requested seconds.
        while (stop.Elapsed < deadline)
        {
            var t = Stopwatch.GetTimestamp();
            // A request message cannot be sent twice, so each pass builds a new one. Failed
            // statuses are counted as errors and still add a sample.
            using var req = new HttpRequestMessage(HttpMethod.Post, root + "api/player/details") { Content = new FormUrlEncodedContent(body) };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
            using var res = await http.SendAsync(req);
            await res.Content.ReadAsByteArrayAsync();
            if (res.StatusCode != HttpStatusCode.OK)
                Interlocked.Increment(ref errors);
            samples[k].Add(Stopwatch.GetElapsedTime(t).Ticks);
        }
    }));
    Report($"api/player/details x{connections} connections", samples, stop.Elapsed.TotalSeconds, errors);
}
else
{
    const long start = 100_000;
    var list = new List<(string Id, string Token)>();
    // Players are signed up and funded one after another, before the clock starts.
    for (var k = 0; k < players; k++)
    {
        var p = await SignUp();
        await Deposit(p.Id, start);
        list.Add(p);
    }
    var samples = Enumerable.Range(0, players).Select(_ => new List<long>()).ToArray();
    var pairs = new long[players];
    long errors = 0;
    var stop = Stopwatch.StartNew();
    await Task.WhenAll(list.Select(async (p, k) =>
    {
        while (stop.Elapsed.TotalSeconds < seconds)
        {
            // One sample spans both calls, so the reported rate and latencies are per pair, not
            // per request.
            var t = Stopwatch.GetTimestamp();
            var join = await Post("api/join/game", p.Token, ("playerid", p.Id), ("bidamount", "10"), ("roomcode", ""), ("game_name", "Classic Mode"));
            var win = await Post("api/gameplay/status", p.Token, ("playerid", p.Id), ("entrycoin", "10"), ("winamount", "8"), ("status", "win"), ("wintype", "twoplayerwin"));
            // pairs feeds the balance check below, so it grows only when both replies carry the
            // success notice.
            if (join.GetProperty("notice").GetString() != "Coin Updated" || win.GetProperty("notice").GetString() != "User Win Status Update")
                Interlocked.Increment(ref errors);
            else
                pairs[k]++;
            samples[k].Add(Stopwatch.GetElapsedTime(t).Ticks);
        }
    }));
    Report($"entry fee + win claim pairs x{players} players", samples, stop.Elapsed.TotalSeconds, errors);
    var wrong = 0;
    for (var k = 0; k < players; k++)
    {
        var total = (await Post("api/player/details", list[k].Token)).GetProperty("playerdata").GetProperty("playcoin").GetInt64();
        // The expected balance is the deposit, a fixed 10, and 8 for each counted pair: three
        // pairs give 100,034.
        if (total != start + 10 + pairs[k] * 8)
            wrong++;
    }
    // The ledger check needs the in-process backend's Database service, so for an external server
    // a hint is printed instead.
    var mismatches = backend is null ? "run admin ledger-check" : (await LedgerCheck.FindMismatchesAsync(backend.Services.GetRequiredService<Database>())).Count.ToString();
    Console.WriteLine($"balances off: {wrong} of {players}; ledger mismatches: {mismatches}");
}
