/*
 * Keeps settings in two in-memory dictionaries, one for ordinary values and one for protected
 * strings, each backed by its own JSON file. The constructor loads both; getters and setters then
 * touch memory only, and a change just marks its dictionary dirty. Save rewrites the whole file of
 * each dirty dictionary through WriteAtomic. There is no locking here, so calls must not overlap
 * across threads.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LudoTarang.Engine;

/// <summary>
/// Persistent player settings. Changes are written atomically (temp file, flush, rename), so a
/// kill at any moment leaves either the old or the new file, never a torn one. Protected
/// values (the session token) live in a separate file readable by the user only and are never logged.
/// </summary>
public sealed class KeyValueStore
{
    private readonly string _path;
    private readonly string _protectedPath;
    private readonly Dictionary<string, JsonNode?> _values;
    private readonly Dictionary<string, string> _protected;
    /// <summary>
    /// One flag per file, so a changed preference does not rewrite the protected file, or the
    /// reverse.
    /// </summary>
    private bool _dirty, _protectedDirty;

    public KeyValueStore(string directory)
    {
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, "prefs.json");
        _protectedPath = Path.Combine(directory, "protected.json");
        _values = Load(_path);
        // Protected values are held as plain strings; a JSON null in the file becomes "".
        _protected = Load(_protectedPath).ToDictionary(kv => kv.Key, kv => kv.Value?.ToString() ?? "");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A missing key, a non-number or a number with a fraction such as 1.5 gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out long l) ? (int)l : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
        // Tries text first, then a whole number, then a fraction, so a stored 3 reads as "3" in
        // the same form under every system culture. Booleans, objects and arrays fall through to
        // the default.
        if (jv.TryGetValue(out string? s)) return s;
        if (jv.TryGetValue(out long l)) return l.ToString(CultureInfo.InvariantCulture);
        if (jv.TryGetValue(out double d)) return d.ToString(CultureInfo.InvariantCulture);
        return defaultValue;
    }

    /// <summary>
    /// Numbers are stored as long and double because those are the types GetInt and GetFloat ask
    /// the node for; storing another type could make the lookup miss.
    /// </summary>
    public void SetInt(string key, int value) => Set(key, JsonValue.Create((long)value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _protected.Clear();
        // Both flags are set even if nothing was stored, so the next Save replaces both files with
        // empty objects.
        _dirty = _protectedDirty = true;
    }

    public string? GetProtected(string key) => _protected.TryGetValue(key, out var v) ? v : null;

    public void SetProtected(string key, string? value)
    {
        // Null deletes the entry, so GetProtected returns null for it afterwards, while "" is kept
        // as a value.
        if (value is null) _protected.Remove(key); else _protected[key] = value;
        _protectedDirty = true;
    }

    public bool IsDirty => _dirty || _protectedDirty;

    /// <summary>Writes pending changes now. The host also calls this at the end of every frame.</summary>
    public void Save()
    {
        if (_dirty)
        {
            var obj = new JsonObject();
            // A JsonNode can have only one parent. Without the clone, the stored node would belong
            // to this object and the next Save would throw when adding it to another.
            foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
            WriteAtomic(_path, obj.ToJsonString(), restricted: false);
            _dirty = false;
        }
        if (_protectedDirty)
        {
            var obj = new JsonObject();
            foreach (var (k, v) in _protected) obj[k] = v;
            WriteAtomic(_protectedPath, obj.ToJsonString(), restricted: true);
            _protectedDirty = false;
        }
    }

    private void Set(string key, JsonNode value)
    {
        _values[key] = value;
        _dirty = true;
    }

    private static Dictionary<string, JsonNode?> Load(string path)
    {
        var result = new Dictionary<string, JsonNode?>();
        if (!File.Exists(path)) return result;
        try
        {
            // Valid JSON with another root, such as an array or null, is sent down the same path
            // as broken JSON.
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject obj) throw new JsonException("not an object");
            foreach (var (k, v) in obj) result[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection and start from defaults rather than crash.
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            // If the move fails with an IOException, the file stays where it is and loading still
            // goes on with defaults.
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Warning($"Settings file {Path.GetFileName(path)} was unreadable ({e.Message}); kept as {Path.GetFileName(aside)}, starting from defaults");
            // Drops entries copied before the failure, so the result is the whole file or nothing.
            result.Clear();
        }
        return result;
    }

    private static void WriteAtomic(string path, string content, bool restricted)
    {
        // The temp file sits beside its target, which keeps the final rename within one directory.
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // Setting this option on Windows throws, hence the check. The mode applies when the temp
        // file is created, and the rename carries it over to the target.
        if (restricted && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(content);
                fs.Write(bytes);
                // The bytes must reach the disk before the rename; otherwise a power cut could
                // leave the new name on incomplete content.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save settings file {Path.GetFileName(path)}: {e.Message}");
        }
    }
}
