using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Keeps the window within what its display can show. A window larger than the display shows nothing more, but
/// the graphics driver's buffers grow with it (a window resized to 16384x16384 took 2 GB): it is brought back to
/// the display's size, or to <see cref="MaxWidth"/> x <see cref="MaxHeight"/> where the display reports none,
/// before a frame is drawn at the larger size. After the window shrinks, memory the driver freed is handed back
/// to the system.
/// </summary>
internal sealed class WindowSizeCap
{
    /// <summary>The largest window where the display's size is not known: an 8K screen.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    private long _area = -1;

    /// <summary>The largest size the window may take on a display of <paramref name="displayWidth"/> x <paramref name="displayHeight"/> (0 when unknown).</summary>
    public static (int Width, int Height) Limit(int displayWidth, int displayHeight) =>
        (displayWidth > 0 ? displayWidth : MaxWidth, displayHeight > 0 ? displayHeight : MaxHeight);

    /// <summary>The window's size kept within <paramref name="limit"/>.</summary>
    public static (int Width, int Height) Capped(int width, int height, (int Width, int Height) limit) =>
        (Math.Min(width, limit.Width), Math.Min(height, limit.Height));

    /// <summary>Checks the window's size once a frame, before it is drawn.</summary>
    public void Apply()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        var capped = Capped(width, height, Limit(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        if (capped != (width, height))
        {
            Raylib.SetWindowSize(capped.Width, capped.Height);
            (width, height) = capped;
        }
        long area = (long)width * height;
        if (_area >= 0 && area < _area) ReturnFreedMemory();
        _area = area;
    }

    // The C library keeps freed memory for its next requests; after a shrink there are none that size.
    private static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
