namespace Platform.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes the process inside window creation
/// when there is no display server, so the host asks first and explains instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is reachable (or cannot be checked on this platform); else what to do instead.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). " +
               "Run with --headless to play without a window, or under a virtual display: " +
               "xvfb-run -a dotnet run --project game -- --frames 300 --screenshot shot.png";
    }

    public static bool Available => Problem() is null;
}
