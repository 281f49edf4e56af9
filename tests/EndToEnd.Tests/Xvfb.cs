using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>A virtual X display for the window tests, started on a free display number and stopped by its pid.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _process;

    public XvfbDisplay()
    {
        if (ExecutablePath is not { } xvfb) return;
        for (int n = 140 + Random.Shared.Next(200); n < 400; n++)
        {
            if (!Free(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "720x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Ours only when its lock file names our process: two fixtures starting at once can pick the same
            // number, and the loser would otherwise draw on the winner's display until the winner stops it.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!p.HasExited && !Owns(n, p) && DateTime.UtcNow < until) Thread.Sleep(50);
            if (!p.HasExited && Owns(n, p) && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _process = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
    }

    public string? Display { get; }

    /// <summary>
    /// No live server holds the number. The files of one that is gone (a killed run leaves them) are
    /// cleared, or every such run would use up a number for good.
    /// </summary>
    private static bool Free(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        try
        {
            if (File.Exists(lockFile))
            {
                if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}")) return false;
                File.Delete(lockFile);
            }
            else if (!File.Exists(socket)) return true;
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static bool Owns(int n, Process p)
    {
        try
        {
            return File.Exists($"/tmp/.X{n}-lock") && File.ReadAllText($"/tmp/.X{n}-lock").Trim() == p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static string? ExecutablePath => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "Xvfb"))
        .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_process == null) return;
        if (!_process.HasExited)
        {
            // Asked to stop, the server removes its lock and socket; killed, it would leave them behind.
            kill(_process.Id, 15);
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        _process.Dispose();
    }
}

/// <summary>A test that needs Xvfb; skipped with the reason when it is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run under Xvfb on Linux";
        else if (XvfbDisplay.ExecutablePath == null) Skip = "Xvfb is not installed (apt-get install xvfb xauth); window test skipped";
    }
}
