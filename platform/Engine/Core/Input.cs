using System.Numerics;

namespace Platform;

/// <summary>
/// Input of one frame: the primary pointer (a touch or the left mouse button), steering and a few keys.
/// The backend, a test or a replay feeds events between frames; <see cref="BeginFrame"/> applies them in order and
/// turns them into this frame's state, so a press and a release fed before the same frame are both seen in it.
/// </summary>
public sealed class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly List<InputEvent> _fed = new();
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyWasHeld = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer was released during this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The pointer is held after this frame's events.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Horizontal steering from keys or a gamepad stick, in [-1, 1].</summary>
    public float SteerAxis { get; private set; }

    /// <summary>Size of the window (or virtual screen) in pixels; UI and joystick map positions with it.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Receives the events applied at the start of each frame (input recording).</summary>
    public Action<int, IReadOnlyList<InputEvent>>? Recorder { get; set; }

    public void Feed(InputEvent e) => _fed.Add(e);
    public void FeedPointerDown(Vector2 position) => Feed(new InputEvent(InputEventKind.PointerDown, position));
    public void FeedPointerUp(Vector2 position) => Feed(new InputEvent(InputEventKind.PointerUp, position));
    public void FeedPointerMove(Vector2 position) => Feed(new InputEvent(InputEventKind.PointerMove, position));
    public void FeedKey(Key key, bool held) => Feed(new InputEvent(InputEventKind.Key, Key: key, Held: held));
    public void FeedSteerAxis(float value) => Feed(new InputEvent(InputEventKind.Steer, Value: value));

    /// <summary>A new window size, applied with this frame's events (so a recording replays the resize too).</summary>
    public void FeedScreenSize(Vector2 size) => Feed(new InputEvent(InputEventKind.Resize, size));

    public bool GetKey(Key key) => _keyHeld[(int)key];

    /// <summary>The key went down during this frame (also when it was released again before the frame began).</summary>
    public bool GetKeyDown(Key key) => _keyDown[(int)key];

    internal void BeginFrame(int frame)
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(_keyPressed);
        for (int i = 0; i < _fed.Count; i++)
        {
            var e = _fed[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position;
                    if (!PointerHeld) { PointerDown = true; PointerHeld = true; }
                    break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    if (PointerHeld) { PointerUp = true; PointerHeld = false; }
                    break;
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.Key:
                    _keyHeld[(int)e.Key] = e.Held;
                    if (e.Held) _keyPressed[(int)e.Key] = true;
                    break;
                case InputEventKind.Steer:
                    SteerAxis = float.IsNaN(e.Value) ? 0f : Math.Clamp(e.Value, -1f, 1f);
                    break;
                case InputEventKind.Resize:
                    if (e.Position.X >= 1 && e.Position.Y >= 1) ScreenSize = e.Position;
                    break;
            }
        }
        if (_fed.Count > 0) Recorder?.Invoke(frame, _fed);
        _fed.Clear();
        for (int i = 0; i < KeyCount; i++)
        {
            _keyDown[i] = _keyPressed[i] && !_keyWasHeld[i];
            _keyWasHeld[i] = _keyHeld[i];
        }
    }
}
