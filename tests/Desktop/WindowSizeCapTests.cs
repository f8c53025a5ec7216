/*
 * Runs the game as a child process, forces its window to 16384x16384 with the X pointer tool, and
 * polls the window's geometry until it fits the display or 20 seconds have passed. The callback
 * handed to GameProcess.Run does this while the game is running and leaves the last size read in a
 * captured local, which the assertions compare with the display's size once the run has returned.
 */
using System.Text.RegularExpressions;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// A window resized past what the display shows (16384x16384 took the driver's buffers from 169 MB to 2.3 GB) is
/// brought back within the display's size before it is drawn so.
/// </summary>
public class WindowSizeCapTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-size-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [PointerToolFact]
    public void AWindowResizedPastTheDisplay_IsBroughtBackWithinIt()
    {
        var screen = Size(Xdotool.Run("getdisplaygeometry"));
        (int Width, int Height) after = default;
        var result = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?>(), pid =>
        {
            var window = Xdotool.WindowOf(pid, TimeSpan.FromSeconds(20)) ?? throw new InvalidOperationException("the game showed no window");
            Thread.Sleep(1000);
            Xdotool.Run("windowsize", window, "16384", "16384");
            var waited = System.Diagnostics.Stopwatch.StartNew();
            do
            {
                Thread.Sleep(200);
                after = Size(Regex.Match(Xdotool.Run("getwindowgeometry", window), @"Geometry: (\d+x\d+)").Groups[1].Value);
            }
            while ((after.Width > screen.Width || after.Height > screen.Height) && waited.Elapsed < TimeSpan.FromSeconds(20));
        }, "--data-dir", Path.Combine(_dir, "data"), "--frames", "400", "--autoplay");

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.True(after.Width <= screen.Width && after.Height <= screen.Height, $"the window stayed {after.Width}x{after.Height} on a {screen.Width}x{screen.Height} display");
    }

    private static (int Width, int Height) Size(string text)
    {
        // Takes both forms the tool prints, "1280 720" for the display and "540x960" for a window;
        // text without such a pair leaves the groups empty and int.Parse throws.
        var m = Regex.Match(text, @"(\d+)[x ](\d+)");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }
}
