using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.Backend.Web;

/// <summary>A refusal with its HTTP status and the "message" text the caller sees.</summary>
public sealed class ApiError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

public static class Reply
{
    /// <summary>Keys keep their exact spelling ("Win_amount", "FourPlayWin"): no naming policy.</summary>
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    public static IResult Ok(object body) => Results.Json(body, Json);

    public static IResult Status(int status, object body) => Results.Json(body, Json, statusCode: status);

    public static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One backend call: its form, the signed-in player and the checked readers of form fields.</summary>
public sealed class Call
{
    private static readonly FormCollection Empty = new(null);

    public required HttpContext Http { get; init; }
    public required IFormCollection Form { get; init; }
    public long PlayerId { get; set; }

    public IServiceProvider Services => Http.RequestServices;
    public T Get<T>() where T : notnull => Http.RequestServices.GetRequiredService<T>();

    public static async Task<Call> ReadAsync(HttpContext http)
    {
        IFormCollection form = Empty;
        if (http.Request.HasFormContentType)
        {
            try { form = await http.Request.ReadFormAsync(); }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                throw new ApiError(400, "Invalid form");
            }
        }
        return new Call { Http = http, Form = form };
    }

    public bool Has(string name) => Form.ContainsKey(name);

    /// <summary>A text field; control characters are refused, length is limited.</summary>
    public string Text(string name, int maxLength = 100, bool required = true)
    {
        var v = Form.TryGetValue(name, out var values) ? values.ToString() : "";
        if (required && v.Length == 0)
            throw new ApiError(400, $"{name} is required");
        if (v.Length > maxLength)
            throw new ApiError(400, $"{name} is too long");
        foreach (var ch in v)
            if (char.IsControl(ch))
                throw new ApiError(400, $"{name} is not valid");
        return v;
    }

    /// <summary>A whole number within [min, max]; leading "+", fractions and other text are refused.</summary>
    public long Int(string name, long min = 0, long max = 10_000_000)
    {
        var v = Text(name, 20);
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || v.StartsWith('+'))
            throw new ApiError(400, $"{name} must be a whole number");
        if (n < min || n > max)
            throw new ApiError(400, $"{name} must be between {min} and {max}");
        return n;
    }

    public long IntOr(string name, long fallback, long min = 0, long max = 10_000_000) =>
        Form.TryGetValue(name, out var v) && v.ToString().Length > 0 ? Int(name, min, max) : fallback;

    /// <summary>The caller's own id: a "playerid" field, when sent, must name the signed-in player.</summary>
    public long Self()
    {
        if (PlayerId == 0)
            throw new ApiError(401, "Unauthorized");
        if (Form.TryGetValue("playerid", out var v) && v.ToString() != Reply.Text(PlayerId))
            throw new ApiError(403, "Forbidden");
        return PlayerId;
    }

    public string Address => Http.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>Root that picture addresses are built on, ending with "/".</summary>
    public string Root
    {
        get
        {
            var configured = Get<BackendOptions>().PublicUrl;
            if (!string.IsNullOrEmpty(configured))
                return configured.EndsWith('/') ? configured : configured + "/";
            var r = Http.Request;
            return $"{r.Scheme}://{r.Host}{r.PathBase}/";
        }
    }
}

public static class CallExtensions
{
    /// <summary>A whole amount that may be written with a zero fraction ("8" or "8.0").</summary>
    public static long Whole(this Call call, string name, long min = 0, long max = 10_000_000)
    {
        var v = call.Text(name, 20);
        if (!decimal.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowDecimalPoint,
                System.Globalization.CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d) || v.StartsWith('+'))
            throw new ApiError(400, $"{name} must be a whole number");
        if (d < min || d > max)
            throw new ApiError(400, $"{name} must be between {min} and {max}");
        return (long)d;
    }
}
