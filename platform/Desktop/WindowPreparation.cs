using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// What opening the window waits for but can be had without a window, begun on another thread so that it overlaps
/// with the launcher's own start: whether the display server answers (<see cref="DisplayCheck"/>), the window
/// library and the system libraries it opens loaded into the process, and the font found and rendered
/// (<see cref="FontLoader.Prepare"/>). Given to the window in <see cref="DesktopOptions.Prepared"/>, which then
/// takes the display's answer and the font from here instead of waiting for them itself.
/// </summary>
public sealed class WindowPreparation
{
    // The libraries the window library opens by name as the window is made (X and its extensions, GL); loading
    // them first is the dynamic linker's work, done here instead of on the thread that waits for the window.
    private static readonly string[] LinuxLibraries =
    [
        "libX11.so.6", "libX11-xcb.so.1", "libXext.so.6", "libXrender.so.1", "libXi.so.6", "libXrandr.so.2",
        "libXcursor.so.1", "libXinerama.so.1", "libGLX.so.0", "libGL.so.1",
    ];

    private readonly Task<string?> _display;
    private readonly Task<PreparedFont> _font;
    private bool _fontTaken;
    // The display check's connection, kept open until the window has its own (see DisplayCheck.Problem).
    private nint _probe;

    private WindowPreparation(bool checkDisplay)
    {
        _display = DedicatedThread.Run(() => CheckAndLoad(checkDisplay));
        _font = DedicatedThread.Run(() => FontLoader.Prepare());
    }

    /// <summary>
    /// Begins the display check (unless <paramref name="checkDisplay"/> is false: the caller has had its answer),
    /// the libraries once a display answers, and the font.
    /// </summary>
    public static WindowPreparation Begin(bool checkDisplay = true) => new(checkDisplay);

    /// <summary>Why no window can be opened (see <see cref="DisplayCheck.Problem"/>), or null; waits for the check.</summary>
    public string? DisplayProblem => _display.GetAwaiter().GetResult();

    private string? CheckAndLoad(bool checkDisplay)
    {
        string? problem = null;
        if (checkDisplay)
        {
            problem = DisplayCheck.Problem(out var connection, keep: true);
            Interlocked.Exchange(ref _probe, connection);
        }
        if (problem is null && OperatingSystem.IsLinux())
        {
            NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _);
            foreach (var library in LinuxLibraries) NativeLibrary.TryLoad(library, out _);
        }
        return problem;
    }

    /// <summary>Closes the display check's connection, once the window is connected or will not be.</summary>
    internal void ReleaseDisplay()
    {
        _display.Wait();
        DisplayCheck.Close(Interlocked.Exchange(ref _probe, 0));
    }

    /// <summary>The prepared font, once; null after it was taken.</summary>
    internal PreparedFont? TakeFont()
    {
        if (_fontTaken) return null;
        _fontTaken = true;
        return _font.GetAwaiter().GetResult();
    }

    /// <summary>Frees a font no window took.</summary>
    internal void Discard()
    {
        ReleaseDisplay();
        TakeFont()?.Release(keepGlyphs: false);
    }
}
