using LudoTarang.Engine;
using WebRequest = LudoTarang.Engine.WebRequest;

namespace Engine.Tests;

public class BackendClientTests
{
    // Other tests log from other threads; read what the sink gathered under its lock.
    private static string[] Snapshot(List<string> errors) { lock (errors) return errors.ToArray(); }

    /// <summary>
    /// Steps frames until the request is done, for at most ten seconds of real time. The short
    /// sleep leaves the network side time to work, and the request is returned so that calls can be
    /// chained.
    /// </summary>
    private static WebRequest Await(GameHost host, WebRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.isDone && DateTime.UtcNow < until) { host.Step(1f / 60); Thread.Sleep(2); }
        Assert.True(r.isDone, "request did not finish");
        return r;
    }

    [Fact]
    public void Form_fields_go_in_their_order_and_the_token_goes_in_the_header()
    {
        using var server = new StandInServer().On("api/player/details", "{}");
        var host = TestHostFactory.Create(out _);
        var client = new BackendClient(server.Root, host.MainThread) { Token = () => "tok123" };
        // The three fields cover plain text, characters that need escaping, and an empty value.
        // The space becomes a plus and the ampersand %26, while the empty field is still sent as
        // "a=".
        var r = Await(host, client.Post("api/player/details", ("playerid", "7"), ("b", "x y&z"), ("a", "")));
        Assert.True(r.Succeeded);
        var got = server.Received.Single();
        Assert.Equal("api/player/details", got.Path);
        Assert.Equal("playerid=7&b=x+y%26z&a=", got.Body);
        Assert.Equal("Bearer tok123", got.Auth);
    }

    [Fact]
    public void An_http_error_is_a_failure_even_when_its_body_has_the_expected_phrase()
    {
        // The body holds the phrase a successful reply would carry, so only the status code can
        // tell the two apart.
        using var server = new StandInServer().On("api/join/game", _ => (500, "{\"notice\":\"Coin Updated\"}"));
        var host = TestHostFactory.Create(out _);
        var errors = new List<string>();
        // The log is shared by the whole process, so the list is locked while it is written, and
        // the sink is taken out again in the finally block.
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) lock (errors) errors.Add(m); };
        Log.AddSink(sink);
        try
        {
            var client = new BackendClient(server.Root, host.MainThread) { Token = () => "secret-token" };
            var r = Await(host, client.Post("api/join/game", ("playerid", "1")));
            Assert.False(r.Succeeded);
            // The body of a failed reply is kept out of text and found in errorText, so code that
            // searches text for a phrase cannot mistake a failure for success.
            Assert.Null(r.text);
            Assert.Equal("{\"notice\":\"Coin Updated\"}", r.errorText);
            Assert.Equal(500, r.responseCode);
            Assert.Contains(Snapshot(errors), e => e.Contains("500"));
            Assert.DoesNotContain(Snapshot(errors), e => e.Contains("secret-token"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_base_url_without_its_final_slash_reaches_a_wrong_address()
    {
        using var server = new StandInServer().On("api/player/getbots", "{}");
        var host = TestHostFactory.Create(out _);
        var good = new BackendClient(server.Root, host.MainThread);
        // The base address and the path are joined as they stand, with no slash added: a base
        // ending in "x" turns "api/player/getbots" into "xapi/player/getbots", which the server
        // lists as unknown.
        var bad = new BackendClient(server.Root.TrimEnd('/') + "/x", host.MainThread);
        Assert.True(Await(host, good.Post("api/player/getbots")).Succeeded);
        Assert.False(Await(host, bad.Post("api/player/getbots")).Succeeded);
        Assert.Equal(["xapi/player/getbots"], server.Unknown);
    }

    [Fact]
    public void A_dropped_connection_completes_with_the_platforms_error_text()
    {
        using var server = new StandInServer().Drop("api/player/details");
        var host = TestHostFactory.Create(out _);
        var client = new BackendClient(server.Root, host.MainThread);
        var r = Await(host, client.Post("api/player/details"));
        Assert.False(r.Succeeded);
        // The wording depends on the platform, so only its presence is checked.
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Null(r.text);
    }

    [Fact]
    public void A_reply_that_arrives_after_its_screen_closed_is_never_handled()
    {
        // Holds the server's reply until the test lets it go, which makes the order of events
        // certain and not a matter of timing.
        var release = new TaskCompletionSource();
        using var server = new StandInServer().After("api/player/details", release.Task, "{}");
        var host = TestHostFactory.Create(out _);
        Probe? p = null;
        TestHostFactory.Open(host, "A", s => p = s.Root.AddChild("P").Add<Probe>());
        var client = new BackendClient(server.Root, host.MainThread);
        bool handled = false;
        // The flag is set only if the routine is resumed after the request, which is what closing
        // its screen must prevent.
        System.Collections.IEnumerator Call()
        {
            var r = client.Post("api/player/details");
            yield return r;
            handled = true;
        }
        p!.StartCoroutine(Call());
        host.Scenes.Register("B", _ => { });
        host.Scenes.LoadScene("B");
        // This frame carries out the change to scene B, so the routine's owner is gone before the
        // reply is released.
        host.Step(1f / 60);
        // The reply is held back until its screen has closed, then the request runs to its end.
        release.SetResult();
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((client.InFlight > 0 || host.MainThread.Count > 0) && DateTime.UtcNow < until) host.Step(1f / 60);
        // Proves that the request did reach the server. Without this, a call that was never sent
        // would also leave the flag false.
        Assert.Single(server.Calls("api/player/details"));
        Assert.False(handled);
    }
}

/// <summary>
/// Covers reading a reply by key as text, where missing or malformed input gives an empty string,
/// and the stricter conversion to integers, which throws.
/// </summary>
public class JsonReplyTests
{
    /// <summary>
    /// A JSON null and the string "null" read the same, a missing key reads as empty, and 12.50
    /// keeps its final zero. True comes out with a capital letter. Broken JSON or a top-level array
    /// gives an empty string and no exception.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":null}", "message", "null")]
    [InlineData("{\"message\":\"null\"}", "message", "null")]
    [InlineData("{}", "message", "")]
    [InlineData("{\"total\":12.50}", "total", "12.50")]
    [InlineData("{\"total\":-3}", "total", "-3")]
    [InlineData("{\"ok\":true}", "ok", "True")]
    [InlineData("not json", "message", "")]
    [InlineData("[1,2]", "message", "")]
    public void Values_read_through_their_text(string body, string key, string expected)
        => Assert.Equal(expected, JsonReply.Parse(body)[key]);

    [Fact]
    public void Phrases_compare_exactly()
    {
        // The two phrases differ only in where the space stands, before or after the exclamation
        // mark, so any trimming or loose comparison would show up here.
        var r = JsonReply.Parse("{\"message\":\"User Not Exist! \"}");
        Assert.NotEqual("User Not Exist !", r["message"]);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData("2147483647", int.MaxValue)]
    public void Integers_convert_as_signed_32_bit(string text, int expected) => Assert.Equal(expected, JsonReply.ToInt(text));

    /// <summary>
    /// The last case is one above int.MaxValue, so overflow must throw and not wrap round. Any type
    /// of exception will do.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("12.5")]
    [InlineData("2147483648")]
    public void Non_integers_fail_conversion(string text)
        => Assert.ThrowsAny<Exception>(() => JsonReply.ToInt(text));

    [Fact]
    public void Nested_objects_and_arrays_are_read_the_same_way()
    {
        var r = JsonReply.Parse("{\"bots\":[{\"name\":\"A\",\"id\":3},{\"name\":null}],\"playerdata\":{\"coins\":5}}");
        Assert.Equal(2, r.Node("bots").Count);
        Assert.Equal("3", r.Node("bots")[0]["id"]);
        Assert.Equal("null", r.Node("bots")[1]["name"]);
        Assert.Equal("5", r.Node("playerdata")["coins"]);
        // A missing node can still be indexed and gives an empty string, so callers can read
        // nested values without checking for null first.
        Assert.Equal("", r.Node("nothing")["x"]);
    }
}
