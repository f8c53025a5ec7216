using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Turns the window's mouse, keyboard and gamepad state into the engine's input events, once per frame before the
/// engine steps. The left mouse button is the primary pointer; Space, Enter and the gamepad's A button tap at the
/// centre of the screen; A/D, the arrow keys and the left stick steer.
/// </summary>
internal sealed class DesktopInput
{
    private const int Pad = 0;
    private const float StickDeadZone = 0.2f;

    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.R, Key.R), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    ];

    private static readonly (GamepadButton From, Key To)[] Buttons =
    [
        (GamepadButton.RightFaceDown, Key.GamepadA), (GamepadButton.RightFaceRight, Key.GamepadB), (GamepadButton.MiddleRight, Key.GamepadStart),
    ];

    private bool _tapHeld;

    public void Poll(Input input)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // As an event, so that a recorded play replays the resize at the frame it happened.
        if (screen != input.ScreenSize) input.FeedScreenSize(screen);

        var mouse = Raylib.GetMousePosition();
        input.FeedPointerMove(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.FeedPointerDown(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.FeedPointerUp(mouse);

        foreach (var (from, to) in Keys) input.FeedKey(to, Raylib.IsKeyDown(from));
        bool pad = Raylib.IsGamepadAvailable(Pad);
        foreach (var (from, to) in Buttons) input.FeedKey(to, pad && Raylib.IsGamepadButtonDown(Pad, from));

        bool tap = Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.Enter) ||
                   (pad && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown));
        if (tap != _tapHeld)
        {
            if (tap) input.FeedPointerDown(screen / 2);
            else input.FeedPointerUp(screen / 2);
            _tapHeld = tap;
        }

        input.FeedSteerAxis(SteerAxis(pad));
    }

    private static float SteerAxis(bool pad)
    {
        float keys = 0;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) keys += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) keys -= 1;
        if (keys != 0 || !pad) return keys;
        float stick = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        return MathF.Abs(stick) < StickDeadZone ? 0 : stick;
    }
}
