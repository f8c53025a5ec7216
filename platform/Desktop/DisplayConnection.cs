using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Notices that the connection to the X display is lost (the server killed, the connection cut). The X library then
/// calls its I/O error handler and ends the process when that returns, so the one call is the game's chance to save
/// what a quit saves. The handler belongs to the X library, one per process; where there is no X library nothing is
/// installed.
/// </summary>
public static unsafe class DisplayConnection
{
    private static Action? _lost;
    private static int _installed;

    /// <summary>
    /// Runs <paramref name="onLost"/> once, on the thread that noticed, when the display goes away; the process then
    /// ends with code 1. Null stops watching.
    /// </summary>
    public static void OnLost(Action? onLost)
    {
        Volatile.Write(ref _lost, onLost);
        if (onLost is null || !OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) == 1) return;
        try { XSetIOErrorHandler(&Lost); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    private static int Lost(IntPtr display)
    {
        // Nothing may unwind into the X library, and after this call it would end the process without a word.
        try { Interlocked.Exchange(ref _lost, null)?.Invoke(); }
        catch (Exception) { }
        Environment.Exit(1);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
}
