using Platform.Desktop;
using Platform.Diagnostics;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The floor for start-up: a program that only opens the same window (with the same anti-aliasing decision) and
/// presents one cleared frame, then says so on standard error the way the game does, and then again with the same
/// phase marks where it has them.
/// </summary>
internal static class BareFirstFrame
{
    public static int Run(string[] _)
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
