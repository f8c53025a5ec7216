using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG at any path (the library's own call drops directories).</summary>
internal static class ScreenCapture
{
    /// <summary>The file of frame <paramref name="frame"/> among numbered captures named after <paramref name="path"/>: "shot.png", 42 gives "shot-00042.png".</summary>
    public static string FramePath(string path, int frame) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{frame:D5}{Path.GetExtension(path)}");

    /// <summary>Call between drawing and the end of the frame: the pending batch is flushed, then the back buffer read.</summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write the screenshot '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
