/*
 * Plays each way of leaving a running level and records the frames in which the main menu appears
 * too early. A tap starts the run, the switch on the case brings up the screen it needs and picks
 * the button handler, and the key or button is then fed through the input. StepAndLook advances
 * the game one frame at a time and compares the active scene with the one remembered before the
 * input, so that scene must be captured first.
 */
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// A load opens the main menu (with the next level's number) before the scene it belongs to has replaced the old
/// one; no frame the window would present may show that menu over the old scene.
/// </summary>
public class LevelSwitchPictureTests
{
    public enum Switch { RestartKey, WinNextLevel, WinRestart, WinMainMenu, GameMenuRestart, DieRestart }

    [Theory]
    [InlineData(Switch.RestartKey)]
    [InlineData(Switch.WinNextLevel)]
    [InlineData(Switch.WinRestart)]
    [InlineData(Switch.WinMainMenu)]
    [InlineData(Switch.GameMenuRestart)]
    [InlineData(Switch.DieRestart)]
    public void NoPresentedFrame_ShowsTheMainMenuOverTheSceneItReplaces(Switch how)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        var host = game.Host;
        var buttons = new ScreenButtons(engine);
        host.Tap();
        Assert.IsType<GameplayController>(engine.FindComponent<GameController>()!.CurrentState);
        host.Step(5);

        // A null handler marks the restart key, the one case with no button to press; the in-game
        // menu stays the screen for its own restart button.
        Menu screen = Menu<GameMenu>.Instance!;
        Action? handler = null;
        switch (how)
        {
            case Switch.WinNextLevel or Switch.WinRestart or Switch.WinMainMenu:
                engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponentInChildren<FinishController>(includeInactive: true)).First(f => f is not null)!.Win();
                var win = Menu<WinScreen>.Instance!;
                screen = win;
                handler = how switch { Switch.WinNextLevel => win.OnNextLevelPressed, Switch.WinRestart => win.OnRestartPressed, _ => win.OnMainMenuPressed };
                break;
            case Switch.GameMenuRestart:
                handler = Menu<GameMenu>.Instance!.OnRestartPressed;
                break;
            case Switch.DieRestart:
                engine.FindComponent<GameplayController>()!.Failed();
                screen = Menu<DieScreen>.Instance!;
                handler = Menu<DieScreen>.Instance!.OnRestartPressed;
                break;
        }
        host.Step(2);
        engine.UI.LayoutForDrawing();

        // The switch is made inside a frame, as a click or a key is: between frames a load would be due sooner.
        var old = engine.Scenes.ActiveScene;
        var mixed = new List<int>();
        void StepAndLook(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                // Frames not ready to be presented are skipped. Scenes are compared by reference
                // because a restart may load the same level again, which a name or number could
                // not tell apart.
                if (engine.FrameReady && ReferenceEquals(engine.Scenes.ActiveScene, old) && Menu<MainMenu>.Instance!.SceneObject.ActiveInHierarchy)
                    mixed.Add(engine.Time.FrameCount);
            }
        }
        if (handler is null)
        {
            engine.Input.FeedKey(KeyCode.R, down: true);
            StepAndLook(1);
            engine.Input.FeedKey(KeyCode.R, down: false);
        }
        else
        {
            var at = buttons.PointOn(buttons.Find(screen.SceneObject, handler) ?? throw new InvalidOperationException($"no button for {how}"))!.Value;
            host.Press(at);
            StepAndLook(1);
            host.Release(at);
        }
        // The button's release is first processed here, so these frames must cover both the click
        // and the load.
        StepAndLook(6);

        // Without these two checks a switch that never happened would leave the list empty and
        // pass.
        Assert.NotSame(old, engine.Scenes.ActiveScene);
        Assert.True(Menu<MainMenu>.Instance!.SceneObject.ActiveInHierarchy);
        Assert.True(mixed.Count == 0, $"frames {string.Join(", ", mixed)} show the main menu over the old scene");
    }
}
