using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// Joins two views of the primary pointer button into one ordered feed: the window library's state at each poll,
/// which misses a click shorter than a frame, and the display server's raw presses and releases, which miss nothing
/// but arrive on another connection. Only a change of the button as fed becomes an event, so a press both views saw
/// counts once. Each frame the poll goes first, then the raw presses: the raw connection is never behind the window
/// library (the server sends a raw event before the window's own), so a change the poll reports is either already
/// among the raw ones drained after it or one they repeat.
/// </summary>
internal sealed class PointerButtonMerge
{
    private bool _polled;

    /// <summary>The button as fed to the engine.</summary>
    public bool Held { get; private set; }

    /// <summary>The window library's state this frame; only a change since its last poll counts.</summary>
    public void Poll(bool held, Vector2 at, Input input)
    {
        if (held == _polled) return;
        _polled = held;
        Set(held, at, input);
    }

    /// <summary>One raw press or release, in the order the server sent them.</summary>
    public void Raw(bool down, Vector2 at, Input input) => Set(down, at, input);

    private void Set(bool down, Vector2 at, Input input)
    {
        if (down == Held) return;
        Held = down;
        input.Feed(down ? InputEvent.PointerDown(at) : InputEvent.PointerUp(at));
    }
}
