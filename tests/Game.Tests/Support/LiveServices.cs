using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Tests.Support;

/// <summary>A clock that moves only when told: the room service's, moved with the clients' game time.</summary>
public sealed class SharedClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
}

/// <summary>The backend's clock: the real one, moved on by hand when a test needs time to pass.</summary>
public sealed class BackendClock : TimeProvider
{
    private long _ahead;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + TimeSpan.FromTicks(Interlocked.Read(ref _ahead));
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ahead, by.Ticks);
}

/// <summary>
/// The real backend (development mode: SMS inbox and payment page stand-ins, SQLite in a temp folder) on
/// loopback, and on request the real room service keyed to it as the embedded install keys them: the
/// service verifies the backend's tickets and reports results to it. What a test does as a person in a
/// browser or an operator at the console goes through here; what a player does goes through a client.
/// </summary>
public sealed class LiveServices : IAsyncDisposable
{
    private static int _phone = Random.Shared.Next(100000, 900000);
    private RunningBackend? _backend;

    private LiveServices(BackendOptions options) => Options = options;

    public BackendOptions Options { get; }
    public HttpClient Http { get; } = new();
    public RunningBackend Backend => _backend ?? throw new InvalidOperationException("the backend is stopped");
    /// <summary>Root of the backend, ending in "/"; the same across a restart.</summary>
    public string BaseUrl { get; private set; } = "";
    public RunningRoomService? Rooms { get; private set; }
    public RunningRoomService RoomService => Rooms ?? throw new InvalidOperationException("started without the room service");
    /// <summary>The room service address the clients made next are given; the service's own unless a test points them elsewhere.</summary>
    public string RoomsUrl
    {
        get => _roomsUrl ?? Rooms?.Url ?? "";
        set => _roomsUrl = value;
    }
    private string? _roomsUrl;
    /// <summary>The room service's clock: <see cref="TestClient.RunUntil"/> moves it with the clients' frames.</summary>
    public SharedClock RoomClock { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>The line the room service reports results over, when started with one the test can cut.</summary>
    internal Online.CuttableRelay? ReportLine { get; private set; }

    /// <param name="reportLine">The room service reaches the backend through <see cref="ReportLine"/>; the players' clients do not.</param>
    public static async Task<LiveServices> StartAsync(bool rooms = false, TimeProvider? backendClock = null, string dice = "Fair", bool reportLine = false)
    {
        var services = new LiveServices(new BackendOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "lt-live-" + Guid.NewGuid().ToString("N")),
            Dev = true,
            OtpSendsPerAddress = 100_000,
            Urls = "http://127.0.0.1:0",
            Clock = backendClock ?? TimeProvider.System,
        });
        services._backend = await BackendApp.StartAsync(services.Options);
        services.BaseUrl = services._backend.BaseUrl;
        // A restart listens where the clients already point.
        services.Options.Urls = services.BaseUrl.TrimEnd('/');
        if (rooms)
        {
            services.Rooms = await RoomServiceApp.StartAsync(new RoomServiceOptions
            {
                TicketKey = services._backend.RoomTicketKey,
                ReportKey = services._backend.ReportKey,
                BackendUrl = (services.ReportLine = reportLine ? new Online.CuttableRelay(services.BaseUrl) : null)?.Url ?? services.BaseUrl,
                DiceMode = dice,
                Clock = services.RoomClock,
                // The backend signs tickets on its own clock; the room clock runs ahead with every test's frames.
                TicketClock = backendClock ?? TimeProvider.System,
                // A held report line answers late: the players hear "settlement pending" well before the service gives up on the request.
                SettlementWait = reportLine ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(10),
            });
        }
        return services;
    }

    public IServiceProvider BackendServices => Backend.Services;

    /// <summary>Takes the backend away, as a lost connection would.</summary>
    public async Task StopBackendAsync()
    {
        if (_backend is { } b) await b.DisposeAsync();
        _backend = null;
    }

    public async Task StartBackendAgainAsync() => _backend = await BackendApp.StartAsync(Options);

    public sealed record Player(string Id, string Token, string Phone, string Name);

    /// <summary>A new player through the development SMS inbox: a wallet of the sign-up bonus only; referred by the owner of a code if given.</summary>
    public async Task<Player> SignUpAsync(string name = "Asha", string? phone = null, string referCode = "")
    {
        phone ??= "9" + Interlocked.Increment(ref _phone).ToString("D9")[^9..];
        await PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"));
        string otp = (await InboxAsync(phone))[^1];
        var verified = await PostAsync("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", otp), ("purpose", "signup"));
        var r = await PostAsync("api/mobile/registration", null, ("device_token", "dev"), ("email", name.ToLowerInvariant().Replace(' ', '.') + "@example.in"),
            ("mobilenumber", phone), ("playername", name), ("refer_code", referCode), ("verification", Text(verified, "verification")));
        return new Player(Text(r, "playerid"), Text(r, "token"), phone, name);
    }

    /// <summary>Every code the development inbox holds for a number, oldest first.</summary>
    public async Task<List<string>> InboxAsync(string phone)
    {
        var inbox = JsonDocument.Parse(await Http.GetStringAsync(BaseUrl + "sms/inbox/" + phone)).RootElement;
        return inbox.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("otp").GetString()!).ToList();
    }

    /// <summary>A form POST as any client sends it; the reply's JSON whatever its status.</summary>
    public async Task<JsonElement> PostAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        var (_, body) = await SendAsync(path, token, fields);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>As <see cref="PostAsync"/>, failing the test unless the backend answered with success.</summary>
    public async Task<JsonElement> PostOkAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        var (status, body) = await SendAsync(path, token, fields);
        Assert.True(status < 400, path + " answered " + status + " " + body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>A form POST; the reply's status and text.</summary>
    public async Task<(int Status, string Body)> SendAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>What a person does in the browser: opens the payment page and presses Pay or Cancel.</summary>
    public async Task PayOnPageAsync(string pageUrl, bool pay = true)
    {
        string page = await Http.GetStringAsync(pageUrl);
        string order = Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", order);
        using var confirm = await Http.PostAsync(BaseUrl + "payment/confirm",
            new FormUrlEncodedContent([new("order_id", order), new("action", pay ? "pay" : "cancel")]));
        Assert.EndsWith(pay ? "/payment/success" : "/payment/failed", confirm.RequestMessage!.RequestUri!.AbsolutePath);
    }

    /// <summary>A deposit paid on the payment page, opened for the player as the wallet opens it.</summary>
    public Task DepositAsync(Player p, long amount)
        => PayOnPageAsync($"{BaseUrl}payment/page?Player_ID={p.Id}&amount={amount}&name={Uri.EscapeDataString(p.Name)}&email=t%40e.x&phone={p.Phone}");

    /// <summary>The player's own details as the backend has them.</summary>
    public async Task<JsonElement> DetailsAsync(Player p)
        => (await PostOkAsync("api/player/details", p.Token, ("playerid", p.Id))).GetProperty("playerdata");

    public async Task<long> TotalAsync(Player p) => (await DetailsAsync(p)).GetProperty("playcoin").GetInt64();

    public async Task<(long Deposit, long Winnings, long Bonus)> WalletAsync(Player p)
    {
        var d = await DetailsAsync(p);
        return (d.GetProperty("depositcoin").GetInt64(), d.GetProperty("wincoin").GetInt64(), d.GetProperty("refrelCoin").GetInt64());
    }

    public async Task<int> RowsAsync(Player p, string path)
        => (await PostOkAsync(path, p.Token, ("playerid", p.Id))).GetProperty("gamedata").GetArrayLength();

    /// <summary>Every ledger row of the player, oldest first: reason and amount.</summary>
    public async Task<List<(string Reason, long Amount)>> LedgerAsync(Player p)
    {
        var db = Backend.Services.GetRequiredService<Database>();
        var rows = await db.ReadAsync(c => c.QueryAsync<(string, long)>(
            "SELECT reason, amount FROM ledger WHERE player_id = @p ORDER BY id", new { p = long.Parse(p.Id, CultureInfo.InvariantCulture) }));
        return rows.ToList();
    }

    /// <summary>The match history the player's devices reported, oldest first: status and win amount.</summary>
    public async Task<List<(string Status, string Win)>> HistoryAsync(Player p)
    {
        var db = Backend.Services.GetRequiredService<Database>();
        var rows = await db.ReadAsync(c => c.QueryAsync<(string, string)>(
            "SELECT status, win_amount FROM history WHERE player_id = @p ORDER BY id", new { p = long.Parse(p.Id, CultureInfo.InvariantCulture) }));
        return rows.ToList();
    }

    /// <summary>The player's match history as the history screen lists it (newest first): status and win amount.</summary>
    public async Task<List<(string Status, string Win)>> GameHistoryAsync(Player p)
        => (await PostOkAsync("api/player/gamehistory", p.Token, ("playerid", p.Id))).GetProperty("gamedata").EnumerateArray()
            .Select(r => (Text(r, "status"), Text(r, "Win_amount"))).ToList();

    /// <summary>Fixture data straight into the backend's database (what finished matches would have written).</summary>
    public Task SqlAsync(string sql, object? args = null)
        => Backend.Services.GetRequiredService<Database>().WriteAsync((c, tx) => c.ExecuteAsync(sql, args, tx));

    /// <summary>An operator command at the console, on this backend's data.</summary>
    public async Task AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        Assert.True(await AdminCommands.RunAsync(Options, args, output) == 0, output.ToString());
    }

    public static string Text(JsonElement e, string key)
        => e.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";

    public async ValueTask DisposeAsync()
    {
        if (Rooms != null) await Rooms.DisposeAsync();
        ReportLine?.Dispose();
        await StopBackendAsync();
        Http.Dispose();
        try { Directory.Delete(Options.DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
