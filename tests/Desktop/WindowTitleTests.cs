using Platform;
using Platform.Desktop;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// A window made before there is an engine (the launcher's, hidden, with its own title) shows the title of the
/// host that takes it, in a real window (Xvfb in CI), read back from the display server.
/// </summary>
[Collection(Serial.Display)]
public sealed class WindowTitleTests : IDisposable
{
    private readonly TestContent _content = new TestContent()
        .WithBuildList("scenes/empty.scene.json")
        .With("scenes/empty.scene.json", """{ "objects": [] }""");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    [DisplayTheory]
    [InlineData("Launcher", "Content's Own Name")]
    [InlineData("Same Name", "Same Name")]
    public void WindowMadeEarly_ShowsTheTitleOfTheHostThatTakesIt(string early, string host)
    {
        if (!Xdotool.Available) return;
        using var engine = new Engine(new EngineOptions { ContentRoot = _content.Root, DataDirectory = _data, LogToConsole = false, PersistToDisk = false });
        DesktopHost.OpenWindow(new DesktopOptions { Title = early, Hidden = true }, _data);
        try
        {
            using var window = new DesktopHost(engine, new DesktopOptions { Title = host });
            window.Start();
            Assert.True(window.RunFrame(), "the window closed");

            var id = Xdotool.WindowOf(Environment.ProcessId, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no window shown");
            Assert.Equal(host, Xdotool.Run("getwindowname", id).Trim());
        }
        finally
        {
            DesktopHost.CloseWindow();
        }
    }

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
