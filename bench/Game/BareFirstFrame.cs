using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The floor for start-up: a program that only opens the same window and presents one cleared frame, then says so
/// on standard error the way the game does.
/// </summary>
internal static class BareFirstFrame
{
    public static int Run(string[] _)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine(DesktopHost.FirstFrameLine);
        Console.Error.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
