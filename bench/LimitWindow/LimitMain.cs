using System.Diagnostics;
using Raylib_cs;

namespace LimitWindow;

/// <summary>
/// The least this machine needs to draw the game's picture, as a program of its own: it opens a window of the
/// game's size, then reads pictures on standard input (<see cref="PicturePipe"/>) and, for each, draws it and
/// answers on standard output with the milliseconds the frame took, from taking the picture up to the presented
/// frame; the picture's transfer and reading are outside it. The one who feeds it takes turns with the game frame
/// by frame, so a change in the machine's load falls on both. Arguments: width, height, whether to multisample, and the font file (optional).
/// </summary>
public static class LimitMain
{
    public static int Main(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[0], out int width) || !int.TryParse(args[1], out int height) || !bool.TryParse(args[2], out bool multisample))
        {
            Console.Error.WriteLine("usage: LimitWindow WIDTH HEIGHT MULTISAMPLE(true|false) [FONT.ttf]");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, "limit");
        using var scene = new LimitScene();
        using var ui = new LimitInterface(args.Length > 3 ? args[3] : null);
        using var stdin = Console.OpenStandardInput();
        var input = new PicturePipe(stdin);
        using var output = new BinaryWriter(Console.OpenStandardOutput());
        var picture = new Picture();
        while (input.Receive(picture))
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            var c = picture.Clear;
            Raylib.ClearBackground(new Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W));
            scene.Draw(picture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ui.Draw(picture);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (picture.CapturePath is { } path)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
            }
            start = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            output.Write(ms);
            output.Flush();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
