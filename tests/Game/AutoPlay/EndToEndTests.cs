using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Hosting;
using Platform.Sdk;
using Tests.Support;
using Xunit;

namespace Tests.Game.AutoPlay;

/// <summary>
/// The bot plays every level of a build list to its win screen from a fresh data folder, through the real screens:
/// progress is stored and the label advances level by level, random mode starts after the last level, and the
/// GameAnalytics queue holds each level's start and completion once. A second run on the same folder returns to the
/// stored level. That each shipped level is won by the bot through the game's screens, logs no error and reports
/// its start and completion once is the difficulty check's bot play (bench), which plays every shipped level anyway.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Bot_PlaysEveryLevel_OfASmallBuildListWithTheGamesScreens()
    {
        using var levels = new BotLevels(levels: 3, shippedScreens: true,
            firstLevelExtra: """{ "template": "templates/SdkControllers.template.json" }""");
        PlayEveryLevel(levels.Root, firstScene: 1);
    }

    [Fact]
    public void FreshStart_LandsOnLevel1_AndTheNextRunOnTheStoredLevel()
    {
        using var levels = new BotLevels(levels: 3, shippedScreens: true);
        using (var host = Host(levels.Root))
        {
            var bot = new AutoPlayer(host.Engine);
            host.Start(1);
            host.Step(2);
            Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
            Assert.Equal("LEVEL 1", LevelIndexScripts._text?.Content);
            BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
            NextLevel(host, bot);
        }
        using var again = Host(levels.Root);
        again.Start(1);
        again.Step(2);
        Assert.Equal(2, again.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("LEVEL 2", LevelIndexScripts._text?.Content);
    }

    private HeadlessHost Host(string root) => new(new EngineOptions
    {
        ContentRoot = root,
        DataDirectory = _data,
        Assemblies = GameStart.GameAssemblies(),
        Strict = true,
        LogToConsole = false,
        Clock = new FixedStepClock(),
    });

    private void PlayEveryLevel(string root, int firstScene)
    {
        int count;
        using (var host = Host(root))
        {
            var engine = host.Engine;
            count = engine.Scenes.SceneCountInBuildSettings;
            var bot = new AutoPlayer(engine);
            host.Start(firstScene);
            for (int level = 1; level < count; level++)
            {
                BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, 60 * 30 + BotLevels.FramesPerLevel);
                Assert.Equal(level, engine.Scenes.ActiveScene.BuildIndex);
                Assert.Equal(level, engine.Store.GetInt("LevelIndex", 1));
                Assert.Equal($"LEVEL {level}", LevelIndexScripts._text?.Content);
                Assert.False(engine.Store.HasKey("isRandom") && engine.Store.GetInt("isRandom") == 1, $"random mode before level {level} was won");
                NextLevel(host, bot);
                Assert.Equal($"LEVEL {level + 1}", LevelIndexScripts._text?.Content);
            }
            Assert.Equal(1, engine.Store.GetInt("isRandom"));
            Assert.Equal(count, engine.Store.GetInt("LevelIndex"));
            Assert.InRange(engine.Scenes.ActiveScene.BuildIndex, 1, count - 1);
            Assert.Equal(0, bot.RestartPresses);

            // Every level started once and was completed once, in order; the random draw has started one more.
            var records = ((LocalGameAnalytics)Sdks.For(engine).GameAnalytics).Queue.Snapshot();
            var expected = new List<string>();
            for (int level = 1; level < count; level++) expected.AddRange([$"Start Level_{level - 1}", $"Complete Level_{level - 1}"]);
            expected.Add($"Start Level_{engine.Scenes.ActiveScene.BuildIndex - 1}");
            Assert.Equal(expected, records.Select(r => $"{r.Status} {r.Progression}"));
        }

        // A new run on the same data folder comes back to the stored level, in random mode.
        using (var again = Host(root))
        {
            again.Start(firstScene);
            var bot = new AutoPlayer(again.Engine);
            BotLevels.Play(again, bot, () => again.Engine.FindComponent<GameController>()?.CurrentState is MainLevelState, 60 * 30);
            Assert.Equal($"LEVEL {count}", LevelIndexScripts._text?.Content);
            Assert.InRange(again.Engine.Scenes.ActiveScene.BuildIndex, 1, count - 1);
        }
    }

    private static void NextLevel(HeadlessHost host, AutoPlayer bot)
    {
        int presses = bot.NextLevelPresses;
        var before = host.Engine.FindComponent<GameController>();
        BotLevels.Play(host, bot, () => bot.NextLevelPresses > presses && host.Engine.FindComponent<GameController>() is { } c
            && !ReferenceEquals(c, before) && c.CurrentState is MainLevelState, 600);
    }
}
