using System.Net.Http.Headers;

namespace LudoTarang.Engine;

/// <summary>
/// Backend access: form POSTs (fields in the given order) and GETs to baseURL + path, and
/// picture downloads. Status 400 or more is a failure whose body is not read; every failure
/// writes the platform's error text to the log. A held session token goes in the
/// Authorization header and never into a log line.
/// </summary>
public sealed class BackendClient
{
    private readonly HttpClient _http;
    private readonly MainThreadQueue _main;

    public BackendClient(string baseUrl, MainThreadQueue main, HttpMessageHandler? handler = null)
    {
        BaseUrl = baseUrl;
        _main = main;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public string BaseUrl { get; set; }
    /// <summary>Read for every request, so sign-in and log-out take effect at once.</summary>
    public Func<string?> Token { get; set; } = () => null;
    public int InFlight => _inFlight;
    private int _inFlight;

    public WebRequest Post(string path, params (string Name, string Value)[] fields)
        => Send(HttpMethod.Post, path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? ""))));

    public WebRequest Post(string path, IEnumerable<(string Name, string Value)> fields) => Post(path, fields.ToArray());

    public WebRequest Get(string path) => Send(HttpMethod.Get, path, null);

    public WebRequest PostMultipart(string path, IEnumerable<(string Name, string Value)> fields, string fileField, string fileName, byte[] file, string contentType)
    {
        var form = new MultipartFormDataContent();
        foreach (var (n, v) in fields) form.Add(new StringContent(v ?? ""), n);
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        form.Add(part, fileField, fileName);
        return Send(HttpMethod.Post, path, form);
    }

    /// <summary>An absolute address whose body is decoded as PNG or JPEG.</summary>
    public WebRequest DownloadPicture(string absoluteUrl) => Start(HttpMethod.Get, absoluteUrl, null, picture: true, auth: false);

    private WebRequest Send(HttpMethod method, string path, HttpContent? content)
        => Start(method, BaseUrl + path, content, picture: false, auth: true);

    private WebRequest Start(HttpMethod method, string url, HttpContent? content, bool picture, bool auth)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Log.Error($"Request failed: not an address: {url}");
            return WebRequest.Failed(url, "Malformed URL");
        }
        var msg = new HttpRequestMessage(method, uri) { Content = content };
        if (auth && Token() is { Length: > 0 } token) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            int code = 0;
            string? body = null, error = null, refusal = null;
            byte[]? bytes = null;
            Picture? pic = null;
            try
            {
                using var reply = await _http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                code = (int)reply.StatusCode;
                if (code >= 400)
                {
                    error = $"HTTP/1.1 {code} {reply.ReasonPhrase}";
                    // Kept apart from text, so no reader can take a refusal for an answer.
                    if (!picture) refusal = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                }
                else if (picture)
                {
                    bytes = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    pic = Picture.Decode(bytes, uri.AbsolutePath);
                    if (pic == null) error = "Data is not a PNG or JPEG picture";
                }
                else
                    body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                error = e.InnerException?.Message ?? e.Message;
            }
            finally
            {
                msg.Dispose();
                // Neither a status nor an error: something unexpected ended the transfer.
                if (code == 0 && error == null) error = "Request failed";
                if (error != null) Log.Error($"Request to {uri.GetLeftPart(UriPartial.Path)} failed: {error}");
                // Counted until its completion is queued, so a caller that waits for no requests in flight sees the answer.
                _main.Post(() => request.Complete(code, body, bytes, pic, error, refusal));
                Interlocked.Decrement(ref _inFlight);
            }
        });
        return request;
    }
}
