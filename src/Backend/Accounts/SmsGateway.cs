using System.Collections.Concurrent;
using System.Text;

namespace LudoTarang.Backend.Accounts;

/// <summary>Sends the one-time code with the gateway's "dev/bulkV2" request form.</summary>
public sealed class SmsGateway(BackendOptions options)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>The root is a setting; in development mode without one, the stand-in on this server answers.</summary>
    public async Task<bool> SendAsync(string number, string code, bool resend, string localRoot)
    {
        // Both the setting and localRoot must end in a slash, because the paths are joined as
        // plain text. With no setting outside development, sending fails without a request.
        var root = options.SmsGatewayRoot ?? (options.Dev ? localRoot + "sms/" : null);
        if (root is null)
            return false;
        var key = resend && options.SmsResendKey.Length > 0 ? options.SmsResendKey : options.SmsKey;
        var url = root + "dev/bulkV2?authorization=" + Uri.EscapeDataString(key) + "&variables_values=" + code
                  + "&route=otp&flash=0&numbers=" + Uri.EscapeDataString(number);
        // The empty body is there to give this GET a JSON Content-Type header, which HttpClient
        // attaches to content only.
        using var request = new HttpRequestMessage(HttpMethod.Get, url)
        {
            Content = new StringContent("", Encoding.UTF8, "application/json"),
        };
        try
        {
            using var response = await Http.SendAsync(request);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its 15-second timeout as TaskCanceledException, so a timeout
            // counts as a failed send.
            return false;
        }
    }
}

/// <summary>The development inbox: what the gateway stand-in received, per number, newest last.</summary>
public sealed class DevInbox
{
    public sealed record Message(string Otp, string Route, DateTimeOffset ReceivedAt);

    private readonly ConcurrentDictionary<string, List<Message>> _byNumber = new();

    public void Add(string number, Message m)
    {
        var list = _byNumber.GetOrAdd(number, _ => []);
        // The dictionary guards only the map, so each list has its own lock; the 21st message
        // pushes out the oldest.
        lock (list)
        {
            list.Add(m);
            if (list.Count > 20)
                list.RemoveAt(0);
        }
    }

    public IReadOnlyList<Message> Read(string number)
    {
        if (!_byNumber.TryGetValue(number, out var list))
            return [];
        // Returns a copy, so the caller can walk it while Add changes the list.
        lock (list)
            return list.ToArray();
    }
}
