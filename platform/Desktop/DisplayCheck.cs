using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes the process inside window creation
/// when there is no display server, or when the one named is not there, so the host asks first and explains instead.
/// </summary>
public static class DisplayCheck
{
    // A display on another machine that does not answer would keep the probe waiting for the network's time-out.
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    private const string Instead =
        "Run with --headless to play without a window, or under a virtual display: " +
        "xvfb-run -a dotnet run --project game -- --frames 300 --screenshot shot.png";

    /// <summary>Null when a display is reachable (or cannot be checked on this platform); else what to do instead.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X11 only; a Wayland session serves it through XWayland, which sets DISPLAY.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). {Instead}"
                : $"No X display to open a window on: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X (XWayland). {Instead}";
        }
        return ProbeX(display) is { } why ? $"The display '{display}' (DISPLAY) cannot be opened: {why}. {Instead}" : null;
    }

    public static bool Available => Problem() is null;

    /// <summary>Opens and closes a connection to the X server, as the window library would; null when it answered.</summary>
    private static string? ProbeX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "the X client library (libX11) is not installed";
        var probe = Task.Run(() =>
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var connection = open(display);
            if (connection == IntPtr.Zero) return false;
            close(connection);
            return true;
        });
        // The library stays loaded: the window library loads the same one, and a probe that timed out may still use it.
        if (!probe.Wait(ProbeTimeout)) return $"no X server answered within {ProbeTimeout.TotalSeconds:0} s";
        return probe.Result ? null : "no X server answers there, or it refused the connection";
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);
}
