using System.Numerics;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The run starts only on a release whose press the level saw, and then together with the main menu's hiding:
/// never beneath a main menu that is still shown, nor beneath a screen opened over it.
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

    public enum Card { Pause, Credits }

    // MENU opens the pause card over the main menu and CREDITS the credits screen; a tap on an empty part of either
    // is no tap on the main menu, so the run must not start unseen beneath the card. Nor may a press made on the
    // card and released on the main menu once the back key has closed the card in between.
    [Theory]
    [InlineData(Card.Pause)]
    [InlineData(Card.Credits)]
    public void ATapOnAnEmptyPartOfAScreenOpenedFromTheMainMenu_DoesNotStartTheRun(Card card)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        var host = game.Host;
        var main = Menu<MainMenu>.Instance!;
        var buttons = new ScreenButtons(engine);
        engine.UI.LayoutForDrawing();
        var button = buttons.Find(main.SceneObject, card == Card.Pause ? main.OnSettingsPressed : main.OnCreditsPressed)!;
        host.Tap(buttons.PointOn(button));
        Assert.False(MainMenuShown(engine));
        engine.UI.LayoutForDrawing();
        var free = buttons.FreeSpot() ?? throw new InvalidOperationException("the card has no spot without a button");

        host.Tap(free);
        host.Step(2);
        Assert.True(Waiting(engine), "the run started beneath the " + card + " card");

        host.Press(free);
        host.Step();
        engine.Input.FeedKey(KeyCode.Escape, down: true);
        host.Step();
        Assert.True(MainMenuShown(engine));
        host.Release(free);
        engine.Input.FeedKey(KeyCode.Escape, down: false);
        host.Step(2);
        Assert.True(Waiting(engine), "the run started on a release whose press was made on the " + card + " card");

        host.Tap();
        Assert.False(Waiting(engine));
        Assert.False(MainMenuShown(engine));
    }
}
