/*
 * Ends a level of the shipped game through Failed or Win, takes the screen this puts on top of the
 * menu stack, and feeds Escape through the engine's input. The same screen instance must remain on
 * top and visible.
 */
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>Escape on an end screen leaves it on top and shown, so its own buttons are still there to press.</summary>
public class EndScreenBackTests
{
    public enum End { Failure, Win }

    [Theory]
    [InlineData(End.Failure)]
    [InlineData(End.Win)]
    public void Escape_OnAnEndScreen_KeepsItShownOnTop(End end)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        game.Host.Tap();
        if (end == End.Failure) engine.FindComponent<GameplayController>()!.Failed();
        else engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponentInChildren<FinishController>(includeInactive: true)).First(f => f is not null)!.Win();
        game.Host.Step();
        var screen = MenuManager.Instance!.Top!;
        Assert.IsType(end == End.Failure ? typeof(DieScreen) : typeof(WinScreen), screen);

        // Each round feeds key down and key up with a frame after each, so the game sees three
        // separate presses and not one held key.
        for (int i = 0; i < 3; i++)
        {
            engine.Input.FeedKey(KeyCode.Escape, down: true);
            game.Host.Step();
            engine.Input.FeedKey(KeyCode.Escape, down: false);
            game.Host.Step();
        }

        Assert.Same(screen, MenuManager.Instance!.Top);
        Assert.True(screen.SceneObject.ActiveInHierarchy, $"the {end} screen was hidden by Escape");
    }
}
