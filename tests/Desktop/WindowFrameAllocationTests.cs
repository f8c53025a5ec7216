using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Desktop;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// The first level in a real window (Xvfb in CI) with the frame overlay shown: the main menu, a tap, and the start
/// of the run steered by the bot, played twice, the first to warm pools and caches up. In the second, no steady
/// frame allocates anything on the game thread, the window's own work included: polling the devices and the raw
/// button feed, drawing the scene, the interface's text and the overlay. Steady is as in the headless play: nothing
/// began or ended in the frame or the one before.
/// </summary>
[Collection(Serial.Heap)]
public sealed class WindowFrameAllocationTests : IDisposable
{
    private const int MenuFrames = 90, RunFrames = 360;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", "window-alloc-" + Guid.NewGuid().ToString("N"));

    private static (int, int, int, int, int, int, int, long, int, int, int, int) Fingerprint(Engine e) =>
        (e.Routines.Count, e.Tweens.ActiveCount, e.Physics.ColliderCount, e.Physics.BodyCount, e.Physics.ContactCount,
         e.Physics.SolidContactCount, e.Physics.IslandCount, e.Physics.SolidContactsBegun, e.Rendering.Renderers.Count,
         e.Log.Capture.Entries.Count, MenuManager.Instance?.Stack.Count ?? 0, e.Scenes.ActiveScene.BuildIndex);

    [DisplayFact]
    public void AfterAWarmUpPlay_NoSteadyWindowFrameAllocates_WithTheOverlayShown()
    {
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataDirectory = _data,
            Assemblies = GameStart.GameAssemblies(),
            LogToConsole = false,
            Clock = new FixedStepClock(),
        });
        using var host = new DesktopHost(engine, new DesktopOptions()) { ShowOverlay = true };
        host.Start();
        for (int i = 0; engine.Scenes.ActiveScene.BuildIndex != 1; i++)
        {
            Assert.True(i < 600, "the splash did not hand over to the first level");
            Assert.True(host.RunFrame(), "the window closed");
        }

        Play(host);
        var frames = Play(host);

        Assert.True(frames.Count(f => f.Steady) > 200, "the play had almost no steady frames");
        var allocating = frames.Where(f => f.Steady && f.Bytes != 0).ToList();
        Assert.True(allocating.Count == 0, "steady frames that allocate: " +
            string.Join(", ", allocating.Take(20).Select(f => $"frame {f.Index}: {f.Bytes} B")));
    }

    private sealed record Frame(int Index, long Bytes, bool Steady);

    private static List<Frame> Play(DesktopHost host)
    {
        var engine = host.Engine;
        LevelLoader.LoadLevel(engine, 1, false);
        for (int i = 0; engine.FindComponent<GameController>()?.CurrentState is not MainLevelState; i++)
        {
            Assert.True(i < 600, "the level did not reach its main menu");
            Assert.True(host.RunFrame(), "the window closed");
        }
        var bot = new AutoPlayer(engine);
        var frames = new List<Frame>();
        var previous = Fingerprint(engine);
        GC.Collect();
        for (int i = 0; i < MenuFrames + RunFrames; i++)
        {
            var centre = engine.Input.ScreenSize / 2;
            if (i == MenuFrames) engine.Input.FeedPointerDown(centre);
            if (i == MenuFrames + 1) engine.Input.FeedPointerUp(centre);
            if (i > MenuFrames + 1) bot.BeforeFrame();
            var before = Fingerprint(engine);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(host.RunFrame(), "the window closed");
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frames.Add(new Frame(i, bytes, Fingerprint(engine) == before && before == previous));
            previous = before;
        }
        return frames;
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
