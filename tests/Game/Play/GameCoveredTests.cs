using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Sdk;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The platform covering the game and uncovering it again reaches the game through the Facebook SDK's hide callback,
/// which leaves the game as it was: its time, its menus (the stack and what shows) and the level's state.
/// </summary>
public class GameCoveredTests
{
    private static string State(Engine engine)
    {
        var manager = MenuManager.Instance!;
        var stack = string.Join(" ", manager.Stack.Select(m => m.GetType().Name));
        var shown = string.Join(" ", manager.Stack.Where(m => m.SceneObject.ActiveInHierarchy).Select(m => m.GetType().Name));
        var state = engine.FindComponent<GameController>()!.CurrentState?.GetType().Name;
        return $"time {engine.Time.TimeScale}; stack {stack}; shown {shown}; state {state}";
    }

    public enum Moment { MainMenu, Run, Paused }

    [Theory]
    [InlineData(Moment.MainMenu)]
    [InlineData(Moment.Run)]
    [InlineData(Moment.Paused)]
    public void CoveringAndUncoveringTheGame_LeavesItsTimeMenusAndStateAlone(Moment moment)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        if (moment != Moment.MainMenu) game.Host.Tap();
        if (moment == Moment.Paused) Menu<GameMenu>.Instance!.OnPausePressed();
        game.Host.Step();
        var sdk = Assert.IsType<LocalFacebookSdk>(Sdks.For(engine).Facebook);
        Assert.True(sdk.IsInitialized);
        string before = State(engine);

        foreach (bool shown in new[] { false, true })
        {
            sdk.RaiseGameShown(shown);
            game.Host.Step();
            Assert.Equal(before, State(engine));
        }
    }
}
