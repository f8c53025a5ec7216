using Raylib_cs;

namespace PlainWindow;

/// <summary>
/// The least any program on this machine takes to show a frame: it opens a window with the library alone (none
/// of the game's code, no display check, no preparation), clears one frame, says so on standard error in the
/// words the game uses, and closes. Published as the game is, it is the floor the start-up row compares with.
/// </summary>
public static class PlainFirstFrame
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "plain");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine("First frame presented");
        Console.Error.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
