namespace LudoTarang.Engine;

/// <summary>What the device offers besides drawing: clipboard, links, files, screenshots.</summary>
public interface IPlatform
{
    string? GetClipboard();
    void SetClipboard(string text);
    void OpenUrl(string url);
    /// <summary>Requests a PNG of the next drawn frame; false when this host cannot draw.</summary>
    bool RequestScreenshot(string path, Action<bool>? done = null);
    /// <summary>Asks the person for a picture file; the callback gets the path or null.</summary>
    void PickFile(string title, Action<string?> done) => done(null);
    /// <summary>A desktop notification; a device without a notification service shows nothing.</summary>
    void ShowNotification(string title, string text) { }
}

/// <summary>The headless device: remembers what was asked of it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public string? Clipboard { get; set; }
    public List<string> OpenedUrls { get; } = new();
    public string? NextPickedFile { get; set; }
    public string? GetClipboard() => Clipboard;
    public void SetClipboard(string text) => Clipboard = text;
    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info($"Open link: {url}");
    }
    public bool RequestScreenshot(string path, Action<bool>? done = null)
    {
        done?.Invoke(false);
        return false;
    }
    public void PickFile(string title, Action<string?> done) => done(NextPickedFile);
    public List<(string Title, string Text)> Notifications { get; } = new();
    public void ShowNotification(string title, string text) => Notifications.Add((title, text));
}
