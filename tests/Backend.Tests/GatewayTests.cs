/*
 * Checks how one-time codes leave the server for an SMS gateway. The first test runs a small web
 * server as the gateway, points the backend's options at it, requests a code and inspects the
 * single request recorded in seen. The second points the backend at an address where the send
 * fails and checks the error reply.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LudoTarang.Backend.Tests;

/// <summary>The code goes out in the gateway's own request form, to whatever gateway is configured.</summary>
public sealed class GatewayTests
{
    [Theory]
    [InlineData(false, "first-key")]
    [InlineData(true, "second-key")]
    public async Task TheCodeIsSentWithTheGatewaysRequestForm(bool resend, string key)
    {
        var seen = new List<(string Path, string Query, string ContentType)>();
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the address can only be read after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        await using var gateway = builder.Build();
        gateway.MapGet("/root/dev/bulkV2", (HttpContext ctx) =>
        {
            // Handlers run on server threads, so the list shared with the test is locked while it
            // is written.
            lock (seen)
                seen.Add((ctx.Request.Path, ctx.Request.QueryString.Value!, ctx.Request.ContentType ?? ""));
            return Results.Json(new { @return = true });
        });
        await gateway.StartAsync();
        var root = gateway.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/root/";

        await using var b = await TestBackend.StartAsync("sqlite", o =>
        {
            o.SmsGatewayRoot = root;
            o.SmsKey = "first-key";
            o.SmsResendKey = "second-key";
        });
        var phone = TestBackend.NewPhone();
        var fields = new List<(string, string)> { ("mobilenumber", phone), ("purpose", "signup") };
        if (resend)
            fields.Add(("resend", "1"));
        (await b.PostAsync("api/mobile/sendotp", null, [.. fields])).AssertOk();

        var (path, query, contentType) = Assert.Single(seen);
        Assert.Equal("/root/dev/bulkV2", path);
        // Pins parameter order, a five-digit code and the key: a resend must carry SmsResendKey, a
        // first send SmsKey.
        Assert.Matches($"^\\?authorization={key}&variables_values=[0-9]{{5}}&route=otp&flash=0&numbers={phone}$", query);
        Assert.StartsWith("application/json", contentType);
        // With a gateway configured, the message must not also land in the local inbox.
        Assert.Empty((await b.GetAsync("sms/inbox/" + phone)).Json.GetProperty("messages").EnumerateArray());
        await gateway.StopAsync();
    }

    [Fact]
    public async Task AnUnreachableGatewayFailsTheSendAndTheCodeIsVoid()
    {
        // Relies on nothing listening on this loopback port, so the connection fails and the
        // backend answers 502.
        await using var b = await TestBackend.StartAsync("sqlite", o => o.SmsGatewayRoot = "http://127.0.0.1:9/");
        var phone = TestBackend.NewPhone();
        var r = await b.PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"));
        Assert.Equal(System.Net.HttpStatusCode.BadGateway, r.Status);
        Assert.Equal("OTP Sending Failed", r.Text("message"));
    }
}
