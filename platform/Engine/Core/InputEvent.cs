using System.Numerics;

namespace Platform;

public enum InputEventKind : byte { PointerDown, PointerUp, PointerMove, Key, Steer }

/// <summary>One fed input event; a frame's events are applied in order at the start of that frame.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = default, bool Held = false, float Value = 0f);
