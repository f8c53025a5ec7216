using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes the process inside window creation
/// when there is no display server, or when the one named is not there, so the host asks first and explains instead.
/// </summary>
public static unsafe class DisplayCheck
{
    // A display on another machine that does not answer would keep the probe waiting for the network's time-out.
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    private const string Instead =
        "Run with --headless to play without a window, or under a virtual display: " +
        "xvfb-run -a dotnet run --project app -- --frames 300 --screenshot shot.png";

    /// <summary>Null when a display is reachable (or cannot be checked on this platform); else what to do instead.</summary>
    public static string? Problem() => Problem(out _, keep: false);

    /// <summary>
    /// As <see cref="Problem()"/>; with <paramref name="keep"/>, the probe's connection is left open in
    /// <paramref name="kept"/> (0 when there is none) for <see cref="Close"/> once the window has connected. An X
    /// server whose last client leaves resets itself, as one started for a single program does, and a window
    /// opened just after waits for that reset: about a fifth of the start, on a virtual display.
    /// </summary>
    internal static string? Problem(out nint kept, bool keep)
    {
        kept = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X11 only; a Wayland session serves it through XWayland, which sets DISPLAY.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). {Instead}"
                : $"No X display to open a window on: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X (XWayland). {Instead}";
        }
        return ProbeX(display, keep, out kept) is { } why ? $"The display '{display}' (DISPLAY) cannot be opened: {why}. {Instead}" : null;
    }

    public static bool Available => Problem() is null;

    /// <summary>Opens a connection to the X server, as the window library would, and closes it unless kept; null when it answered.</summary>
    private static string? ProbeX(string display, bool keep, out nint kept)
    {
        kept = 0;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "the X client library (libX11) is not installed";
        // Called through function pointers: a marshalled delegate's stub would be compiled at run time, on the way to the window.
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        _close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        var probe = DedicatedThread.Run(() =>
        {
            fixed (byte* n = name) return open(n);
        });
        // The library stays loaded: the window library loads the same one, and a probe that timed out may still use it.
        if (!probe.Wait(ProbeTimeout))
        {
            probe.ContinueWith(late => Close(late.Result), TaskScheduler.Default);
            return $"no X server answered within {ProbeTimeout.TotalSeconds:0} s";
        }
        if (probe.Result == 0) return "no X server answers there, or it refused the connection";
        if (keep) kept = probe.Result;
        else Close(probe.Result);
        return null;
    }

    private static delegate* unmanaged[Cdecl]<nint, int> _close;

    /// <summary>Closes a connection the probe kept; 0 is none.</summary>
    internal static void Close(nint connection)
    {
        if (connection != 0) _close(connection);
    }
}
