using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LudoTarang.RoomService.Match;

/// <summary>The claim of a paid match's entries, sent before it starts.</summary>
public sealed record MatchClaimRequest(
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("match_id")] string MatchId,
    [property: JsonPropertyName("match_key")] string MatchKey,
    [property: JsonPropertyName("entries")] long[] Entries);

/// <summary>Entries the backend gave to this match, and those it would not (cancelled, settled, another match's).</summary>
public sealed record MatchClaimReply(
    [property: JsonPropertyName("claimed")] long[] Claimed,
    [property: JsonPropertyName("refused")] long[] Refused);

public sealed record MatchReportSeat(
    [property: JsonPropertyName("playerid")] string? PlayerId,
    [property: JsonPropertyName("bot")] bool Bot,
    [property: JsonPropertyName("points")] int Points,
    [property: JsonPropertyName("place")] int Place,
    [property: JsonPropertyName("entry")] long? Entry);

/// <summary>
/// A finished match as the backend settles it. League points and tournament scores are the
/// seats' points in seat order, present only for league and tournament keys.
/// </summary>
public sealed record MatchReport(
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("match_id")] string MatchId,
    [property: JsonPropertyName("match_key")] string MatchKey,
    [property: JsonPropertyName("outcome")] string Outcome,
    [property: JsonPropertyName("seats")] MatchReportSeat[] Seats,
    [property: JsonPropertyName("winners")] int[] Winners,
    [property: JsonPropertyName("league_points")] int[]? LeaguePoints,
    [property: JsonPropertyName("tournament_score")] int[]? TournamentScore);

/// <summary>What the backend paid each seat, in seat order.</summary>
public sealed record MatchSettlement([property: JsonPropertyName("prizes")] long[]? Prizes);

/// <summary>
/// The backend refused a call for good: a 4xx other than 408 and 429, with the backend's phrase. The same call can
/// only be refused again, so it is not sent again.
/// </summary>
public sealed class BackendRefusal(HttpStatusCode status, string phrase)
    : HttpRequestException($"{(int)status} {phrase}", null, status)
{
    public string Phrase { get; } = phrase;

    public static bool IsFinal(HttpStatusCode status) =>
        (int)status is >= 400 and < 500 && status is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests);
}

/// <summary>
/// The backend's side of a paid match. Both calls throw when the backend did not answer 2xx: a
/// <see cref="BackendRefusal"/> when the answer is final, another <see cref="HttpRequestException"/> when a retry may succeed.
/// </summary>
public interface IMatchBackend
{
    Task<MatchClaimReply> StartAsync(MatchClaimRequest request, CancellationToken ct);

    /// <summary>Settles the match's entries once (a repeat answers the same settlement); the prizes paid, in seat order.</summary>
    Task<long[]> ReportAsync(MatchReport report, CancellationToken ct);
}

/// <summary>api/match/start and api/match/report of the backend, with the report key as bearer.</summary>
public sealed class HttpMatchBackend(RoomServiceOptions options, HttpClient http) : IMatchBackend
{
    public async Task<MatchClaimReply> StartAsync(MatchClaimRequest request, CancellationToken ct)
    {
        using var reply = await http.SendAsync(Build("api/match/start", request), ct);
        await EnsureAcceptedAsync(reply, ct);
        var claim = await reply.Content.ReadFromJsonAsync<MatchClaimReply>(ct);
        return claim is { Claimed: not null, Refused: not null } ? claim : throw new HttpRequestException("api/match/start answered without its lists");
    }

    public async Task<long[]> ReportAsync(MatchReport report, CancellationToken ct)
    {
        using var reply = await http.SendAsync(Build("api/match/report", report), ct);
        await EnsureAcceptedAsync(reply, ct);
        var settled = await reply.Content.ReadFromJsonAsync<MatchSettlement>(ct);
        return settled?.Prizes is { } prizes && prizes.Length == report.Seats.Length ? prizes : new long[report.Seats.Length];
    }

    private static async Task EnsureAcceptedAsync(HttpResponseMessage reply, CancellationToken ct)
    {
        if (BackendRefusal.IsFinal(reply.StatusCode))
        {
            throw new BackendRefusal(reply.StatusCode, await PhraseAsync(reply, ct));
        }
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>The "message" of the backend's refusal body; the status line's phrase when there is none.</summary>
    private static async Task<string> PhraseAsync(HttpResponseMessage reply, CancellationToken ct)
    {
        try
        {
            using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
            if (body.RootElement.ValueKind == JsonValueKind.Object && body.RootElement.TryGetProperty("message", out var m)
                && m.ValueKind == JsonValueKind.String)
            {
                return m.GetString()!;
            }
        }
        catch (JsonException)
        {
        }
        return reply.ReasonPhrase ?? "";
    }

    private HttpRequestMessage Build<T>(string path, T body)
    {
        // Unset until the host listens (a report replayed at start may come first): a fault to retry, like an unreachable backend.
        var root = options.BackendUrl ?? throw new HttpRequestException("No backend address is set yet.");
        var message = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(root.EndsWith('/') ? root : root + "/"), path))
        {
            Content = JsonContent.Create(body),
        };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", options.ReportKey);
        return message;
    }
}
