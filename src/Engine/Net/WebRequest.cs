namespace LudoTarang.Engine;

/// <summary>
/// One transfer, awaited by a routine (yield return it). Completed on the main thread, so a
/// routine that died with its screen never sees the reply.
/// </summary>
public sealed class WebRequest : IYieldInstruction
{
    public WebRequest(string url) { this.url = url; }

    public string url { get; }
    public bool isDone { get; private set; }
    /// <summary>Reply body; null on failure (the body of an HTTP error is never read).</summary>
    public string? text { get; private set; }
    public byte[]? data { get; private set; }
    public Picture? picture { get; private set; }
    /// <summary>The platform's error text on failure, else null.</summary>
    public string? error { get; private set; }
    /// <summary>The body of an HTTP error reply (the backend's refusal phrase); text stays null then.</summary>
    public string? errorText { get; private set; }
    public int responseCode { get; private set; }
    public bool Succeeded => isDone && error == null;
    public bool KeepWaiting => !isDone;
    public event Action<WebRequest>? Completed;

    internal void Complete(int code, string? body, byte[]? bytes, Picture? pic, string? err, string? refusal)
    {
        errorText = refusal;
        Complete(code, body, bytes, pic, err);
    }

    internal void Complete(int code, string? body, byte[]? bytes, Picture? pic, string? err)
    {
        if (isDone) return;
        responseCode = code;
        text = body;
        data = bytes;
        picture = pic;
        error = err;
        isDone = true;
        Completed?.Invoke(this);
    }

    /// <summary>A request that has already failed (bad address and the like).</summary>
    public static WebRequest Failed(string url, string error)
    {
        var r = new WebRequest(url);
        r.Complete(0, null, null, null, error);
        return r;
    }
}
