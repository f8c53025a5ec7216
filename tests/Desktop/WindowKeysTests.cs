using Platform;
using Platform.Desktop;
using Platform.Hosting;
using Raylib_cs;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// The window's own keys in a real window (Xvfb in CI): a tap that goes down and up between two polls, as a quick
/// press does at a low frame rate, still toggles the fullscreen mode and the frame overlay and saves a screenshot.
/// </summary>
[Collection(Serial.Display)]
public sealed class WindowKeysTests : IDisposable
{
    private readonly TestContent _content = new TestContent()
        .WithBuildList("scenes/empty.scene.json")
        .With("scenes/empty.scene.json", """{ "objects": [] }""");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    [DisplayFact]
    public void ATapInsideOneFrame_ReachesTheWindowsKeys()
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = _content.Root, DataDirectory = _data, LogToConsole = false, PersistToDisk = false });
        bool borderless = false, overlay = false;
        using (var host = new DesktopHost(engine, new DesktopOptions { FrameLimit = 8 }))
        {
            host.BeforeStep = () =>
            {
                if (host.FrameCount != 3) return;
                foreach (var key in new[] { KeyCode.F11, KeyCode.F3, KeyCode.F12 })
                {
                    engine.Input.FeedKey(key, true);
                    engine.Input.FeedKey(key, false);
                }
            };
            host.AfterStep = () =>
            {
                borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                overlay = host.ShowOverlay;
            };
            HostLoop.Run(host);
        }

        Assert.True(borderless, "F11 did not toggle the borderless window");
        Assert.True(overlay, "F3 did not show the frame overlay");
        var shot = Path.Combine(_data, "screenshot000.png");
        Assert.True(File.Exists(shot), "F12 saved no screenshot");
        // The overlay, drawn in the same frame as the key, must be in the picture: its white text on the dark box.
        var image = Raylib.LoadImage(shot);
        try
        {
            int bright = 0;
            for (int y = 8; y < 60; y++)
                for (int x = 8; x < 300; x++)
                    if (Raylib.GetImageColor(image, x, y) is { R: > 200, G: > 200, B: > 200 }) bright++;
            Assert.True(bright > 20, $"the F12 screenshot lacks the overlay drawn that frame ({bright} text pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
