using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.Integrations;
using Larkspan.Game;
using Larkspan.Game.Sdk;
using LevelManagement;
using Platform;
using Platform.Hosting;
using Platform.UI;
using Xunit;

namespace Tests.Game;

/// <summary>
/// The shipped start-up: the splash plays in full, then the player stands on the stored level with the main menu
/// over it, and the long-lived objects exist once.
/// </summary>
public class StartupFlowTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", "startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    // Same data directory for every run of the program in a test, as after a quit and a restart.
    private HeadlessHost Program() => new(new EngineOptions
    {
        ContentRoot = Shipped,
        DataDirectory = _data,
        Assemblies = GameStart.GameAssemblies(),
        Strict = true,
        LogToConsole = false,
        PersistToDisk = true,
        Clock = new FixedStepClock(),
    });

    [Fact]
    public void FreshStart_ShowsTheWholeSplash_ThenLandsOnLevelOneUnderTheMainMenu()
    {
        using var host = Program();
        host.Start();
        var logo = host.Engine.FindComponent<CanvasGroup>()!;
        Assert.Equal(0, host.Engine.Scenes.ActiveScene.BuildIndex);

        // Fade in 0.5 s, hold 2 s, fade out 0.5 s: the level label's load must not cut it short.
        host.RunFor(1.5f);
        Assert.Equal(1f, logo.Alpha);
        Assert.Equal(0, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Single(host.Engine.FindComponents<SdkAnalyticsController>());
        host.RunFor(1.3f);
        Assert.Equal(0, host.Engine.Scenes.ActiveScene.BuildIndex);

        host.RunFor(0.5f);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        AssertUnderMainMenu(host, "LEVEL 1");
    }

    [Fact]
    public void Restart_LandsOnTheStoredLevel_WithEveryLongLivedObjectOnce()
    {
        using (var first = Program())
        {
            first.Start();
            first.RunFor(3.5f);
            LevelLoader.LoadNextLevel(first.Engine);
            first.StepUntil(() => first.Engine.Scenes.ActiveScene.BuildIndex == 2, 120);
            first.Step();
            // The second level brings its own menu manager, which gives way to the first.
            AssertUnderMainMenu(first, "LEVEL 2");
            Assert.Single(first.Engine.FindComponents<GlobalRoutineHost>());
            first.Engine.Application.Quit();
            first.Step();
        }

        using var second = Program();
        second.Start();
        second.RunFor(3.5f);
        Assert.Equal(2, second.Engine.Scenes.ActiveScene.BuildIndex);
        AssertUnderMainMenu(second, "LEVEL 2");
    }

    // The first level carries the start-up objects and is replaced by the stored one in the frame it loads: only
    // the level that is then played reports a start, to the engine's analytics and through the event bus.
    [Theory]
    [InlineData(0, "level1")]
    [InlineData(1, "level1")]
    [InlineData(3, "level3")]
    [InlineData(99, "level25")]
    public void Launch_ReportsOneStart_ForTheLevelThatIsPlayed(int stored, string played)
    {
        using var host = Program();
        if (stored > 0) host.Engine.Store.SetInt(global::Constants.Settings.LevelIndex, stored);
        host.Start();
        var busStarts = new List<string>();
        EventBus<AnalyticsLevelStartedEvent>.AddListener((_, e) => busStarts.Add(e.LevelName));
        host.RunFor(4f);

        Assert.Equal(played, host.Engine.Scenes.ActiveScene.Name);
        var starts = host.Engine.Analytics.Recent.Where(e => e.Name == "LevelStarted").Select(e => e.Parameters["Level Name"]);
        Assert.Equal([played], starts);
        Assert.Equal([$"Level_{host.Engine.Scenes.ActiveScene.BuildIndex - 1}"], busStarts);
    }

    private static void AssertUnderMainMenu(HeadlessHost host, string label)
    {
        var engine = host.Engine;
        Assert.NotNull(MenuManager.Instance);
        Assert.Same(Menu<MainMenu>.Instance, MenuManager.Instance!.Top);
        Assert.True(Menu<MainMenu>.Instance!.SceneObject.ActiveInHierarchy);
        Assert.Equal(label, LevelIndexScripts._text!.Content);
        Assert.Single(engine.FindComponents<MenuManager>());
        Assert.Single(engine.FindComponents<LevelIndexScripts>());
        Assert.True(engine.FindComponents<GlobalRoutineHost>().Count <= 1);
        Assert.Single(engine.FindComponents<FacebookSdkController>());
        Assert.Single(engine.FindComponents<GameAnalyticsSdkController>());
        Assert.Single(engine.FindComponents<SdkAnalyticsController>());
    }
}
