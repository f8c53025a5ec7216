using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Xunit;

namespace Tests.Game.AutoPlay;

public sealed class AutoPlayerTests : IDisposable
{
    private readonly BotLevels _levels = new(levels: 2);

    public void Dispose() => _levels.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bot_PlaysALevelToTheWinScreen_AndPressesNextLevel(bool shippedScreens)
    {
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
        Assert.False(Menu<PauseMenu>.Instance!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bot_PressesRestartOnTheFailureScreen_AndPlaysTheReloadedLevel()
    {
        using var host = _levels.Host();
        var bot = new AutoPlayer(host.Engine);
        host.Start(1);
        var first = host.Engine.FindComponent<GameController>()!;
        BotLevels.Play(host, bot, () => first.CurrentState is GameplayController, 120);
        host.Engine.FindComponent<GameplayController>()!.Failed();

        BotLevels.Play(host, bot, () => host.Engine.FindComponent<GameController>() is { } c && c != first && c.CurrentState is GameplayController, 600);
        Assert.Equal(1, bot.RestartPresses);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
    }
}
