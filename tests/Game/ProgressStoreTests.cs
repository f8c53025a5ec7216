/*
 * Checks that level progress saved by one headless run survives without a clean shutdown. Two
 * hosts share one content folder and one data folder: the first moves on two levels and is left
 * undisposed, while the second opens the same data and must start on level 3.
 */
using LevelManagement;
using Platform;
using Platform.Hosting;
using Xunit;

namespace Tests.Game;

public class ProgressStoreTests : IDisposable
{
    private readonly LevelFlowContent _content = new(levels: 3, label: true);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", "data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost OnDisk() => new(new EngineOptions
    {
        ContentRoot = _content.Content.Root,
        DataDirectory = _data,
        Assemblies = [typeof(Tests.Support.TestContent).Assembly, typeof(MenuManager).Assembly, Tests.Support.ModuleContent.Framework],
        Strict = true,
        LogToConsole = false,
        PersistToDisk = true,
    });

    [Fact]
    public void Progress_IsOnDiskOnceTheFrameEnds_SoAKilledRunResumesOnTheStoredLevel()
    {
        var first = OnDisk();
        first.Start();
        first.Step();
        Assert.Equal(1, first.Engine.Scenes.ActiveScene.BuildIndex);
        LevelLoader.LoadNextLevel(first.Engine);
        first.Step(2);
        Assert.Equal(2, first.Engine.Scenes.ActiveScene.BuildIndex);
        LevelLoader.LoadNextLevel(first.Engine);
        // One step ends the frame, after which the stored 3 must be on disk.
        first.Step();

        // A second run reads the file while the first never got to quit or dispose: as after a kill.
        using var second = OnDisk();
        Assert.Equal(3, second.Engine.Store.GetInt(Constants.Settings.LevelIndex));
        second.Start();
        second.Step();
        Assert.Equal(3, second.Engine.Scenes.ActiveScene.BuildIndex);
        // Disposed only after the checks, so nothing a shutdown might write can make them pass.
        first.Dispose();
    }
}
