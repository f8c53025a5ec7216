using System.Numerics;

namespace Platform;

/// <summary>What an input event is; <see cref="Resize"/> carries the new screen size in its position.</summary>
public enum InputEventKind : byte { PointerDown, PointerUp, PointerMove, Key, Steer, Resize }

/// <summary>One fed input event; a frame's events are applied in order at the start of that frame.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = default, bool Held = false, float Value = 0f);
