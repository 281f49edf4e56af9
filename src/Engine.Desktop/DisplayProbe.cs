using System.Runtime.InteropServices;

namespace LudoTarang.Engine.Desktop;

/// <summary>
/// Asks whether a window can be opened before Raylib tries: its window library only warns when
/// there is no display and the process then dies inside the next call.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when a display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            return Connect(open, close, display);
        }
        finally { NativeLibrary.Free(x11); }
    }

    private static unsafe string? Connect(IntPtr open, IntPtr close, string display)
    {
        var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
        IntPtr connection = openDisplay(IntPtr.Zero);
        if (connection == IntPtr.Zero) return $"no display (cannot connect to DISPLAY={display})";
        closeDisplay(connection);
        return null;
    }
}
