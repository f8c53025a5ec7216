using Platform;
using Platform.UI;

namespace Larkspan.Game.Core;

/// <summary>
/// What the raw devices mean in this game, in one place:
/// <list type="bullet">
/// <item>tap: the pointer; Space, Enter and the pad's south button press and release it at the centre of the
/// screen, so they start the run, stop the power meter and press a menu's centre button like a touch there;</item>
/// <item>steer (<see cref="Steer"/>): the on-screen joystick while the pointer holds it, otherwise Right or D
/// against Left or A, otherwise the pad's left stick, with the joystick's dead zone;</item>
/// <item>back (<see cref="Back"/>): Escape or the pad's east button; restart (<see cref="Restart"/>): R;
/// sound on or off (<see cref="ToggleSound"/>): M.</item>
/// </list>
/// Installed on every engine the game starts, as its input map; only the raw events are recorded, so a replay taps
/// the same way.
/// </summary>
public sealed class GameControls : IInputMap
{
    private bool _tapHeld;
    private bool _pointerByKeys;

    [RunBeforeFirstScene]
    public static void Install(Engine engine) => engine.Input.Map = new GameControls();

    /// <summary>The sideways steering in [-1, 1] this frame; right is positive.</summary>
    public static float Steer(Input input, Joystick joystick)
    {
        if (joystick.IsSteering) return joystick.Horizontal;
        float axis = 0f;
        if (input.GetKey(KeyCode.Right) || input.GetKey(KeyCode.D)) axis += 1f;
        if (input.GetKey(KeyCode.Left) || input.GetKey(KeyCode.A)) axis -= 1f;
        if (axis == 0f) axis = input.GetPadAxis(PadAxis.LeftX);
        return MathF.Abs(axis) < joystick.DeadZone ? 0f : Math.Clamp(axis, -1f, 1f);
    }

    /// <summary>The player asked to go back (close, pause or resume) this frame.</summary>
    public static bool Back(Input input) => input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.FaceEast);

    /// <summary>The player asked to restart the level this frame.</summary>
    public static bool Restart(Input input) => input.GetKeyDown(KeyCode.R);

    /// <summary>The player asked to turn sound off or on this frame.</summary>
    public static bool ToggleSound(Input input) => input.GetKeyDown(KeyCode.M);

    public void Map(in InputEvent e, Input input)
    {
        if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.PadButtonDown or InputEventKind.PadButtonUp)) return;
        bool held = input.GetKey(KeyCode.Space) || input.GetKey(KeyCode.Enter) || input.GetPadButton(PadButton.FaceSouth);
        if (held == _tapHeld) return;
        _tapHeld = held;
        // The first tap key down presses at the centre, unless the mouse holds the pointer already; the last one up releases.
        if (held && !input.PointerHeld)
        {
            input.Inject(InputEvent.PointerDown(input.ScreenSize / 2));
            _pointerByKeys = true;
        }
        else if (!held && _pointerByKeys)
        {
            _pointerByKeys = false;
            if (input.PointerHeld) input.Inject(InputEvent.PointerUp(input.ScreenSize / 2));
        }
    }
}
