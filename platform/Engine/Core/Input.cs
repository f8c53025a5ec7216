using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The raw devices as one frame sees them: the primary pointer (a touch or the left mouse button), the keyboard and
/// a gamepad. The backend, a test, a bot or a replay feeds events at any time between frames; <see cref="BeginFrame"/>
/// applies all of them in the order fed, so nothing is lost whatever the frame rate, and a press and a release fed
/// before the same frame are both seen in it (a tap). <see cref="Events"/> lists them for code that wants the order.
/// What the devices mean (steering, back, a key that taps) is the game's; see <see cref="Map"/>.
/// </summary>
public sealed class Input
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<PadAxis>().Length;

    private readonly List<InputEvent> _fed = new();
    private readonly List<InputEvent> _events = new();
    private readonly Switches _keys = new(KeyCount);
    private readonly Switches _buttons = new(ButtonCount);
    private readonly float[] _axes = new float[AxisCount];
    private bool _mapping;

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer was released during this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The pointer is held after this frame's events.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Size of the window (or virtual screen) in pixels; UI and joystick map positions with it.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Whether the host has a gamepad that can rumble; false headless and where the window library cannot.</summary>
    public bool CanRumble { get; set; }

    /// <summary>Asks the gamepad to rumble (strength 0 to 1) for a while; the strongest ask of a frame wins. Only a host that can rumble reads it.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (strength > _rumbleStrength) (_rumbleStrength, _rumbleSeconds) = (Math.Clamp(strength, 0f, 1f), seconds);
    }

    /// <summary>The rumble asked for since the last take, if any; the host takes it once a frame.</summary>
    public bool TakeRumble(out float strength, out float seconds)
    {
        (strength, seconds) = (_rumbleStrength, _rumbleSeconds);
        _rumbleStrength = 0f;
        return strength > 0f;
    }

    private float _rumbleStrength, _rumbleSeconds;

    /// <summary>Receives the raw events applied at the start of each frame (input recording).</summary>
    public Action<int, IReadOnlyList<InputEvent>>? Recorder { get; set; }

    /// <summary>The game's translation of raw events, run as each is applied; null applies them as they are.</summary>
    public IInputMap? Map { get; set; }

    /// <summary>This frame's events in the order they were applied, those a <see cref="Map"/> injected among them.</summary>
    public ReadOnlySpan<InputEvent> Events => CollectionsMarshal.AsSpan(_events);

    public void Feed(InputEvent e) => _fed.Add(e);
    public void FeedPointerDown(Vector2 position) => Feed(InputEvent.PointerDown(position));
    public void FeedPointerUp(Vector2 position) => Feed(InputEvent.PointerUp(position));
    public void FeedPointerMove(Vector2 position) => Feed(InputEvent.PointerMove(position));
    public void FeedKey(KeyCode key, bool down) => Feed(down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
    public void FeedPadButton(PadButton button, bool down) => Feed(down ? InputEvent.PadButtonDown(button) : InputEvent.PadButtonUp(button));
    public void FeedPadAxis(PadAxis axis, float value) => Feed(InputEvent.PadAxisMove(axis, value));

    /// <summary>A new window size, applied with this frame's events (so a recording replays the resize too).</summary>
    public void FeedScreenSize(Vector2 size) => Feed(InputEvent.Resize(size));

    /// <summary>The key is held after this frame's events.</summary>
    public bool GetKey(KeyCode key) => _keys.Held((int)key);

    /// <summary>The key went down during this frame (also when it was released again before the frame began).</summary>
    public bool GetKeyDown(KeyCode key) => _keys.Down((int)key);

    /// <summary>The key was released during this frame.</summary>
    public bool GetKeyUp(KeyCode key) => _keys.Up((int)key);

    public bool GetPadButton(PadButton button) => _buttons.Held((int)button);
    public bool GetPadButtonDown(PadButton button) => _buttons.Down((int)button);
    public bool GetPadButtonUp(PadButton button) => _buttons.Up((int)button);

    /// <summary>The axis's latest value; 0 until one is fed.</summary>
    public float GetPadAxis(PadAxis axis) => (uint)axis < (uint)AxisCount ? _axes[(int)axis] : 0f;

    /// <summary>Applies <paramref name="e"/> now, after the raw event being mapped; only a <see cref="Map"/> may call it.</summary>
    public void Inject(InputEvent e)
    {
        if (!_mapping) throw new InvalidOperationException("Input.Inject is for an input map, while it maps an event.");
        Apply(e);
    }

    internal void BeginFrame(int frame)
    {
        PointerDown = false;
        PointerUp = false;
        _keys.BeginFrame();
        _buttons.BeginFrame();
        _events.Clear();
        for (int i = 0; i < _fed.Count; i++)
        {
            var e = _fed[i];
            Apply(e);
            if (Map is not { } map) continue;
            _mapping = true;
            try { map.Map(e, this); }
            finally { _mapping = false; }
        }
        if (_fed.Count > 0) Recorder?.Invoke(frame, _fed);
        _fed.Clear();
    }

    private void Apply(in InputEvent e)
    {
        _events.Add(e);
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
            case InputEventKind.KeyDown: _keys.Press(e.Code); break;
            case InputEventKind.KeyUp: _keys.Release(e.Code); break;
            case InputEventKind.PadButtonDown: _buttons.Press(e.Code); break;
            case InputEventKind.PadButtonUp: _buttons.Release(e.Code); break;
            case InputEventKind.PadAxisMove:
                if ((uint)e.Code < (uint)AxisCount) _axes[e.Code] = float.IsFinite(e.Value) ? Math.Clamp(e.Value, -1f, 1f) : 0f;
                break;
            case InputEventKind.Resize:
                if (e.Position.X >= 1 && e.Position.Y >= 1) ScreenSize = e.Position;
                break;
        }
    }

    // Held, went down and went up this frame, per key or button; a press of a held one (or a release of a free one)
    // changes nothing, so a backend may feed a state it is not sure changed.
    private sealed class Switches(int count)
    {
        private readonly bool[] _held = new bool[count];
        private readonly bool[] _down = new bool[count];
        private readonly bool[] _up = new bool[count];

        public bool Held(int i) => (uint)i < (uint)_held.Length && _held[i];
        public bool Down(int i) => (uint)i < (uint)_down.Length && _down[i];
        public bool Up(int i) => (uint)i < (uint)_up.Length && _up[i];

        public void BeginFrame()
        {
            Array.Clear(_down);
            Array.Clear(_up);
        }

        public void Press(int i)
        {
            if ((uint)i >= (uint)_held.Length || _held[i]) return;
            _held[i] = true;
            _down[i] = true;
        }

        public void Release(int i)
        {
            if ((uint)i >= (uint)_held.Length || !_held[i]) return;
            _held[i] = false;
            _up[i] = true;
        }
    }
}
