using System.Numerics;
using Platform.Diagnostics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Turns the window's mouse, keyboard and first gamepad into the engine's raw input events, once per frame before
/// the engine steps. Only changes are fed, in the order found. A key pressed and released between two polls still
/// reaches the engine as a press and a release: the window library queues the presses of a frame, and a queued key
/// that is up again is fed as both. The left mouse button is the primary pointer; its state at each poll is joined
/// with the display server's raw presses, when they can be had, so a click shorter than a frame is seen too.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private const int Pad = 0;

    // The window library's desktop build answers a vibration request with "not available on target platform", so
    // a pad is never reported as one that rumbles; a build that offers it turns this on.
    private static readonly bool LibraryRumbles = false;

    private static readonly (KeyboardKey From, KeyCode To)[] Keys = BuildKeys();
    private static readonly Dictionary<int, int> KeySlot = BuildSlots();

    private static readonly (GamepadButton From, PadButton To)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.FaceSouth), (GamepadButton.RightFaceRight, PadButton.FaceEast),
        (GamepadButton.RightFaceLeft, PadButton.FaceWest), (GamepadButton.RightFaceUp, PadButton.FaceNorth),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.MiddleRight, PadButton.Start),
    ];

    private static readonly (GamepadAxis From, PadAxis To)[] Axes =
    [
        (GamepadAxis.LeftX, PadAxis.LeftX), (GamepadAxis.LeftY, PadAxis.LeftY), (GamepadAxis.RightX, PadAxis.RightX),
        (GamepadAxis.RightY, PadAxis.RightY), (GamepadAxis.LeftTrigger, PadAxis.LeftTrigger), (GamepadAxis.RightTrigger, PadAxis.RightTrigger),
    ];

    private readonly bool[] _keyHeld = new bool[Keys.Length];
    private readonly bool[] _keyQueued = new bool[Keys.Length];
    private readonly bool[] _buttonHeld = new bool[Buttons.Length];
    private readonly float[] _axis = new float[Axes.Length];
    private readonly PointerButtonMerge _button = new();
    private RawPointerButtons? _raw;
    private Vector2 _mouse = new(float.NaN);

    /// <summary>Starts the raw button feed once the window is open; without it the poll alone is used, said once.</summary>
    public void OpenRawButtons(Logger log)
    {
        if (_raw is not null) return;
        _raw = RawPointerButtons.Open(out string why);
        if (_raw is null) log.Info($"Pointer clicks shorter than a frame may be missed: {why}.");
    }

    public void Poll(Input input)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // As an event, so that a recorded play replays the resize at the frame it happened.
        if (screen != input.ScreenSize) input.FeedScreenSize(screen);

        var mouse = Raylib.GetMousePosition();
        if (mouse != _mouse) { input.FeedPointerMove(mouse); _mouse = mouse; }
        _button.Poll(Raylib.IsMouseButtonDown(MouseButton.Left), mouse, input);
        if (_raw is { } raw) unsafe { raw.Drain(_button, input, &Raylib.GetWindowPosition, screen, Raylib.IsWindowFocused()); }

        PollKeys(input);
        PollPad(input);
    }

    /// <summary>Passes the frame's rumble request, if any, to the pad; called after the step.</summary>
    public static void ApplyRumble(Input input)
    {
        if (input.TakeRumble(out float strength, out float seconds) && input.CanRumble)
            Raylib.SetGamepadVibration(Pad, strength, strength, seconds);
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }

    private void PollKeys(Input input)
    {
        Array.Clear(_keyQueued);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeySlot.TryGetValue(k, out int slot)) _keyQueued[slot] = true;
        for (int i = 0; i < Keys.Length; i++)
        {
            var (from, to) = Keys[i];
            bool down = Raylib.IsKeyDown(from), was = _keyHeld[i], queued = _keyQueued[i];
            // Up, queued: pressed and released since the last poll. Held before and now, queued: released and pressed again.
            if (was && (!down || queued)) input.FeedKey(to, false);
            if ((!was || queued) && (down || queued)) input.FeedKey(to, true);
            if (!down && queued) input.FeedKey(to, false);
            _keyHeld[i] = down;
        }
    }

    private void PollPad(Input input)
    {
        bool pad = Raylib.IsGamepadAvailable(Pad);
        input.CanRumble = LibraryRumbles && pad;
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(Pad, Buttons[i].From);
            if (down != _buttonHeld[i]) input.FeedPadButton(Buttons[i].To, down);
            _buttonHeld[i] = down;
        }
        for (int i = 0; i < Axes.Length; i++)
        {
            float value = pad ? Raylib.GetGamepadAxisMovement(Pad, Axes[i].From) : 0f;
            if (value != _axis[i]) input.FeedPadAxis(Axes[i].To, value);
            _axis[i] = value;
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, KeyCode.Digit0 + i));
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        keys.AddRange([
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equal), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Apostrophe), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Grave, KeyCode.Grave),
        ]);
        return keys.ToArray();
    }

    private static Dictionary<int, int> BuildSlots()
    {
        var slots = new Dictionary<int, int>();
        for (int i = 0; i < Keys.Length; i++) slots[(int)Keys[i].From] = i;
        return slots;
    }
}
