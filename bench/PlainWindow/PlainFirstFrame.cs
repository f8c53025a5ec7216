using Raylib_cs;

namespace PlainWindow;

/// <summary>
/// The least any program on this machine takes to show a frame: it opens a window with the library alone (none
/// of the game's code, no display check, no preparation), clears one frame, says so on standard error in the
/// words the game uses, and closes. Published as the game is, it is the floor the start-up row compares with.
/// Given a number of frames, it goes on clearing and presenting that many before it closes, so that what it keeps
/// in memory once it runs can be read, the floor for the game's.
/// </summary>
public static class PlainFirstFrame
{
    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "plain");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine("First frame presented");
        Console.Error.Flush();
        for (int i = 1; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
