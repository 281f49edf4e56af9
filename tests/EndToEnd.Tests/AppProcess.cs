using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>Runs the real executable (LudoTarang.dll, built beside this test) and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "LudoTarang.dll");

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 60)
    {
        using var app = Start(args, env);
        return app.WaitForResult(timeoutSeconds);
    }

    public static RunningApp Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        // The SDK tells test hosts which dotnet started them; PATH may not have one.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(AppPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return new RunningApp(psi);
    }
}

/// <summary>One started executable: its output as it comes, its end, and a way to end it.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    internal RunningApp(ProcessStartInfo psi)
    {
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    /// <summary>What a failed test shows of the app: its exit code if it ended, its output and its error output.</summary>
    public string Describe()
    {
        string ended = _process.HasExited ? $"exited with {_process.ExitCode}" : "still running";
        string stderr;
        lock (_stderr) stderr = _stderr.ToString();
        return $"({ended})\n{Stdout}\n-- stderr --\n{stderr}";
    }

    public AppProcess.Result WaitForResult(int timeoutSeconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            Stop();
            throw new TimeoutException($"LudoTarang did not exit within {timeoutSeconds} s:\n{Stdout}\n{_stderr}");
        }
        _process.WaitForExit();
        return new AppProcess.Result(_process.ExitCode, Stdout, _stderr.ToString());
    }

    /// <summary>Ends this process (and only it) if it still runs.</summary>
    public void Stop()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}

/// <summary>A data folder and script files that vanish with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lt-e2e-" + Guid.NewGuid().ToString("N")[..10]);

    public string File(string name, string text)
    {
        string p = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
