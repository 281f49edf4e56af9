/*
 * Walks a player through the payment page as a browser shows it: open the page, press pay, land on
 * the success page, then find the money in the wallet. The test starts Chromium with a throwaway
 * profile, reads the debugging port from its error output with DebugPortAsync, opens the page in a
 * new tab and talks to that tab through Cdp. Cdp sends JavaScript expressions over a web socket
 * and returns their values as text. On a machine without Chromium the test is skipped.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace LudoTarang.Backend.Tests;

/// <summary>The payment page in a real headless Chromium, driven over its debugging socket on 127.0.0.1.</summary>
public sealed partial class PaymentPageBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// The check runs when the attribute is constructed, before the test body, so a missing browser
    /// shows as a skipped test and not as a failure.
    /// </summary>
    public sealed class ChromiumFactAttribute : FactAttribute
    {
        public ChromiumFactAttribute()
        {
            if (!File.Exists(Chromium))
                Skip = "chromium is not installed";
        }
    }

    /// <summary>
    /// Group 1 is the whole socket address and group 2 the port, the part DebugPortAsync returns.
    /// </summary>
    [GeneratedRegex(@"DevTools listening on (ws://127\.0\.0\.1:(\d+)/\S+)")]
    private static partial Regex Listening();

    [ChromiumFact]
    public async Task PayLeadsToTheSuccessPageAndCreditsTheWallet()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var profile = Directory.CreateTempSubdirectory("lt-chromium-");
        // Port 0 lets the system pick a free port, so parallel runs do not collide, but the number
        // is then known only from the browser's output. Hence the redirected error stream.
        using var chromium = Process.Start(new ProcessStartInfo(Chromium,
            ["--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--remote-debugging-address=127.0.0.1",
             "--remote-debugging-port=0", "--user-data-dir=" + profile.FullName, "about:blank"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            var port = await DebugPortAsync(chromium);
            // The ampersand in the name is escaped, since a bare one would end the name parameter.
            // The whole address is escaped once more below because it travels as the query of
            // another request.
            var url = $"{b.BaseUrl}payment/page?Player_ID={p.Id}&amount=75&name={Uri.EscapeDataString("Asha & Co")}&email=a%40b.c&phone={p.Phone}";
            using var http = new HttpClient();
            using var created = await http.PutAsync($"http://127.0.0.1:{port}/json/new?{Uri.EscapeDataString(url)}", null);
            var page = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement;
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(page.GetProperty("webSocketDebuggerUrl").GetString()!), CancellationToken.None);
            var cdp = new Cdp(socket);

            // The expression gives an empty string until the page has loaded and the element
            // exists, and WaitForAsync takes empty as "not yet".
            Assert.Equal("75", await cdp.WaitForAsync("document.readyState === 'complete' && document.getElementById('amount') ? document.getElementById('amount').textContent : ''"));
            Assert.Contains("Asha & Co", await cdp.EvaluateAsync("document.body.innerText"));
            // The comma makes the expression's value an empty string, as click itself returns
            // nothing.
            await cdp.EvaluateAsync("document.getElementById('pay').click(), ''");
            Assert.Equal("/payment/success", await cdp.WaitForAsync("location.pathname === '/payment/success' && document.readyState === 'complete' ? location.pathname : ''"));
            Assert.Equal("Payment Successful!", await cdp.EvaluateAsync("document.getElementById('result').textContent"));
        }
        finally
        {
            // The browser runs several processes that use the profile folder, so the whole tree is
            // ended and waited for before the folder is deleted. Being in finally, this also
            // happens when an assertion fails.
            chromium.Kill(entireProcessTree: true);
            await chromium.WaitForExitAsync();
            profile.Delete(recursive: true);
        }
        // 75 paid plus 10 from the sign-up.
        Assert.Equal(85, await b.TotalAsync(p));
    }

    /// <summary>
    /// Reads error output line by line until the address appears. The 30 seconds cover the whole
    /// search, not each line, and running out of time throws a cancellation. If the output ends
    /// first, the exception below is thrown.
    /// </summary>
    private static async Task<int> DebugPortAsync(Process chromium)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await chromium.StandardError.ReadLineAsync(timeout.Token) is { } line)
            if (Listening().Match(line) is { Success: true } m)
                return int.Parse(m.Groups[2].Value);
        throw new InvalidOperationException("chromium did not open its debugging socket");
    }

    /// <summary>
    /// Calls must come one at a time: EvaluateAsync drops messages that do not carry its own id, so
    /// a second call in flight would lose its reply.
    /// </summary>
    private sealed class Cdp(ClientWebSocket socket)
    {
        private int _id;

        public async Task<string> EvaluateAsync(string expression)
        {
            var id = ++_id;
            var message = JsonSerializer.Serialize(new { id, method = "Runtime.evaluate", @params = new { expression, returnByValue = true } });
            await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None);
            while (true)
            {
                var reply = await ReceiveAsync();
                // The socket also delivers events, which have no id, so the loop reads on until
                // its own reply arrives. A result without a value, such as undefined, becomes an
                // empty string.
                if (reply.TryGetProperty("id", out var rid) && rid.GetInt32() == id)
                    return reply.GetProperty("result").GetProperty("result").TryGetProperty("value", out var v) ? v.ToString() : "";
            }
        }

        public async Task<string> WaitForAsync(string expression)
        {
            // Up to 200 tries with 50 ms between them, so about ten seconds plus the time of the
            // calls. After that it returns an empty string, and the caller's assertion fails on
            // it.
            for (var i = 0; i < 200; i++)
            {
                string value;
                // While the page is changing, a reply may hold an error instead of a result.
                // Reading the missing property throws, and that counts as "not yet".
                try { value = await EvaluateAsync(expression); }
                catch (KeyNotFoundException) { value = ""; }
                if (value.Length > 0)
                    return value;
                await Task.Delay(50);
            }
            return "";
        }

        private async Task<JsonElement> ReceiveAsync()
        {
            var buffer = new byte[1 << 16];
            using var all = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                // A message may arrive in several pieces or exceed the 64 KiB buffer, so pieces
                // are gathered until the end mark and parsed as one.
                r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                all.Write(buffer, 0, r.Count);
            }
            while (!r.EndOfMessage);
            return JsonDocument.Parse(all.ToArray()).RootElement.Clone();
        }
    }
}
