using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG at any path (the library's own call drops directories).</summary>
internal static class ScreenCapture
{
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
