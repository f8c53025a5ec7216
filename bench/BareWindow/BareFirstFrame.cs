using Platform.Desktop;
using Platform.Diagnostics;
using Raylib_cs;

namespace BareWindow;

/// <summary>
/// The floor for start-up: a program that only opens the game's window (through the same call, so with the same
/// anti-aliasing decision) and presents one cleared frame, then says so on standard error the way the game does,
/// and then again with the same phase marks where it has them. A program of its own so that it can be built as
/// the game is, run with <c>dotnet exec</c> or published.
/// </summary>
public static class BareFirstFrame
{
    public static int Main()
    {
        var startup = new StartupTimeline();
        startup.Mark("Main");
        DesktopHost.OpenWindow(new DesktopOptions { Title = "bare", Startup = startup }, Path.GetTempPath());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        startup.Mark("frame presented");
        Console.Error.WriteLine(DesktopHost.FirstFrameLine);
        Console.Error.Flush();
        // The phases on a second line, once the first is out, so that working them out is not timed.
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"{DesktopHost.FirstFrameLine} {since.TotalMilliseconds:F0} ms after the process started ({startup.Describe(since)}).");
        Console.Error.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
