/*
 * Lets AutoPlayer play the small test levels through real screens and checks its button presses,
 * its waiting time and its steering. BotLevels.Play drives most tests: before each engine step it
 * gives the bot its turn, until a condition holds or the frame limit throws. The steering test
 * runs its own loop because it samples input after every step. The screens are found through
 * static menu instances, so hosts are used one at a time and disposed before the next is built.
 */
using Platform;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Xunit;

namespace Tests.Game.AutoPlay;

public sealed class AutoPlayerTests : IDisposable
{
    /// <summary>
    /// Build index 0 is the empty start-up scene, so these two levels have build indexes 1 and 2.
    /// </summary>
    private readonly BotLevels _levels = new(levels: 2);

    public void Dispose() => _levels.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bot_PlaysALevelToTheWinScreen_AndPressesNextLevel(bool shippedScreens)
    {
        // A using variable may be null, in which case nothing is disposed and the shared levels
        // are played.
        using var levels = shippedScreens ? new BotLevels(levels: 2, shippedScreens: true) : null;
        using var host = (levels ?? _levels).Host();
        var bot = new AutoPlayer(host.Engine);
        host.Start(1);

        BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
        Assert.Contains("Green", host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Info));
        var finish = host.Engine.FindComponent<FinishController>()!;
        Assert.True(finish.FriendCount >= 5, $"the crowd kept {finish.FriendCount}");

        BotLevels.Play(host, bot, () => host.Engine.Scenes.ActiveScene.BuildIndex == 2, 600);
        Assert.Equal(1, bot.NextLevelPresses);
        Assert.Equal(2, host.Engine.Store.GetInt("LevelIndex"));
        // A tap that missed its button and hit the pause button instead would have opened this
        // menu.
        Assert.False(Menu<PauseMenu>.Instance!.SceneObject.ActiveSelf);
    }

    // Looking at the win screen first: the press comes a second later, and again on the next level's screen,
    // which is the same screen object shown anew.
    [Fact]
    public void Bot_GivenTimeOnTheWinScreen_PressesNextLevelOnlyWhenItHasPassed_OnEveryLevel()
    {
        using var host = _levels.Host();
        var bot = new AutoPlayer(host.Engine) { WinScreenSeconds = 1f };
        host.Start(1);
        for (int level = 1; level <= 2; level++)
        {
            // The win screen must be gone before the next wait; otherwise, on the second level,
            // that wait could end at once on the first level's screen.
            BotLevels.Play(host, bot, () => host.Engine.Scenes.ActiveScene.BuildIndex == level && MenuManager.Instance?.Top is not WinScreen, 600);
            BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
            // Play returns the number of frames stepped. At 60 frames a second, one second is 60
            // frames, with up to two more allowed.
            int waited = BotLevels.Play(host, bot, () => bot.NextLevelPresses == level, 600);
            Assert.InRange(waited, 60, 62);
        }
    }

    [Fact]
    public void Bot_PressesRestartOnTheFailureScreen_AndPlaysTheReloadedLevel()
    {
        using var host = _levels.Host();
        var bot = new AutoPlayer(host.Engine);
        host.Start(1);
        // Kept to recognise the reload: the scene's build index stays 1, so a different controller
        // instance is the sign of a new load.
        var first = host.Engine.FindComponent<GameController>()!;
        BotLevels.Play(host, bot, () => first.CurrentState is GameplayController, 120);
        // Failure is forced from code once the run is under way, so the test does not depend on
        // the bot playing badly.
        host.Engine.FindComponent<GameplayController>()!.Failed();

        BotLevels.Play(host, bot, () => host.Engine.FindComponent<GameController>() is { } c && c != first && c.CurrentState is GameplayController, 600);
        Assert.Equal(1, bot.RestartPresses);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
    }
    // The steer axis of every run frame of one play of the first level, up to its win screen.
    private List<float> SteerDuringRun(PlayerHandicap? handicap)
    {
        // Each call gets a fresh host with the same default seed, so differences between two
        // results come from the handicap.
        using var host = _levels.Host();
        var player = new AutoPlayer(host.Engine, handicap);
        host.Start(1);
        var steer = new List<float>();
        var controller = host.Engine.FindComponent<GameController>()!;
        for (int i = 0; i < BotLevels.FramesPerLevel && MenuManager.Instance?.Top is not WinScreen; i++)
        {
            player.BeforeFrame();
            host.Engine.Step();
            // Recording starts with the run itself, so index 0 is its first frame and two plays
            // can be compared frame by frame.
            if (controller.CurrentState is GameplayController) steer.Add(host.Engine.Input.GetPadAxis(PadAxis.LeftX));
        }
        // The loop also ends at its frame limit; this tells a finished level from one that ran out
        // of time.
        Assert.IsType<WinScreen>(MenuManager.Instance?.Top);
        return steer;
    }

    [Fact]
    public void HumanLikePlayer_SteersLaterThanTheBot_AndPlaysTheSameForTheSameSeed_AndOtherwiseForAnother()
    {
        var bot = SteerDuringRun(null);
        // Noise and lapses are zero, so the reaction delay alone moves the first steer. With 20
        // frames it must come 18 to 22 frames after the bot's.
        var late = SteerDuringRun(new PlayerHandicap(ReactionFrames: 20, SteerNoise: 0f, LapsesPerMinute: 0f, MeterLateSeconds: 0.1f, Seed: 1));
        int First(List<float> s) => s.FindIndex(v => v != 0f);
        Assert.InRange(First(late) - First(bot), 18, 22);

        var casual = SteerDuringRun(PlayerHandicap.Casual(3));
        // The lists must match exactly, in length and in each value, so the handicap's randomness
        // has to come from its seed alone.
        Assert.Equal(casual, SteerDuringRun(PlayerHandicap.Casual(3)));
        Assert.NotEqual(casual, SteerDuringRun(PlayerHandicap.Casual(4)));
    }
}
