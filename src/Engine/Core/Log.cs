/*
 * Filters each message by level, stamps it with local time and hands it to the console, an
 * optional file and registered sinks. The level methods all go through Write, which holds one lock
 * for the whole output step, so lines from several threads do not interleave and arrive everywhere
 * in the same order.
 */
namespace LudoTarang.Engine;

/// <summary>
/// Declared from least to most severe; Write compares the values with &lt;, so the order matters.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Plain log lines to the console and, once a file is set, to that file.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    public static bool Console { get; set; } = true;

    /// <summary>Lines below this level are dropped; per-move detail is Debug and off by default.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void SetFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Appends to an existing file and flushes after each line, while the share mode lets
            // other programs read the log as it grows.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        // Info has no prefix, while a warning reads like "12:03:04.567 WARN text".
        string prefix = level switch { LogLevel.Debug => "DEBUG ", LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} {prefix}{message}";
        lock (Gate)
        {
            if (Console)
            {
                // The bare name Console means the property of this class here, so the system type
                // is written in full.
                if (level == LogLevel.Error) System.Console.Error.WriteLine(line);
                else System.Console.WriteLine(line);
            }
            try { _file?.WriteLine(line); } catch (IOException) { }
            // Sinks get the bare message, without time or prefix. They run inside the lock, so
            // they should be quick and must not add or remove sinks, which would change the list
            // during this loop.
            foreach (var sink in Sinks) sink(level, message);
        }
    }
}
