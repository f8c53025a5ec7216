using System.Numerics;

namespace Platform;

/// <summary>
/// Input of one frame: the primary pointer (a touch or the left mouse button) and a few keys.
/// The backend or a test feeds events between frames; <see cref="BeginFrame"/> turns them into this frame's state,
/// so a press and a release fed before the same frame are both seen in it.
/// </summary>
public sealed class Input
{
    private readonly Queue<(bool Down, Vector2 Position)> _pointerEvents = new();
    private readonly bool[] _keyHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keyWasHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keyPressedLatch = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keyDown = new bool[Enum.GetValues<Key>().Length];
    private bool _heldAfterEvents;

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer was released during this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The pointer is held at the end of this frame's events.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Horizontal steering from keys or a gamepad stick, in [-1, 1]; fed by the backend.</summary>
    public float SteerAxis { get; private set; }

    /// <summary>Size of the window (or virtual screen) in pixels; UI and joystick map positions with it.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public void FeedPointerDown(Vector2 position) => _pointerEvents.Enqueue((true, position));
    public void FeedPointerUp(Vector2 position) => _pointerEvents.Enqueue((false, position));
    public void FeedPointerMove(Vector2 position) => PointerPosition = position;

    public void FeedKey(Key key, bool held)
    {
        _keyHeld[(int)key] = held;
        if (held) _keyPressedLatch[(int)key] = true;
    }

    public void FeedSteerAxis(float value) => SteerAxis = Math.Clamp(value, -1f, 1f);

    public bool GetKey(Key key) => _keyHeld[(int)key];
    public bool GetKeyDown(Key key) => _keyDown[(int)key];

    internal void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        while (_pointerEvents.TryDequeue(out var e))
        {
            PointerPosition = e.Position;
            if (e.Down && !_heldAfterEvents) { PointerDown = true; _heldAfterEvents = true; }
            else if (!e.Down && _heldAfterEvents) { PointerUp = true; _heldAfterEvents = false; }
        }
        PointerHeld = _heldAfterEvents;
        for (int i = 0; i < _keyHeld.Length; i++)
        {
            // A key pressed and released between two frames still counts as pressed in the next one.
            _keyDown[i] = (_keyHeld[i] && !_keyWasHeld[i]) || (_keyPressedLatch[i] && !_keyWasHeld[i]);
            _keyWasHeld[i] = _keyHeld[i];
            _keyPressedLatch[i] = false;
        }
    }
}
