/*
 * Runs the HTTP backend client against a small real web server on the loopback address and checks
 * both directions of the exchange. StandIn starts a server that answers with one fixed status and
 * body and queues what it received; Backend points a client at it. The tests then compare the
 * queued requests with the expected JSON, or look at which exception a bad answer turns into. The
 * server must be running before Backend is called, because its address is read from the started
 * app.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using LudoTarang.RoomService.Match;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Tests;

/// <summary>The two backend calls as they go over the wire: paths, bearer key and the JSON fields of the contract.</summary>
public class HttpMatchBackendTests
{
    private sealed record Call(string Path, string? Authorization, JsonNode Body);

    /// <summary>
    /// The returned app is already listening and belongs to the caller, which disposes it with
    /// await using. The queue is concurrent because requests are handled on server threads while
    /// the test holds the same object.
    /// </summary>
    private static async Task<(WebApplication App, ConcurrentQueue<Call> Calls)> StandIn(int status, string reply)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Port 0 lets the system pick a free port, so servers of tests running side by side do not
        // collide.
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        var calls = new ConcurrentQueue<Call>();
        app.MapPost("/api/match/{what}", async (HttpContext http) =>
        {
            var body = await JsonNode.ParseAsync(http.Request.Body);
            // The call is queued before the reply goes out, so once the client has its answer the
            // test can read the queue without waiting.
            calls.Enqueue(new Call(http.Request.Path, http.Request.Headers.Authorization, body!));
            return Results.Text(reply, "application/json", statusCode: status);
        });
        await app.StartAsync();
        return (app, calls);
    }

    private static HttpMatchBackend Backend(WebApplication app) =>
        new(new RoomServiceOptions { BackendUrl = app.Urls.First(), ReportKey = "report-key" }, new HttpClient());

    [Fact]
    public async Task The_claim_and_the_report_carry_the_contracts_fields_and_the_report_key()
    {
        var (app, calls) = await StandIn(200, """{"claimed":[11],"refused":[12],"message":"Settled","prizes":[0,18]}""");
        await using var _ = app;
        var backend = Backend(app);

        var claim = await backend.StartAsync(new MatchClaimRequest("r1", "m1", "hand/10", [11, 12]), CancellationToken.None);
        // The seats differ on purpose: the computer seat's id and its entry 0 must both come out
        // as null in the report, and the tied seats still get places 1 and 2 from Order.
        var setup = new MatchSetup("r1", "m1", "hand/league/4", true, "hand", "classic", "Classic", "House",
            [new MatchSeat("7", "A", 0, false, 1, 11), new MatchSeat("_BOT0", "B", 1, true, 0, 0)], 0);
        var prizes = await backend.ReportAsync(Server.RoomRegistry.BuildReport(setup,
            new Protocol.MatchResult { Outcome = "tie", Winners = [0, 1], Points = [30, 30], Order = [0, 1] }), CancellationToken.None);

        Assert.Equal([11L], claim.Claimed);
        Assert.Equal([12L], claim.Refused);
        Assert.Equal([0L, 18L], prizes);
        var sent = calls.ToArray();
        Assert.Equal(["/api/match/start", "/api/match/report"], sent.Select(c => c.Path));
        Assert.All(sent, c => Assert.Equal("Bearer report-key", c.Authorization));
        // The whole JSON text is compared, so names, order of fields and explicit nulls all count.
        Assert.Equal("""{"room":"r1","match_id":"m1","match_key":"hand/10","entries":[11,12]}""", sent[0].Body.ToJsonString());
        Assert.Equal(
            """{"room":"r1","match_id":"m1","match_key":"hand/league/4","outcome":"tie","seats":[{"playerid":"7","bot":false,"points":30,"place":1,"entry":11},{"playerid":null,"bot":true,"points":30,"place":2,"entry":null}],"winners":[0,1],"league_points":[30,30],"tournament_score":null}""",
            sent[1].Body.ToJsonString());
    }

    [Theory]
    [InlineData(401, """{"message":"Unauthorized"}""")]
    [InlineData(500, "{}")]
    [InlineData(200, """{"claimed":null}""")]
    [InlineData(200, "not json")]
    public async Task A_claim_the_backend_did_not_answer_in_full_is_a_fault_the_host_retries(int status, string reply)
    {
        var (app, _) = await StandIn(status, reply);
        await using var __ = app;

        var fault = await Record.ExceptionAsync(() => Backend(app).StartAsync(new MatchClaimRequest("r", "m", "hand/10", [1]), CancellationToken.None));

        // A bad status and an unusable body surface as different exception types, and either one
        // passes. A 200 whose claimed list is null has to fail too, not pass as an empty claim.
        Assert.True(fault is HttpRequestException or JsonException, fault?.GetType().Name);
    }

    /// <summary>Only a timeout, too many requests and the backend's own faults may come out otherwise next time.</summary>
    [Theory]
    [InlineData(409, """{"message":"Wrong Match","notice":"Wrong Match"}""", "Wrong Match")]
    [InlineData(404, """{"message":"Match Not Found","notice":"Match Not Found"}""", "Match Not Found")]
    [InlineData(401, """{"message":"Unauthorized","notice":"Unauthorized"}""", "Unauthorized")]
    [InlineData(400, "not json", "Bad Request")]
    [InlineData(408, "{}", null)]
    [InlineData(429, """{"message":"Too Many Requests"}""", null)]
    [InlineData(500, "{}", null)]
    [InlineData(503, "{}", null)]
    public async Task A_report_refused_with_a_4xx_other_than_408_or_429_is_final_and_carries_the_backends_phrase(int status, string reply, string? phrase)
    {
        var (app, calls) = await StandIn(status, reply);
        await using var _ = app;
        var report = new MatchReport("r", "m", "hand/10", "win", [new MatchReportSeat("7", false, 3, 1, 11)], [0], null, null);

        var fault = await Assert.ThrowsAnyAsync<HttpRequestException>(() => Backend(app).ReportAsync(report, CancellationToken.None));

        Assert.Equal((System.Net.HttpStatusCode)status, fault.StatusCode);
        // The phrase exists only on BackendRefusal, so for 408, 429 and 5xx the cast gives null.
        // With the unreadable 400 body the expected phrase is the status's own, Bad Request.
        Assert.Equal(phrase, (fault as BackendRefusal)?.Phrase);
        // One recorded call shows that ReportAsync itself does not send the report again, even for
        // a status that may be retried.
        Assert.Single(calls);
    }
}
