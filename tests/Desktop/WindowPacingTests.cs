using System.Diagnostics;
using Platform;
using Platform.Desktop;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// Frame pacing in a real window (Xvfb in CI). The library paces a frame against the end of the one before; the
/// first frame has none but the window's creation, so pacing it would only hold back what follows the first
/// picture (the start's line, the sound device, the second frame). From the second frame on, the rate holds.
/// </summary>
[Collection(Serial.Display)]
public sealed class WindowPacingTests : IDisposable
{
    private readonly TestContent _content = new TestContent()
        .WithBuildList("scenes/empty.scene.json")
        .With("scenes/empty.scene.json", """{ "objects": [] }""");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    [DisplayFact]
    public void FirstFrame_IsNotPaced_TheFramesAfterItAre()
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = _content.Root, DataDirectory = _data, LogToConsole = false, PersistToDisk = false });
        // One frame a second: a paced first frame would wait out most of a second from the window's creation.
        engine.Application.TargetFrameRate = 1;
        using var host = new DesktopHost(engine, new DesktopOptions());
        host.Start();

        var first = Stopwatch.StartNew();
        Assert.True(host.RunFrame(), "the window closed");
        first.Stop();
        var second = Stopwatch.StartNew();
        Assert.True(host.RunFrame(), "the window closed");
        second.Stop();

        Assert.True(first.ElapsedMilliseconds < 500, $"the first frame took {first.ElapsedMilliseconds} ms at one frame a second");
        Assert.True(second.ElapsedMilliseconds > 800, $"the second frame took {second.ElapsedMilliseconds} ms at one frame a second");
    }

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
