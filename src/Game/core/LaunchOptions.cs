namespace LudoTarang.Game;

/// <summary>
/// How the executable was started: the command line, merged over environment (LT_...) and
/// appsettings.json. Services and screens read what they need from here.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>Key-value store, logs and the local database.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>External backend; null means the embedded one.</summary>
    public string? BackendUrl { get; set; }
    /// <summary>External room service; null means the embedded one.</summary>
    public string? RoomsUrl { get; set; }
    /// <summary>No window: the same frame loop and scene tree, nothing drawn.</summary>
    public bool Headless { get; set; }
    /// <summary>With Headless: a manual clock stepped 1/60 s per frame without sleeping.</summary>
    public bool Fast { get; set; }
    /// <summary>The real clock runs this many times faster.</summary>
    public double Speed { get; set; } = 1;
    public int? Seed { get; set; }
    /// <summary>UI script to run (see the README).</summary>
    public string? ScriptPath { get; set; }

    /// <summary>--play-offline seats=2|4 variant=classic|timer|skill [mode=...] [snakes].</summary>
    public OptionArgs? PlayOffline { get; set; }
    /// <summary>--play-online seats=2|4 variant=... fee=N.</summary>
    public OptionArgs? PlayOnline { get; set; }
    /// <summary>--play-cricket fee=N.</summary>
    public OptionArgs? PlayCricket { get; set; }
    /// <summary>The local player's turns play themselves.</summary>
    public bool Autoplay { get; set; }
    /// <summary>--dev-sign-in PHONE NAME: sign in through the development SMS inbox.</summary>
    public string? DevSignInPhone { get; set; }
    public string? DevSignInName { get; set; }

    /// <summary>The version shown on the start-up screen.</summary>
    public string Version { get; set; } = "0.0.0";

    /// <summary>
    /// Every configuration value, flattened with ":" between sections ("StaticStrings:baseURL"),
    /// after appsettings.json, environment and command line have been merged.
    /// </summary>
    public IReadOnlyDictionary<string, string?> Settings { get; set; } = new Dictionary<string, string?>();

    public string? Setting(string key) => Settings.TryGetValue(key, out var v) ? v : null;

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "LudoTarang");
    }
}

/// <summary>The words after an option such as --play-offline: bare words and key=value pairs.</summary>
public sealed class OptionArgs
{
    public OptionArgs(IReadOnlyList<string> words) { Words = words; }

    public IReadOnlyList<string> Words { get; }

    /// <summary>The value of key=value, or null.</summary>
    public string? Get(string key)
    {
        foreach (var w in Words)
        {
            int eq = w.IndexOf('=');
            if (eq > 0 && string.Equals(w[..eq], key, StringComparison.OrdinalIgnoreCase)) return w[(eq + 1)..];
        }
        return null;
    }

    /// <summary>True when the bare word is present (e.g. "snakes").</summary>
    public bool Has(string word) => Words.Any(w => string.Equals(w, word, StringComparison.OrdinalIgnoreCase));

    public override string ToString() => string.Join(' ', Words);
}
