namespace Platform;

/// <summary>The keys and buttons the game reads besides the pointer.</summary>
public enum Key
{
    Left, Right, Up, Down, A, D, W, S,
    Space, Enter, Escape, R, F11, F12,
    GamepadA, GamepadB, GamepadStart,
}
