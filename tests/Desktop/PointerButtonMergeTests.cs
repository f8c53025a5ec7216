/*
 * Checks that PointerButtonMerge turns two reports of one button, the polled state and the raw
 * presses, into a single ordered run of pointer events. The table test plays a small script per
 * case, sending each step to Poll or Raw with a shared Input and calling BeginFrame before it
 * reads Events. One merge and one Input last through all frames of a case, because a press in one
 * frame decides what a later poll or release may feed.
 */
using System.Numerics;
using Platform;
using Platform.Desktop;
using Xunit;

namespace Tests.Desktop;

/// <summary>The window library's polled button state joined with the display server's raw presses.</summary>
public class PointerButtonMergeTests
{
    // Frames separated by '|'. In a frame: "p1"/"p0" the poll sees the button down/up, "r1"/"r0" a raw press/release,
    // in that order. Expected: the pointer events each frame feeds, 'D' down and 'U' up.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "poll alone: a held click", "p1|p1|p0", "D||U" },
        { "press and release inside one frame, raw only", "p0 r1 r0|p0", "DU|" },
        { "two clicks inside one frame", "p0 r1 r0 r1 r0", "DUDU" },
        { "a press both saw counts once", "p1 r1|p1|p0 r0", "D||U" },
        { "raw first, the poll a frame later", "p0 r1|p1|p1 r0|p0", "D||U|" },
        { "the poll catches the press of a click raw then ends", "p1 r1 r0|p0", "DU|" },
        { "a second press the poll saw after raw ended the first", "p0 r1 r0|p1 r1|p0 r0", "DU|D|U" },
        { "a release raw never had a press for is dropped", "p0 r0|p0", "|" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachChangeOfTheButtonIsFedOnce_InOrder(string name, string frames, string expected)
    {
        var merge = new PointerButtonMerge();
        var input = new Input();
        var at = new Vector2(5, 7);
        var fed = new List<string>();
        int n = 0;
        foreach (var frame in frames.Split('|'))
        {
            foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (step[0] == 'p') merge.Poll(step[1] == '1', at, input);
                else merge.Raw(step[1] == '1', at, input);
            // Comes after the frame's steps, so that what they fed can be read from Events below.
            input.BeginFrame(++n);
            // A frame without events still adds an empty string, which keeps the separators:
            // "p1|p1|p0" gives "D", "" and "U", joined as "D||U". Another event kind becomes "?"
            // and fails the case.
            fed.Add(string.Concat(input.Events.ToArray().Select(e => e.Kind switch
            {
                InputEventKind.PointerDown => "D",
                InputEventKind.PointerUp => "U",
                _ => "?",
            })));
        }
        Assert.True(expected == string.Join('|', fed), $"{name}: fed {string.Join('|', fed)}, expected {expected}");
    }

    [Fact]
    public void PressAndReleaseInOneFrame_IsATap()
    {
        var merge = new PointerButtonMerge();
        var input = new Input();
        // The poll sees the button up at another place, so the position asserted below can only
        // come from the raw events.
        merge.Poll(false, Vector2.Zero, input);
        merge.Raw(true, new Vector2(3, 4), input);
        merge.Raw(false, new Vector2(3, 4), input);
        input.BeginFrame(1);
        Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
        Assert.Equal(new Vector2(3, 4), input.PointerPosition);
    }
}
