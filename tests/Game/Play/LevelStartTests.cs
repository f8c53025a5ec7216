using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The run starts only on a release whose press the level saw, and then together with the main menu's hiding:
/// never beneath a main menu that is still shown.
/// </summary>
public class LevelStartTests
{
    private static bool MainMenuShown(Engine engine) => Menu<MainMenu>.Instance!.SceneObject.ActiveInHierarchy;
    private static bool Waiting(Engine engine) => engine.FindComponent<MainLevelState>()?.Enabled == true;

    public enum Reload { RestartKey, NextLevel }

    [Theory]
    [InlineData(Reload.RestartKey)]
    [InlineData(Reload.NextLevel)]
    public void APointerHeldThroughAReload_IsIgnoredOnRelease_ThenTheNextTapStartsTheRun(Reload how)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        var centre = engine.Input.ScreenSize / 2;
        game.Host.Tap();
        Assert.False(Waiting(engine));

        // Steering, then the level is replaced while the pointer is still down.
        game.Host.Press(centre);
        game.Host.Step();
        if (how == Reload.RestartKey) engine.Input.FeedKey(KeyCode.R, down: true);
        else LevelLoader.LoadNextLevel(engine);
        game.Host.Step(3);
        Assert.True(Waiting(engine));
        Assert.True(MainMenuShown(engine));

        game.Host.Release(centre);
        game.Host.Step(2);
        Assert.True(Waiting(engine), "the run started on a release the level never saw pressed");
        Assert.True(MainMenuShown(engine));

        game.Host.Tap();
        Assert.False(Waiting(engine));
        Assert.False(MainMenuShown(engine));
    }
}
