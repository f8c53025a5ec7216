/*
 * Checks how input fed between frames appears to game code during the next frame. Events passed to
 * Input.Feed wait until the host steps; that frame then exposes the down and up edges, the held
 * state, the pointer position and the ordered event list. Edges and the list last for one frame,
 * while held state, axes and position carry over. An IInputMap may add events while the raw ones
 * are processed, and Input.Recorder receives the raw ones only. Each test feeds a fixture's
 * engine, steps it and reads Input.
 */
using System.Numerics;
using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Presses a key wherever the pointer goes down: a stand-in for a game's input map.</summary>
internal sealed class PointerPressesKey : IInputMap
{
    /// <summary>
    /// Inject is allowed here because the engine is processing an event; called from outside a map
    /// it throws, as the last test checks.
    /// </summary>
    public void Map(in InputEvent e, Input input)
    {
        if (e.Kind == InputEventKind.PointerDown) input.Inject(InputEvent.KeyDown(KeyCode.K));
    }
}

public class InputTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private Input Input => _f.Engine.Input;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only queues the events. Nothing is visible through Input until the host steps.
    /// </summary>
    private void Feed(params InputEvent[] events)
    {
        foreach (var e in events) Input.Feed(e);
    }

    private static readonly Vector2 P = new(10, 20);

    /// <summary>
    /// A tap within one frame must show both edges although the pointer ends up released. A release
    /// with no press before it must show none.
    /// </summary>
    public static TheoryData<string, InputEvent[], bool, bool, bool> PointerFeeds => new()
    {
        // what, events fed before one frame, went down, came up, held after
        { "press", [InputEvent.PointerDown(P)], true, false, true },
        { "press and release: a tap", [InputEvent.PointerDown(P), InputEvent.PointerUp(P)], true, true, false },
        { "two taps before one slow frame", [InputEvent.PointerDown(P), InputEvent.PointerUp(P), InputEvent.PointerDown(P), InputEvent.PointerUp(P)], true, true, false },
        { "a release without a press", [InputEvent.PointerUp(P)], false, false, false },
    };

    [Theory]
    [MemberData(nameof(PointerFeeds))]
    public void PointerEventsFedBeforeAFrame_AreAllSeenInIt(string what, InputEvent[] events, bool down, bool up, bool held)
    {
        Feed(events);
        _f.Host.Step();
        // Compared as one tuple, so a failure names the feed by its description.
        Assert.True((down, up, held) == (Input.PointerDown, Input.PointerUp, Input.PointerHeld), what);
        // No events are fed for this frame, so an edge seen now would be left over from the last
        // one.
        _f.Host.Step();
        Assert.False(Input.PointerDown || Input.PointerUp, $"{what}: the next frame saw it again");
    }

    /// <summary>
    /// Space is the key observed. Pressing it twice leaves one down edge and a held key, and the
    /// Enter row shows that keys do not affect one another.
    /// </summary>
    public static TheoryData<string, InputEvent[], bool, bool, bool> KeyFeeds => new()
    {
        { "press", [InputEvent.KeyDown(KeyCode.Space)], true, false, true },
        { "press and release: a tap", [InputEvent.KeyDown(KeyCode.Space), InputEvent.KeyUp(KeyCode.Space)], true, true, false },
        { "a press fed twice", [InputEvent.KeyDown(KeyCode.Space), InputEvent.KeyDown(KeyCode.Space)], true, false, true },
        { "a release of a free key", [InputEvent.KeyUp(KeyCode.Space)], false, false, false },
        { "another key", [InputEvent.KeyDown(KeyCode.Enter), InputEvent.KeyUp(KeyCode.Enter)], false, false, false },
    };

    [Theory]
    [MemberData(nameof(KeyFeeds))]
    public void KeyEventsFedBeforeAFrame_AreAllSeenInIt(string what, InputEvent[] events, bool down, bool up, bool held)
    {
        Feed(events);
        _f.Host.Step();
        Assert.True((down, up, held) == (Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space), Input.GetKey(KeyCode.Space)), what);
        _f.Host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space), $"{what}: the next frame saw it again");
        // Unlike the edges, the held state survives a frame without events.
        Assert.Equal(held, Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void PadButtonsAndAxes_KeepTheirState_AxesClampedAndNaNReadAsZero()
    {
        // FaceEast goes down and up in the same frame, while Start stays down. The axis values
        // test the limits: 3 is clamped to 1 and NaN becomes 0.
        Feed(InputEvent.PadButtonDown(PadButton.FaceEast), InputEvent.PadButtonUp(PadButton.FaceEast), InputEvent.PadButtonDown(PadButton.Start),
             InputEvent.PadAxisMove(PadAxis.LeftX, 3f), InputEvent.PadAxisMove(PadAxis.RightY, float.NaN));
        _f.Host.Step();
        Assert.True(Input.GetPadButtonDown(PadButton.FaceEast) && Input.GetPadButtonUp(PadButton.FaceEast) && !Input.GetPadButton(PadButton.FaceEast));
        Assert.True(Input.GetPadButton(PadButton.Start));
        Assert.Equal(1f, Input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0f, Input.GetPadAxis(PadAxis.RightY));
        _f.Host.Step();
        Assert.Equal(1f, Input.GetPadAxis(PadAxis.LeftX));
        Assert.True(Input.GetPadButton(PadButton.Start) && !Input.GetPadButtonDown(PadButton.Start));
    }

    [Fact]
    public void EventsAcrossFrames_KeepTheirOrder_EachFrameListingOnlyItsOwn()
    {
        var recorded = new List<(int Frame, InputEvent[] Events)>();
        // Copied, because the list is read after the callback has returned.
        Input.Recorder = (frame, events) => recorded.Add((frame, events.ToArray()));
        InputEvent[] first = [InputEvent.KeyDown(KeyCode.A), InputEvent.PointerDown(P), InputEvent.PointerMove(P * 2), InputEvent.KeyUp(KeyCode.A)];
        InputEvent[] second = [InputEvent.PointerUp(P * 3), InputEvent.PadAxisMove(PadAxis.LeftX, -0.5f), InputEvent.KeyDown(KeyCode.B)];

        Feed(first);
        _f.Host.Step();
        Assert.Equal(first, Input.Events.ToArray());
        // The move sets the position, and below the release does too: (20, 40) and then (30, 60).
        Assert.Equal(P * 2, Input.PointerPosition);
        Feed(second);
        _f.Host.Step();
        Assert.Equal(second, Input.Events.ToArray());
        Assert.Equal(P * 3, Input.PointerPosition);
        _f.Host.Step();
        Assert.True(Input.Events.IsEmpty);

        // Three frames ran but two were recorded, so a frame without events does not reach the
        // recorder.
        Assert.Equal([first, second], recorded.Select(r => r.Events));
        Assert.Equal(recorded[0].Frame + 1, recorded[1].Frame);
    }

    [Fact]
    public void AnInputMap_InjectsRightAfterTheRawEvent_AndOnlyTheRawEventsAreRecorded()
    {
        var recorded = new List<InputEvent>();
        Input.Recorder = (_, events) => recorded.AddRange(events);
        Input.Map = new PointerPressesKey();
        Feed(InputEvent.PointerDown(P), InputEvent.PointerUp(P));
        _f.Host.Step();
        // The injected key sits between the press that caused it and the release, not at the end
        // of the list.
        Assert.Equal([InputEvent.PointerDown(P), InputEvent.KeyDown(KeyCode.K), InputEvent.PointerUp(P)], Input.Events.ToArray());
        Assert.True(Input.GetKeyDown(KeyCode.K));
        // The recording omits K, so feeding it back through the same map would not press the key
        // twice.
        Assert.Equal([InputEvent.PointerDown(P), InputEvent.PointerUp(P)], recorded);
        Assert.Throws<InvalidOperationException>(() => Input.Inject(InputEvent.KeyUp(KeyCode.K)));
    }
}
