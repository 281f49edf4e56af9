/*
 * Sends requests that must fail to a running backend and checks that the status is right and the
 * body is the usual JSON refusal, through AssertJsonRefusal. Failures range from unknown paths and
 * wrong methods to oversized headers and a database removed while the backend runs. Two further
 * tests check that rule refusals map to distinct status codes and that pictures and pages carry
 * the nosniff header.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LudoTarang.Backend.Tests;

/// <summary>Whatever goes wrong, the caller gets the JSON body every refusal has; pictures and pages are never sniffed.</summary>
public sealed class ReplyTests
{
    /// <summary>
    /// A refusal is a JSON object with a non-empty message, repeated word for word in notice, so a
    /// client reading either field sees the same text.
    /// </summary>
    private static void AssertJsonRefusal(HttpStatusCode expected, Reply r)
    {
        Assert.Equal(expected, r.Status);
        Assert.Equal(JsonValueKind.Object, r.Json.ValueKind);
        Assert.NotEqual("", r.Text("message"));
        Assert.Equal(r.Text("message"), r.Text("notice"));
    }

    /// <summary>
    /// Missing pictures count as unknown paths and must answer JSON as well. The 405 rows use paths
    /// that exist under another method, and payment/confirm is posted without a body.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        { "GET", "api/no/such/path", HttpStatusCode.NotFound },
        { "POST", "api/no/such/path", HttpStatusCode.NotFound },
        { "GET", "avatars/999.png", HttpStatusCode.NotFound },
        { "GET", "profile/pp12345.jpg", HttpStatusCode.NotFound },
        { "GET", "api/mobile/checkuser", HttpStatusCode.MethodNotAllowed },
        { "PUT", "api/player/details", HttpStatusCode.MethodNotAllowed },
        { "POST", "api/player/leaderboard", HttpStatusCode.MethodNotAllowed },
        { "DELETE", "avatars/1.png", HttpStatusCode.MethodNotAllowed },
        { "POST", "payment/confirm", HttpStatusCode.BadRequest },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task UnknownPathsAndWrongMethodsAnswerTheJsonBody(string method, string path, HttpStatusCode expected)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var request = new HttpRequestMessage(new HttpMethod(method), b.BaseUrl + path);
        using var response = await b.Http.SendAsync(request);
        AssertJsonRefusal(expected, await Reply.ReadAsync(response));
    }

    /// <summary>A kind of refusal the web layer gave no status code would answer every caller 500.</summary>
    [Fact]
    public void EveryKindOfRuleRefusalHasAStatusCodeOfItsOwn()
    {
        // Kinds are found by reflection, so a new public nested subclass of Refusal is covered
        // without touching the test. It must be constructible from a single string, or
        // CreateInstance throws.
        var kinds = typeof(Refusal).GetNestedTypes().Where(t => t.IsSubclassOf(typeof(Refusal))).ToList();
        var codes = kinds.Select(k => Web.Api.StatusOf((Refusal)Activator.CreateInstance(k, "phrase")!)).ToList();
        // Guards against an empty list, for which the checks below would pass without testing
        // anything.
        Assert.NotEmpty(kinds);
        // Equal counts mean no two kinds share a code; three kinds with codes 400, 404 and 404
        // would give 3 against 2 and fail.
        Assert.Equal(kinds.Count, codes.Distinct().Count());
        Assert.All(codes, c => Assert.InRange(c, 400, 599));
    }

    [Fact]
    public async Task OversizedHeadersAnswerTheJsonBody()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var request = new HttpRequestMessage(HttpMethod.Post, b.BaseUrl + "api/mobile/checkuser");
        // A single header of 40 × 1024 = 40,960 characters, which must be answered with 431 and
        // still carry the JSON body.
        request.Headers.Add("X-Padding", new string('a', 40 * 1024));
        using var response = await b.Http.SendAsync(request);
        AssertJsonRefusal(HttpStatusCode.RequestHeaderFieldsTooLarge, await Reply.ReadAsync(response));
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ADatabaseOutageAnswers503WithTheJsonBody(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        if (kind == "sqlite")
        {
            // Pooled connections keep the database file open, so they are dropped before the
            // directory is deleted. The next request then has to open a file that is gone instead
            // of reusing a live handle.
            SqliteConnection.ClearAllPools();
            Directory.Delete(b.Options.DataDir, recursive: true);
        }
        else
        {
            // The option is a connection string behind a "postgres:" prefix; the prefix is cut off
            // so that the builder can read the database name.
            var database = new NpgsqlConnectionStringBuilder(b.Options.Database!["postgres:".Length..]).Database;
            // PostgreSQL will not drop the database a session is connected to, so the command runs
            // over a separate connection. FORCE ends the backend's own open sessions, which would
            // otherwise block the drop.
            await using var admin = new NpgsqlConnection(Db.Postgres);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE {database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        AssertJsonRefusal(HttpStatusCode.ServiceUnavailable,
            await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", TestBackend.NewPhone())));
        // A second endpoint is tried, so the 503 is shown not to be special to checkuser.
        AssertJsonRefusal(HttpStatusCode.ServiceUnavailable, await b.PostAsync("api/player/banners", null));
    }

    /// <summary>
    /// The list mixes pictures, static pages, payment pages and an unknown path, because the header
    /// must be present on error replies too.
    /// </summary>
    public static TheoryData<string> PicturesAndPages =>
    [
        "avatars/3.png", "banners/1.png", "privacy-policy", "terms-condition", "about-us", "privacy-policy.php?player_id=1",
        "terms-conditions.php?player_id=1", "payment/success", "payment/failed", "payment/page?Player_ID=x&amount=1", "no/such/page",
    ];

    [Theory, MemberData(nameof(PicturesAndPages))]
    public async Task PicturesAndPagesAreNeverSniffed(string path)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var response = await b.Http.GetAsync(b.BaseUrl + path);
        // Assert.Single also fails if the header is sent twice. The status is not checked, as only
        // the header matters here.
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
    }
}
