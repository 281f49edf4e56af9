/*
 * Carries out the game's requests to the desktop through Raylib and helper programs. A link or
 * file chooser that fails to start is logged, not thrown. RequestScreenshot just queues a path;
 * DesktopHost calls TakeScreenshots after drawing a frame, which writes the queue out and reports
 * each result. PickFile waits for its answer on a background task and posts it to the main-thread
 * queue, so Attach has to run first.
 */
using System.Diagnostics;
using Raylib_cs;

namespace LudoTarang.Engine.Desktop;

/// <summary>The desktop's clipboard, browser, file chooser, dropped files and screenshots.</summary>
public sealed class DesktopPlatform : IPlatform, IFileDropSource
{
    /// <summary>
    /// The system would try to open other schemes too, such as file, so OpenUrl checks the
    /// lower-cased scheme against this list first.
    /// </summary>
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto", "tel", "upi" };
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();
    private MainThreadQueue? _mainThread;

    public event Action<string[]>? FilesDropped;

    internal bool HasPendingScreenshots => _screenshots.Count > 0;

    internal void Attach(GameHost host) => _mainThread = host.MainThread;

    public string? GetClipboard() => Raylib.GetClipboardText_();

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>Opens web, mail, phone and payment links in the system's handler; anything else is refused.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme.ToLowerInvariant()))
        {
            Log.Warning($"Refused to open link: {url}");
            return;
        }
        Log.Info($"Open link: {url}");
        try
        {
            ProcessStartInfo psi;
            // On Windows the shell resolves the link to its handler. Elsewhere an opener program
            // gets it through ArgumentList as one argument, with no shell to split or interpret
            // it.
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            // Dispose releases the process handle; the program that was started keeps running.
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open link {url}: {e.Message}");
        }
    }

    private string? _notifySend;
    /// <summary>
    /// Tells "not searched yet" from "searched and missing", both of which leave _notifySend null,
    /// so PATH is walked and the absence logged once.
    /// </summary>
    private bool _notifyLooked;

    /// <summary>
    /// Through the freedesktop notification service by way of notify-send; where it is missing the
    /// notification is dropped (said once in the log), as a device without the service would.
    /// </summary>
    public void ShowNotification(string title, string text)
    {
        if (!_notifyLooked)
        {
            _notifyLooked = true;
            _notifySend = OperatingSystem.IsLinux() ? FindOnPath("notify-send") : null;
            if (_notifySend == null) Log.Info("No desktop notification service (notify-send not found); notifications are not shown");
        }
        if (_notifySend == null) return;
        try
        {
            var psi = new ProcessStartInfo(_notifySend) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The "--" ends the options, so a title or text that begins with a dash is shown and
            // not parsed.
            foreach (var a in new[] { "--app-name=Ludo Tarang", "--", title, text }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            // The game does not wait for the helper; the continuation disposes the process object
            // once it exits.
            if (p != null) _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Notification not shown: {e.Message}");
        }
    }

    /// <summary>
    /// Splits on a colon, the PATH separator on Linux, where ShowNotification uses it. The first
    /// directory holding the file wins; null means none does.
    /// </summary>
    private static string? FindOnPath(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name))
        .FirstOrDefault(File.Exists);

    /// <summary>
    /// True means queued, not written: the outcome reaches done after the next drawn frame.
    /// </summary>
    public bool RequestScreenshot(string path, Action<bool>? done = null)
    {
        _screenshots.Add((path, done));
        return true;
    }

    /// <summary>Asks zenity for a picture file; without it, points the person at dropping a file.</summary>
    public void PickFile(string title, Action<string?> done)
    {
        var queue = _mainThread;
        try
        {
            var psi = new ProcessStartInfo("zenity") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--file-selection", "--title=" + title, "--file-filter=Pictures | *.png *.jpg *.jpeg" })
                psi.ArgumentList.Add(a);
            var process = Process.Start(psi) ?? throw new InvalidOperationException("zenity did not start");
            _ = Task.Run(async () =>
            {
                // Reads to the end before waiting for the exit, since a child blocked on a full
                // pipe would never finish.
                string output = await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                // A cancelled dialog exits with a non-zero code and becomes null; Trim removes the
                // newline printed after the path.
                string? picked = process.ExitCode == 0 && output.Trim().Length > 0 ? output.Trim() : null;
                process.Dispose();
                // Posted because this runs on a pool thread, while callers expect done on the
                // game's main thread.
                if (queue != null) queue.Post(() => done(picked));
            });
        }
        catch (Exception e)
        {
            Log.Warning($"No file chooser available ({e.Message}); drop a picture on the window instead");
            // When the chooser cannot start, done runs at once on the calling thread, before
            // PickFile returns.
            done(null);
        }
    }

    /// <summary>
    /// An exception from a subscriber is logged here, so that it does not end the game loop through
    /// PollInput.
    /// </summary>
    internal void RaiseFilesDropped(string[] paths)
    {
        Log.Info($"Files dropped: {paths.Length}");
        try { FilesDropped?.Invoke(paths); }
        catch (Exception e) { Log.Error($"File drop handler failed: {e}"); }
    }

    /// <summary>Writes every requested screenshot from the frame just drawn (a canvas-sized image).</summary>
    internal unsafe void TakeScreenshots(RenderTexture2D target, int canvasWidth, int canvasHeight)
    {
        if (_screenshots.Count == 0) return;
        // Copied and cleared before any callback runs, so a callback may request another
        // screenshot; it waits for the next frame and does not disturb this loop.
        var pending = _screenshots.ToArray();
        _screenshots.Clear();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        // Texture rows come back bottom first, so the image is flipped once for all the paths.
        Raylib.ImageFlipVertical(ref img);
        // The target's size follows the window and supersampling; resizing makes the files
        // canvas-sized whatever the window.
        if (img.Width != canvasWidth || img.Height != canvasHeight) Raylib.ImageResize(ref img, canvasWidth, canvasHeight);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        foreach (var (path, done) in pending)
        {
            bool ok;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                // ExportImage does not create missing folders.
                if (dir != null) Directory.CreateDirectory(dir);
                ok = Raylib.ExportImage(img, path);
            }
            catch (Exception e)
            {
                Log.Warning($"Screenshot {path} failed: {e.Message}");
                ok = false;
            }
            done?.Invoke(ok);
        }
        Raylib.UnloadImage(img);
    }
}
