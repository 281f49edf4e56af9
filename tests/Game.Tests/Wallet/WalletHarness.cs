using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using LudoTarang.Backend;
using LudoTarang.Backend.Admin;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Wallet;

/// <summary>The real backend on loopback (development mode: the payment page stand-in), on a port that survives a restart.</summary>
public sealed class RealBackend : IAsyncDisposable
{
    private static int _phone = Random.Shared.Next(100000, 900000);
    private readonly HttpClient _http = new();
    private RunningBackend? _running;

    public BackendOptions Options { get; }
    public string Root { get; }

    private RealBackend(BackendOptions options, string root)
    {
        Options = options;
        Root = root;
    }

    public static async Task<RealBackend> StartAsync()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var options = new BackendOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "lt-wallet-tests", Guid.NewGuid().ToString("N")),
            Dev = true,
            Urls = $"http://127.0.0.1:{port}",
        };
        var b = new RealBackend(options, $"http://127.0.0.1:{port}/");
        await b.StartAgainAsync();
        return b;
    }

    public IServiceProvider Services => _running!.Services;

    public async Task StopAsync()
    {
        if (_running != null) await _running.DisposeAsync();
        _running = null;
    }

    public async Task StartAgainAsync() => _running = await BackendApp.StartAsync(Options);

    public sealed record Player(string Id, string Token, string Phone);

    public async Task<JsonElement> PostAsync(string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Root + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await _http.SendAsync(request);
        string body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, path + " answered " + (int)reply.StatusCode + " " + body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public async Task<Player> SignUpAsync(string name = "Asha")
    {
        string phone = "9" + Interlocked.Increment(ref _phone).ToString("D9")[^9..];
        await PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"));
        var inbox = JsonDocument.Parse(await _http.GetStringAsync(Root + "sms/inbox/" + phone)).RootElement;
        string otp = inbox.GetProperty("messages").EnumerateArray().Last().GetProperty("otp").GetString()!;
        var verified = await PostAsync("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", otp), ("purpose", "signup"));
        var r = await PostAsync("api/mobile/registration", null, ("device_token", "desk"), ("email", "asha@example.in"),
            ("mobilenumber", phone), ("playername", name), ("refer_code", ""), ("verification", verified.GetProperty("verification").GetString()!));
        return new Player(r.GetProperty("playerid").GetString()!, r.GetProperty("token").GetString()!, phone);
    }

    /// <summary>What a person does in the browser: opens the page the client opened and presses Pay or Cancel.</summary>
    public async Task PayOnPageAsync(string pageUrl, bool pay = true)
    {
        string page = await _http.GetStringAsync(pageUrl);
        string order = Regex.Match(page, "name=\"order_id\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", order);
        using var confirm = await _http.PostAsync(Root + "payment/confirm",
            new FormUrlEncodedContent([new("order_id", order), new("action", pay ? "pay" : "cancel")]));
        Assert.EndsWith(pay ? "/payment/success" : "/payment/failed", confirm.RequestMessage!.RequestUri!.AbsolutePath);
    }

    public async Task<(long Deposit, long Winnings, long Bonus)> WalletAsync(Player p)
    {
        var d = (await PostAsync("api/player/details", p.Token, ("playerid", p.Id))).GetProperty("playerdata");
        return (d.GetProperty("depositcoin").GetInt64(), d.GetProperty("wincoin").GetInt64(), d.GetProperty("refrelCoin").GetInt64());
    }

    public async Task<int> RowsAsync(Player p, string path)
        => (await PostAsync(path, p.Token, ("playerid", p.Id))).GetProperty("gamedata").GetArrayLength();

    public async Task AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        Assert.True(await AdminCommands.RunAsync(Options, args, output) == 0, output.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _http.Dispose();
        try { Directory.Delete(Options.DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A headless client signed in as a player of the real backend, with the real home scene.</summary>
public sealed class WalletClient : IDisposable
{
    private readonly TestHost _test;

    public WalletClient(RealBackend backend, RealBackend.Player player, string name = "Asha", Action<KeyValueStore>? prefs = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lt-wallet-client-" + Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform();
        _test = new TestHost(DataDir, seed: 1, platform: Platform);
        Host = _test.Host;
        Host.Config.UseBackend(backend.Root);
        AccountScenes.Register(Host);
        LudoTarang.Game.Rooms.HomePanelSetup.Register(Host);
        AccountScenes.RegisterPanels(Host);
        LudoTarang.Game.Wallet.WalletSetup.Register(Host);
        LudoTarang.Game.Engage.PolicyPages.Register(Host);
        Host.Prefs.SetString("PID", player.Id);
        Host.Prefs.SetString("g_name", name);
        Host.Prefs.SetString("g_email", "asha@example.in");
        Host.Prefs.SetString("phone", player.Phone);
        Host.Prefs.SetInt("mylogin", 1);
        prefs?.Invoke(Host.Prefs);
        Api.SetToken(Host, player.Token);
    }

    public GameHost Host { get; }
    public HeadlessPlatform Platform { get; }
    public string DataDir { get; }
    public Scene Scene => Host.Scenes.Active!;
    /// <summary>What game code threw so far (the host also fails the test with them when it is disposed).</summary>
    public IReadOnlyList<string> Crashes => _test.Errors.Select(e => e.ToString()).ToList();

    public WalletClient OpenHome()
    {
        Host.Scenes.LoadScene("Home");
        Host.Step(1f / 60);
        Settle();
        if (Visible("NoticeOk")) Tap("NoticeOk");
        return this;
    }

    public void Settle()
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        int quiet = 0;
        while (DateTime.UtcNow < until)
        {
            Host.Step(0);
            if (Api.ClientFor(Host).InFlight == 0 && Host.MainThread.Count == 0) { if (++quiet >= 3) return; }
            else quiet = 0;
            Thread.Sleep(2);
        }
        throw new TimeoutException("requests did not finish");
    }

    /// <summary>Moves game time frame by frame, handling replies as they come.</summary>
    public void Advance(double seconds)
    {
        double end = Host.Time.time + seconds;
        while (Host.Time.time + 1e-9 < end)
        {
            Host.Step((float)Math.Min(1f / 30, end - Host.Time.time));
            if (Api.ClientFor(Host).InFlight > 0) Settle();
        }
        Settle();
    }

    public Node Find(string name)
        => TargetFinder.Find(Host, "#" + name, interactableOnly: false) ?? throw new Xunit.Sdk.XunitException($"no visible {name} in {Scene.Name}");

    public bool Visible(string name) => TargetFinder.Find(Host, "#" + name, interactableOnly: false) != null;

    public string TextOf(string name) => TargetFinder.TextOf(Find(name));

    public void Tap(string name)
    {
        Host.Input.Tap(Find(name).WorldRect.Center);
        Host.Step(0);
        Settle();
    }

    public void Type(string field, string text)
    {
        var node = Find(field);
        Host.Input.Tap(node.WorldRect.Center);
        Host.Step(0);
        node.Require<InputField>().text = "";
        Host.Input.TextTyped(text);
        Host.Step(0);
    }

    public T Controller<T>() where T : class => Host.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}");

    public void Dispose()
    {
        try { _test.Dispose(); }
        finally { try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } }
    }
}
