using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The floor for start-up: a program that only opens the same window (with the same anti-aliasing decision) and
/// presents one cleared frame, then says so on standard error the way the game does.
/// </summary>
internal static class BareFirstFrame
{
    public static int Run(string[] _)
    {
        DesktopHost.OpenWindow(new DesktopOptions { Title = "bare" }, Path.GetTempPath());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine(DesktopHost.FirstFrameLine);
        Console.Error.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
