/*
 * Turns the argument list into launch options in three steps. Parse sorts arguments into known
 * options and configuration values, BuildConfiguration layers those values over the environment
 * and the JSON file, and ToLaunchOptions checks the merged result and fills LaunchOptions. Valued
 * settings are read from the merged configuration, while flags and play modes come straight from
 * the parsed arguments. Wrong input comes back as an error text instead of an exception, so
 * callers check Error after each of the two steps that can set it.
 */
using System.Globalization;
using LudoTarang.Game;
using Microsoft.Extensions.Configuration;

namespace LudoTarang.Desktop;

/// <summary>
/// The executable's options. Valued options are also configuration keys (DataDir, BackendUrl,
/// RoomsUrl, Speed, Seed), so LT_BackendUrl or appsettings.json can set them; the command line
/// wins. Any other "--Section:Key=value" sets a configuration value.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Plain text that parsing never reads; a new option needs an entry in Known as well as a line
    /// here.
    /// </summary>
    public const string Usage = """
        Usage: LudoTarang [options]
          --data-dir DIR        key-value store, logs and local database (default: ~/.local/share/LudoTarang)
          --backend-url URL     external backend (default: embedded)
          --rooms-url URL       external room service (default: embedded); several nodes: URL,URL,...
          --headless            no window: same frame loop and scenes, nothing drawn
          --fast                with --headless: 1/60 s of game time per frame, no sleeping
          --speed N             run the real clock N times faster
          --seed N              seed the game's random generator
          --script FILE         run a UI script, then exit (0 when every line passed)
          --play-offline ARGS   seats=2|4 variant=classic|timer|skill [mode=Classic|Master|Quick] [snakes]
          --play-online ARGS    seats=2|4 variant=classic|timer|skill fee=N
          --play-cricket ARGS   fee=N
          --autoplay            the local player's turns play themselves
          --dev-sign-in PHONE NAME   sign in through the development SMS inbox
          --Section:Key=VALUE   set any configuration value
          --help                this text
        """;

    /// <summary>
    /// Min and Max bound how many values an option takes, and int.MaxValue means all words up to
    /// the next "--". With a ConfigKey, the first value is also stored as configuration.
    /// </summary>
    private static readonly Dictionary<string, (int Min, int Max, string? ConfigKey)> Known = new()
    {
        ["data-dir"] = (1, 1, "DataDir"),
        ["backend-url"] = (1, 1, "BackendUrl"),
        ["rooms-url"] = (1, 1, "RoomsUrl"),
        ["speed"] = (1, 1, "Speed"),
        ["seed"] = (1, 1, "Seed"),
        ["script"] = (1, 1, null),
        ["headless"] = (0, 0, null),
        ["fast"] = (0, 0, null),
        ["autoplay"] = (0, 0, null),
        ["help"] = (0, 0, null),
        ["play-offline"] = (0, int.MaxValue, null),
        ["play-online"] = (0, int.MaxValue, null),
        ["play-cricket"] = (0, int.MaxValue, null),
        ["dev-sign-in"] = (2, 2, null),
    };

    public sealed class Parsed
    {
        public Dictionary<string, List<string>> Options { get; } = new();
        public Dictionary<string, string?> Config { get; } = new(StringComparer.OrdinalIgnoreCase);
        public string? Error { get; set; }
        public bool Has(string name) => Options.ContainsKey(name);
        /// <summary>
        /// Null both when the option is absent and when it was given without values; Has tells the
        /// two apart.
        /// </summary>
        public string? Value(string name) => Options.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;
    }

    /// <summary>
    /// Stops at the first error, leaving what was read so far in the result.
    /// </summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        var result = new Parsed();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                result.Error = $"unexpected argument \"{arg}\"";
                return result;
            }
            string name = arg[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            // Splits at the first equals sign, so later ones stay in the value: "--script=a=b.txt"
            // gives "a=b.txt".
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }

            if (!Known.TryGetValue(name.ToLowerInvariant(), out var option))
            {
                // An unknown name is accepted just in the "=" form and keeps its spelling.
                // "--DataDir=x" therefore sets the DataDir key directly, while "--DataDir x" is an
                // error.
                if (inline != null && name.Length > 0) { result.Config[name] = inline; continue; }
                result.Error = $"unknown option --{name}";
                return result;
            }
            name = name.ToLowerInvariant();
            var values = new List<string>();
            if (inline != null) values.Add(inline);
            // An inline value counts as the first one, so "--play-offline=seats=2 variant=classic"
            // yields two words. A single dash does not end the values, which lets "--seed -5"
            // work. A word after a flag such as --headless is left over and fails on the next
            // pass.
            while (values.Count < option.Max && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                values.Add(args[++i]);
            if (values.Count < option.Min)
            {
                result.Error = option.Min == 1 ? $"--{name} needs a value" : $"--{name} needs {option.Min} values";
                return result;
            }
            // Catches forms like "--fast=1", where the inline value got past the loop's limit.
            if (inline != null && option.Max == 0)
            {
                result.Error = $"--{name} takes no value";
                return result;
            }
            // A repeated option replaces its earlier values, so the last one wins.
            result.Options[name] = values;
            // The index is in range because the options with a ConfigKey have a Min of 1.
            if (option.ConfigKey != null) result.Config[option.ConfigKey] = values[0];
        }
        return result;
    }

    /// <summary>
    /// Later sources override earlier ones, so this order makes the environment beat the file and
    /// the command line beat both. The LT_ prefix is stripped from variable names, and a missing
    /// JSON file is allowed.
    /// </summary>
    public static IConfiguration BuildConfiguration(Parsed parsed, string baseDirectory)
        => new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(baseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("LT_")
            .AddInMemoryCollection(parsed.Config)
            .Build();

    /// <summary>The launch options from merged configuration and the flags; an error text when a value is wrong.</summary>
    public static (LaunchOptions Options, string? Error) ToLaunchOptions(Parsed parsed, IConfiguration config)
    {
        // Returned along with an error too, holding just the values set before the check that
        // failed.
        var o = new LaunchOptions();
        string? dataDir = NonEmpty(config["DataDir"]);
        if (dataDir != null) o.DataDir = Path.GetFullPath(dataDir);

        o.BackendUrl = NonEmpty(config["BackendUrl"]);
        // Stored as the whole comma-separated string; the loop below merely checks the pieces.
        // Null passes that check, but an empty piece between two commas does not.
        o.RoomsUrl = NonEmpty(config["RoomsUrl"]);
        // The room service may be several nodes of one cluster, comma-separated: the client fails over between them.
        foreach (var (key, url) in new[] { ("backend-url", o.BackendUrl), ("rooms-url", o.RoomsUrl) })
            foreach (var one in key == "rooms-url" && url != null ? url.Split(',', StringSplitOptions.TrimEntries) : new[] { url })
                if (one != null && !(Uri.TryCreate(one, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")))
                    return (o, $"--{key} must be an http:// or https:// address, not \"{one}\"");

        if (NonEmpty(config["Speed"]) is { } speed)
        {
            // Written as !(s > 0) because NaN fails every comparison and would slip past s <= 0.
            // Parsing ignores the system's language settings, so "1.5" is read alike everywhere
            // and "1,5" is refused.
            if (!double.TryParse(speed, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                return (o, $"--speed must be a positive number, not \"{speed}\"");
            o.Speed = s;
        }
        if (NonEmpty(config["Seed"]) is { } seed)
        {
            // Negative seeds are accepted; a number outside the int range fails here like any
            // other bad text.
            if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                return (o, $"--seed must be a whole number, not \"{seed}\"");
            o.Seed = n;
        }

        // These flags have no configuration key, so neither the file nor the environment can
        // switch them on.
        o.Headless = parsed.Has("headless");
        o.Fast = parsed.Has("fast");
        o.Autoplay = parsed.Has("autoplay");
        o.ScriptPath = parsed.Value("script") is { } script ? Path.GetFullPath(script) : null;
        o.PlayOffline = Words(parsed, "play-offline");
        o.PlayOnline = Words(parsed, "play-online");
        o.PlayCricket = Words(parsed, "play-cricket");
        if (parsed.Options.TryGetValue("dev-sign-in", out var signIn))
        {
            // Both indexes exist because Parse rejects this option unless it has exactly two
            // values.
            o.DevSignInPhone = signIn[0];
            o.DevSignInName = signIn[1];
        }
        // Section nodes without a value of their own appear in the enumeration with null and are
        // left out.
        o.Settings = config.AsEnumerable().Where(kv => kv.Value != null)
            .ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.OrdinalIgnoreCase);
        return (o, null);
    }

    /// <summary>
    /// Null means the option was not given; given without words, it yields an OptionArgs built from
    /// an empty list.
    /// </summary>
    private static OptionArgs? Words(Parsed parsed, string name)
        => parsed.Options.TryGetValue(name, out var words) ? new OptionArgs(words) : null;

    /// <summary>
    /// Treats blank text as not set, so an empty variable or JSON value leaves the default in
    /// place.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
