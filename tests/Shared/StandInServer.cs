using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tests.Shared;

/// <summary>A request the stand-in received: its path without the leading "/", its body and its form fields in order.</summary>
public sealed record Received(string Method, string Path, string Body, string? Auth, string ContentType)
{
    public List<(string Name, string Value)> Fields => StandInServer.ParseForm(Body);
    public string this[string name] => Fields.First(f => f.Name == name).Value;
    public string[] Names => Fields.Select(f => f.Name).ToArray();
}

/// <summary>
/// An HTTP server on loopback for the faults the real backend cannot be made to show (a 500, a reply
/// it never gives, a dropped connection, a slow reply). It answers the paths a test gives it and fails
/// loudly on any other: a 404 and the path kept in <see cref="Unknown"/>. It listens on a port the
/// system chose and keeps it until disposed, so no other test can take it in between.
/// </summary>
public sealed class StandInServer : IDisposable
{
    public const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
    private readonly object _gate = new();
    private readonly WebApplication _app;
    private readonly Dictionary<string, Func<Received, Task<Answer?>>> _routes = new();
    private readonly List<Received> _received = new();
    private readonly List<string> _unknown = new();

    /// <summary>What a route answers; null drops the connection without a reply.</summary>
    public sealed record Answer(int Status, byte[] Body, string ContentType)
    {
        public static Answer Of(int status, string text) => text.StartsWith("png:", StringComparison.Ordinal)
            ? new Answer(status, Convert.FromBase64String(text[4..]), "image/png")
            : new Answer(status, Encoding.UTF8.GetBytes(text), "application/json");
    }

    public StandInServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Root = address.TrimEnd('/') + "/";
    }

    public string Root { get; }

    /// <summary>Every request so far, in the order they arrived.</summary>
    public IReadOnlyList<Received> Received { get { lock (_gate) return _received.ToList(); } }
    /// <summary>Paths that were asked for and that no route serves.</summary>
    public IReadOnlyList<string> Unknown { get { lock (_gate) return _unknown.ToList(); } }
    public List<Received> Calls(string path) => Received.Where(r => r.Path == Key(path)).ToList();
    public List<string> Bodies(string path) => Calls(path).Select(r => r.Body).ToList();
    /// <summary>Form fields of every request to a path, in the order they were sent.</summary>
    public List<List<KeyValuePair<string, string>>> FormsTo(string path)
        => Calls(path).Select(r => r.Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList()).ToList();

    /// <summary>A fixed reply; a text starting "png:" is a base-64 picture.</summary>
    public StandInServer On(string path, string reply) => On(path, _ => (200, reply));

    public StandInServer On(string path, Func<Received, (int Status, string Body)> answer)
        => Route(path, r => { var (s, b) = answer(r); return Task.FromResult<Answer?>(Answer.Of(s, b)); });

    public StandInServer OnFile(string path, byte[] bytes, string contentType = "image/png")
        => Route(path, _ => Task.FromResult<Answer?>(new Answer(200, bytes, contentType)));

    /// <summary>Closes the connection without a reply, as a network that drops it would.</summary>
    public StandInServer Drop(string path) => Route(path, _ => Task.FromResult<Answer?>(null));

    /// <summary>Answers only after the task completes (a reply the test holds back).</summary>
    public StandInServer After(string path, Task release, string reply)
        => Route(path, async _ => { await release; return Answer.Of(200, reply); });

    public StandInServer Route(string path, Func<Received, Task<Answer?>> answer)
    {
        lock (_gate) _routes[Key(path)] = answer;
        return this;
    }

    /// <summary>Starts afresh with these fixed replies, keyed by path.</summary>
    public void Reset(Dictionary<string, string> replies)
    {
        lock (_gate)
        {
            _received.Clear();
            _unknown.Clear();
            _routes.Clear();
        }
        foreach (var (path, reply) in replies) On(path, reply);
    }

    public static List<(string Name, string Value)> ParseForm(string body)
        => body.Length == 0 || body.StartsWith("--", StringComparison.Ordinal) ? [] : body.Split('&').Select(p =>
        {
            var kv = p.Split('=', 2);
            return (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""));
        }).ToList();

    private static string Key(string path) => path.TrimStart('/');

    private async Task Handle(HttpContext ctx)
    {
        string body = await new StreamReader(ctx.Request.Body, Encoding.UTF8).ReadToEndAsync();
        string path = Key(ctx.Request.Path.Value ?? "");
        var got = new Received(ctx.Request.Method, path, body, ctx.Request.Headers.Authorization.FirstOrDefault(), ctx.Request.ContentType ?? "");
        Func<Received, Task<Answer?>>? route;
        lock (_gate)
        {
            _received.Add(got);
            if (!_routes.TryGetValue(path, out route)) _unknown.Add(path);
        }
        var answer = route == null ? Answer.Of(404, "{\"error\":\"unknown path\"}") : await route(got);
        if (answer == null)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = answer.ContentType;
        await ctx.Response.Body.WriteAsync(answer.Body);
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
