/*
 * Connects players and the room service to match settlement. A player gets a short-lived signed
 * ticket for the room service, or cancels an entry for a refund. The room service then claims
 * entries when a match starts and reports the result when it ends; both of those calls skip player
 * sign-in and are checked by ServiceBodyAsync against a shared bearer key instead.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LudoTarang.Backend.Money;
using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LudoTarang.Backend.Web;

internal static partial class Api
{
    private const int MaxReportBytes = 64 * 1024;
    private static readonly TimeSpan RoomTicketLife = TimeSpan.FromMinutes(10);

    private static void MapMatch(IEndpointRouteBuilder app)
    {
        Post(app, "api/room/ticket", call =>
        {
            var me = call.Self();
            var options = call.Get<BackendOptions>();
            // Expiry is signed in Unix seconds, not the milliseconds used for competition times.
            // The reply repeats the lifetime as 600 seconds, so the client need not compare
            // clocks.
            var exp = options.Clock.GetUtcNow().Add(RoomTicketLife).ToUnixTimeSeconds();
            var ticket = RoomTickets.Sign(options.RoomTicketKey, new TicketClaims(TicketKinds.Room, Reply.Text(me), exp, RoomTickets.NewNonce()));
            return Task.FromResult(Reply.Ok(new { message = "Ticket Issued", ticket, expires_in = (long)RoomTicketLife.TotalSeconds }));
        });

        Post(app, "api/join/cancel", async call =>
        {
            var me = call.Self();
            var key = call.Text("matchkey", 100);
            var w = await call.Get<Settlement>().CancelAsync(me, key);
            return Reply.Ok(new { message = "Entry Refunded", totalcoin = w.Total });
        });

        Post(app, "api/match/start", async call =>
        {
            var body = await ServiceBodyAsync(call);
            var matchId = Field(body, "match_id");
            // The parsed key's Text is passed on, not the raw field, so settlement sees the form
            // MatchKey produces.
            var key = MatchKey.Parse(Field(body, "match_key"))?.Text ?? throw new ApiError(400, "match_key is not valid");
            // At most eight entries are accepted. An empty array passes and claims nothing by
            // itself.
            if (!body.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > 8)
                throw new ApiError(400, "entries is not valid");
            // One zero, negative or fractional id rejects the whole request before StartAsync
            // runs, so a bad list is not partly claimed.
            var ids = list.EnumerateArray().Select(e => e.TryGetInt64(out var id) && id > 0 ? id : throw new ApiError(400, "entries is not valid")).ToArray();
            var (claimed, refused) = await call.Get<Settlement>().StartAsync(matchId, key, ids);
            return Reply.Ok(new { claimed, refused });
        }, auth: false);

        Post(app, "api/match/report", async call =>
        {
            var report = Settlement.ParseReport(await ServiceBodyAsync(call));
            var prizes = await call.Get<Settlement>().ReportAsync(report);
            return Reply.Ok(new { message = "Settled", prizes });
        }, auth: false);
    }

    /// <summary>The JSON body of a room service call, after its bearer key is checked (constant time, whatever the length).</summary>
    private static async Task<JsonElement> ServiceBodyAsync(Call call)
    {
        var expected = call.Get<BackendOptions>().ReportKey;
        var header = call.Http.Request.Headers.Authorization.ToString();
        var given = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : "";
        // An empty configured key refuses the call outright, otherwise a request with no bearer
        // value would match it. Both sides are hashed to 32 bytes because FixedTimeEquals returns
        // at once when lengths differ.
        if (expected.Length == 0 || !CryptographicOperations.FixedTimeEquals(
                SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected))))
            throw new ApiError(401, "Unauthorized");
        var request = call.Http.Request;
        // A request that declares no length has a null ContentLength, which compares as false
        // here, so the size is tested again on the bytes actually read.
        if (request.ContentLength > MaxReportBytes)
            throw new ApiError(413, "Report Too Large");
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        if (buffer.Length > MaxReportBytes)
            throw new ApiError(413, "Report Too Large");
        try
        {
            var doc = JsonDocument.Parse(buffer.ToArray());
            // Clone detaches the element from its JsonDocument. Requiring an object here is what
            // lets Field and the handlers call TryGetProperty, which throws on other kinds.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : throw new ApiError(400, "Invalid JSON");
        }
        catch (JsonException)
        {
            throw new ApiError(400, "Invalid JSON");
        }
    }

    /// <summary>
    /// Gives a string of 1 to 100 characters; a missing field, another JSON type, an empty or a
    /// longer value ends in a 400 naming the field.
    /// </summary>
    private static string Field(JsonElement body, string name) =>
        body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 100 } s
            ? s
            : throw new ApiError(400, $"{name} is not valid");
}
