using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LudoTarang.Engine;

/// <summary>
/// A backend reply read "through its text": a string gives its characters, a number its
/// decimal digits, JSON null the text "null", a missing key the empty text.
/// </summary>
public sealed class JsonReply
{
    private readonly JsonNode? _node;

    private JsonReply(JsonNode? node) { _node = node; }

    /// <summary>Parses a body; a body that is not JSON gives an empty reply (every key reads "").</summary>
    public static JsonReply Parse(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return new JsonReply(null);
        try { return new JsonReply(JsonNode.Parse(body)); }
        catch (JsonException e)
        {
            Log.Warning($"Reply is not JSON: {e.Message}");
            return new JsonReply(null);
        }
    }

    public bool IsObject => _node is JsonObject;
    public bool IsArray => _node is JsonArray;
    public bool IsNull => _node == null;

    public bool Has(string key) => _node is JsonObject o && o.ContainsKey(key);

    public string this[string key]
    {
        get
        {
            if (_node is not JsonObject o || !o.TryGetPropertyValue(key, out var v)) return "";
            return TextOf(v);
        }
    }

    public JsonReply this[int index]
        => _node is JsonArray a && index >= 0 && index < a.Count ? new JsonReply(a[index]) : new JsonReply(null);

    public int Count => _node switch { JsonArray a => a.Count, JsonObject o => o.Count, _ => 0 };

    public JsonReply Node(string key)
        => _node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? new JsonReply(v) : new JsonReply(null);

    public IEnumerable<JsonReply> Items()
    {
        if (_node is JsonArray a) foreach (var v in a) yield return new JsonReply(v);
    }

    public IEnumerable<string> Keys => _node is JsonObject o ? o.Select(kv => kv.Key) : Enumerable.Empty<string>();

    public string Text => TextOf(_node);

    public static string TextOf(JsonNode? v) => v switch
    {
        null => "null",
        JsonValue jv when jv.GetValueKind() == JsonValueKind.String => jv.GetValue<string>(),
        JsonValue jv when jv.GetValueKind() == JsonValueKind.True => "True",
        JsonValue jv when jv.GetValueKind() == JsonValueKind.False => "False",
        JsonValue jv => jv.ToJsonString(),
        _ => v.ToJsonString(),
    };

    /// <summary>Signed 32-bit decimal; throws FormatException on anything else, which stops the reply's handling.</summary>
    public static int ToInt(string text)
        => int.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);

    /// <summary>Single-precision decimal; throws FormatException on anything else.</summary>
    public static float ToFloat(string text)
        => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static bool TryInt(string text, out int value)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
