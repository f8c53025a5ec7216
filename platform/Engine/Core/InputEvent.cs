using System.Numerics;

namespace Platform;

/// <summary>What an input event is; <see cref="Resize"/> carries the new screen size in its position.</summary>
public enum InputEventKind : byte { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp, PadButtonDown, PadButtonUp, PadAxisMove, Resize }

/// <summary>
/// One change of a device: the pointer pressed, released or moved (at <see cref="Position"/>), a key or pad button
/// going down or up (<see cref="Code"/>), a pad axis moving to <see cref="Value"/>, the window resized. A frame's
/// events are applied in the order they were fed, at the start of that frame.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, int Code = 0, float Value = 0f)
{
    public KeyCode Key => (KeyCode)Code;
    public PadButton Button => (PadButton)Code;
    public PadAxis Axis => (PadAxis)Code;

    public static InputEvent PointerDown(Vector2 position) => new(InputEventKind.PointerDown, position);
    public static InputEvent PointerUp(Vector2 position) => new(InputEventKind.PointerUp, position);
    public static InputEvent PointerMove(Vector2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent KeyDown(KeyCode key) => new(InputEventKind.KeyDown, Code: (int)key);
    public static InputEvent KeyUp(KeyCode key) => new(InputEventKind.KeyUp, Code: (int)key);
    public static InputEvent PadButtonDown(PadButton button) => new(InputEventKind.PadButtonDown, Code: (int)button);
    public static InputEvent PadButtonUp(PadButton button) => new(InputEventKind.PadButtonUp, Code: (int)button);
    public static InputEvent PadAxisMove(PadAxis axis, float value) => new(InputEventKind.PadAxisMove, Code: (int)axis, Value: value);
    public static InputEvent Resize(Vector2 size) => new(InputEventKind.Resize, size);
}
