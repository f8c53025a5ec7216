/*
 * Feeds key, pad and pointer input to a headless engine, steps frames, and checks what
 * GameControls and the engine's pointer state then report. Each test feeds first, steps the host
 * so that a frame takes the input in, and only then asserts. Steering, back and restart are read
 * straight from GameControls on an EngineFixture, while the tap tests run a ShippedGame, because a
 * tap there has to act through the real menu and level.
 */
using System.Numerics;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Game.Play;

/// <summary>The game's meaning of keys, pad and pointer: steering, back, restart, and keys that tap.</summary>
public class GameControlsTests
{
    /// <summary>
    /// The stick is expected raw or as zero: 0.05 must read 0, and -0.6 must come through as
    /// exactly -0.6, not rescaled to the range left outside a dead zone.
    /// </summary>
    public static TheoryData<string, KeyCode[], float, float> SteerCases => new()
    {
        // what, keys held, pad stick, steering
        { "Right", [KeyCode.Right], 0f, 1f },
        { "A", [KeyCode.A], 0f, -1f },
        { "keys win over the stick", [KeyCode.D], -0.7f, 1f },
        { "Left and Right cancel: the stick steers", [KeyCode.Left, KeyCode.Right], 0.5f, 0.5f },
        { "stick inside the dead zone", [], 0.05f, 0f },
        { "stick", [], -0.6f, -0.6f },
    };

    [Theory]
    [MemberData(nameof(SteerCases))]
    public void Steer_FromKeysOrStick_UnlessThePointerHoldsTheJoystick(string what, KeyCode[] keys, float stick, float expected)
    {
        using var f = new EngineFixture();
        var canvas = f.Engine.CreateObject("canvas").AddComponent<Canvas>();
        var joystick = f.Engine.CreateObject("stick", canvas.Transform).AddComponent<Joystick>();
        joystick.DeadZone = 0.1f;
        foreach (var k in keys) f.Engine.Input.FeedKey(k, true);
        f.Engine.Input.FeedPadAxis(PadAxis.LeftX, stick);
        f.Host.Step();
        Assert.True(expected == GameControls.Steer(f.Engine.Input, joystick), what);

        // Held still at the press point, the joystick reads 0 whatever the keys say.
        f.Host.Press(new Vector2(270, 480));
        f.Host.Step();
        // Proves the press landed on the joystick; without it, the 0 below would mean nothing in
        // the dead zone case, which reads 0 anyway.
        Assert.True(joystick.IsSteering, what);
        Assert.Equal(0f, GameControls.Steer(f.Engine.Input, joystick));
    }

    public static TheoryData<string, InputEvent[]> QuickTaps => new()
    {
        // Pressed and released before one frame, as a key tapped shorter than a frame arrives.
        { "Space", [InputEvent.KeyDown(KeyCode.Space), InputEvent.KeyUp(KeyCode.Space)] },
        { "Enter", [InputEvent.KeyDown(KeyCode.Enter), InputEvent.KeyUp(KeyCode.Enter)] },
        { "the pad's south button", [InputEvent.PadButtonDown(PadButton.FaceSouth), InputEvent.PadButtonUp(PadButton.FaceSouth)] },
        { "the pointer", [InputEvent.PointerDown(new(270, 480)), InputEvent.PointerUp(new(270, 480))] },
    };

    [Theory]
    [MemberData(nameof(QuickTaps))]
    public void ATapInsideOneFrame_StartsTheRun(string what, InputEvent[] tap)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        // The level must still be waiting here, or the checks after the tap would pass without it.
        Assert.True(engine.FindComponent<MainLevelState>()!.Enabled);
        foreach (var e in tap) engine.Input.Feed(e);
        game.Host.Step(2);
        // A null lookup counts as started too, so this fails only if an enabled MainLevelState is
        // still found.
        Assert.False(engine.FindComponent<MainLevelState>()?.Enabled == true, $"{what}: the run did not start");
        Assert.False(Menu<MainMenu>.Instance!.SceneObject.ActiveInHierarchy, what);
    }

    [Fact]
    public void ATapKeyHeld_HoldsThePointerAtTheCentre_UntilTheLastTapKeyIsUp()
    {
        using var game = new ShippedGame();
        var input = game.Engine.Input;
        input.FeedKey(KeyCode.Space, true);
        input.FeedKey(KeyCode.Enter, true);
        game.Host.Step();
        Assert.True(input.PointerDown && input.PointerHeld);
        Assert.Equal(input.ScreenSize / 2, input.PointerPosition);
        // Enter is still down, so this release alone must not lift the pointer.
        input.FeedKey(KeyCode.Space, false);
        game.Host.Step();
        Assert.True(input.PointerHeld);
        input.FeedKey(KeyCode.Enter, false);
        game.Host.Step();
        Assert.True(input.PointerUp && !input.PointerHeld);
    }

    /// <summary>
    /// A null key or button is not fed at all; the last row feeds two tap inputs and expects
    /// neither action.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, null, true, false)]
    [InlineData(null, PadButton.FaceEast, true, false)]
    [InlineData(KeyCode.R, null, false, true)]
    [InlineData(KeyCode.Space, PadButton.FaceSouth, false, false)]
    public void BackAndRestart_ReadTheirKeysAndButtons(KeyCode? key, PadButton? button, bool back, bool restart)
    {
        using var f = new EngineFixture();
        if (key is { } k) f.Engine.Input.FeedKey(k, true);
        if (button is { } b) f.Engine.Input.FeedPadButton(b, true);
        f.Host.Step();
        Assert.Equal((back, restart), (GameControls.Back(f.Engine.Input), GameControls.Restart(f.Engine.Input)));
        // Nothing was released, so a second frame with the input still held shows that both
        // actions fire once per press.
        f.Host.Step();
        Assert.False(GameControls.Back(f.Engine.Input) || GameControls.Restart(f.Engine.Input));
    }
}
