/*
 * Checks how tween sequences lay steps on a timeline and play them, by stepping the engine frame
 * by frame and comparing positions, scales and callback frames. A step lasts 1/60 s, so 0.1 s is 6
 * frames, and the expected numbers follow from that. Callbacks made with Record write "name@frame"
 * to a shared list, which shows both order and timing. A sequence is built completely before the
 * first Step that follows, because it takes no more steps once it has begun to play.
 */
using System.Numerics;
using Platform;
using Platform.Tweening;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class SequenceTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so engine, frame count and call
    /// list start fresh; frame numbers in the assertions rely on that.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly List<string> _calls = new();
    public void Dispose() => _f.Dispose();

    private Engine E => _f.Engine;

    private Transform NewObject(string name = "o") => E.CreateObject(name).Transform;

    /// <summary>
    /// Linear easing makes the position proportional to elapsed time, so expected values are plain
    /// fractions of the way.
    /// </summary>
    private Tween Linear(Transform t, float x, float duration) => E.Tweens.Move(t, new Vector3(x, 0, 0), duration).SetEase(Ease.Linear);

    /// <summary>
    /// The frame number is read when the callback runs, not when the sequence is built.
    /// </summary>
    private Action Record(string name) => () => _calls.Add($"{name}@{E.Time.FrameCount}");

    [Fact]
    public void JoinedStepsStartWithTheStepBefore_AppendedOnesWhenAllBeforeHaveEnded_CallbacksTakeNoTime()
    {
        Transform a = NewObject("a"), b = NewObject("b"), c = NewObject("c"), d = NewObject("d");
        var seq = E.Tweens.CreateSequence()
            .Join(Linear(a, 1, 0.2f))                  // 0.0 – 0.2 (first step: at 0)
            .Join(Linear(b, 1, 0.1f))                  // 0.0 – 0.1, with a
            .Append(Linear(c, 1, 0.2f))                // 0.2 – 0.4, after a and b
            .Join(Linear(d, 1, 0.1f))                  // 0.2 – 0.3, with c
            .AppendCallback(Record("first"))           // 0.4
            .AppendCallback(Record("second"))          // 0.4
            .Append(Linear(a, 3, 0.1f))                // 0.4 – 0.5, from where a ended
            .AppendCallback(Record("last"));           // 0.5
        // Joined steps run beside the one before them and add nothing here: 0.2 + 0.2 + 0.1.
        Assert.Equal(0.5f, seq.Duration, Tolerance);

        // a has done 0.05 of 0.2 s, a quarter; b 0.05 of 0.1 s, half. c and d have not begun.
        _f.Host.Step(3);   // 0.05 s
        Assert.Equal(new[] { 0.25f, 0.5f, 0f, 0f }, new[] { a.Position.X, b.Position.X, c.Position.X, d.Position.X }, new FloatEq());
        // 18 frames in all. c is 0.1 s into its 0.2 s, while the shorter d has ended and stays at
        // 1.
        _f.Host.Step(15);  // 0.3 s
        Assert.Equal(new[] { 1f, 1f, 0.5f, 1f }, new[] { a.Position.X, b.Position.X, c.Position.X, d.Position.X }, new FloatEq());
        // 27 frames in all. The last move began at 0.4 s from x = 1, so halfway to 3 is 2. Had it
        // read its start when built, it would have begun from 0.
        _f.Host.Step(9);   // 0.45 s
        Assert.Equal(2f, a.Position.X, Tolerance);
        _f.Host.Step(10);
        Assert.Equal(3f, a.Position.X, Tolerance);
        // 0.4 s is frame 24 and 0.5 s is frame 30.
        Assert.Equal(new[] { "first@24", "second@24", "last@30" }, _calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void StepsCrossedInOneFrame_RunInTimelineOrder_EachTweenEndingBeforeTheNextReadsItsStart()
    {
        var t = NewObject();
        var seq = E.Tweens.CreateSequence()
            .AppendCallback(Record("a"))
            .Append(E.Tweens.Scale(t, new Vector3(1.5f), 0.002f).WhenComplete(Record("grown")))
            .AppendCallback(Record("b"))
            .Append(E.Tweens.ScaleBy(t, new Vector3(0.5f), 0.002f))
            .AppendCallback(Record("c"));
        // Both scale steps last 4 ms together, far less than one frame, so the whole timeline is
        // crossed in this step.
        _f.Host.Step();
        Assert.Equal(new[] { "a@1", "grown@1", "b@1", "c@1" }, _calls);
        // 1.5 from the first tween plus 0.5 from the relative one. The sum comes out right because
        // the first tween reaches its end value before the second reads its start.
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.False(seq.IsActive);

        // A sequence of callbacks alone completes on its first update.
        _calls.Clear();
        // The engine has already run one frame in this test, hence "only@2".
        E.Tweens.CreateSequence().AppendCallback(Record("only"));
        _f.Host.Step();
        Assert.Equal(new[] { "only@2" }, _calls);
    }

    /// <summary>
    /// Growing takes frames 1 to 12 and shrinking 13 to 24. Frame 23 is checked to be free of
    /// callbacks, and in frame 24 the three run together; the final scale of one shows that the
    /// last of them ran after the shrink to zero.
    /// </summary>
    [Fact]
    public void PopSequence_ScalesUpThenDown_ThenRunsItsCallbacksAtTheEnd()
    {
        var member = NewObject("member");
        E.Tweens.CreateSequence()
            .Join(E.Tweens.Scale(member, new Vector3(1.5f), 0.2f))
            .Append(E.Tweens.Scale(member, Vector3.Zero, 0.2f))
            .AppendCallback(() => member.SceneObject.SetActive(false))
            .AppendCallback(Record("sticks"))
            .AppendCallback(() => member.LocalScale = Vector3.One)
            .StopWhenDestroyed(member);
        member.SceneObject.SetActive(false);   // the member is hidden at once; its sequence still plays
        _f.Host.Step(12);
        Assert.Equal(new Vector3(1.5f), member.LocalScale);
        _f.Host.Step(11);
        Assert.Empty(_calls);
        _f.Host.Step();
        Assert.Equal(new[] { "sticks@24" }, _calls);
        Assert.Equal(Vector3.One, member.LocalScale);
    }

    [Fact]
    public void RelativeStep_GrowsFromTheScaleItHasWhenTheStepBegins()
    {
        var ball = NewObject("ball");
        E.Tweens.CreateSequence()
            .Append(E.Tweens.ScaleBy(ball, new Vector3(0.3f), 0.1f)).AppendCallback(Record("fed"))
            .AppendDelay(0.1f)
            .Append(E.Tweens.ScaleBy(ball, new Vector3(0.3f), 0.1f)).AppendCallback(Record("fed"));
        _f.Host.Step(6);
        Assert.Equal(1.3f, ball.LocalScale.X, Tolerance);
        _f.Host.Step(3);
        // Frame 9 lies inside the delay, which lasts from frame 6 to 12. The second step therefore
        // starts from 2 and ends at 2.3; a start remembered from the first step would give 1.6.
        ball.LocalScale = new Vector3(2f);   // changed by someone else before the second step begins
        _f.Host.Step(9);
        Assert.Equal(2.3f, ball.LocalScale.X, Tolerance);
        Assert.Equal(new[] { "fed@6", "fed@18" }, _calls);
    }

    [Fact]
    public void EaseOnTheWholeSequence_BendsItsTime_NotItsSteps()
    {
        var t = NewObject();
        E.Tweens.CreateSequence()
            .Join(Linear(t, 1, 0.5f))
            .Append(Linear(t, 2, 0.5f))
            .SetEase(Ease.OutQuad);
        _f.Host.Step(30);   // half the time, OutQuad(0.5) = 0.75 of it: 0.75 s into the timeline
        // The first step takes 0.5 s of those 0.75 s, leaving 0.25 s of the second: half the way
        // from 1 to 2. The steps stay linear inside the bent time.
        Assert.Equal(1.5f, t.Position.X, Tolerance);
        _f.Host.Step(30);
        Assert.Equal(2f, t.Position.X, Tolerance);
    }

    [Fact]
    public void StepWhoseTargetIsDestroyed_IsDroppedQuietly_AndTheRestPlays()
    {
        var doomed = NewObject("doomed");
        var kept = NewObject("kept");
        E.Tweens.CreateSequence()
            .Join(Linear(doomed, 1, 0.2f).WhenComplete(Record("doomed")))
            .Join(Linear(kept, 1, 0.2f))
            .AppendCallback(Record("end"));
        _f.Host.Step(3);
        // Destroyed between frames, so the next step already finds the target gone. Its
        // WhenComplete must stay silent, while "end" still comes at 0.2 s, frame 12.
        doomed.SceneObject.DestroyImmediate();
        _f.Host.Step(12);
        Assert.Equal(1f, kept.Position.X, Tolerance);
        Assert.Equal(new[] { "end@12" }, _calls);
    }

    [Fact]
    public void KilledFromItsOwnCallback_StopsAtOnce_AndASequenceStoppedByItsTargetRunsNoCallback()
    {
        // Kept in a variable before any step is added, because the callback that kills the
        // sequence captures it.
        var seq = E.Tweens.CreateSequence();
        seq.AppendCallback(Record("a")).AppendCallback(() => seq.Kill()).AppendCallback(Record("never")).WhenComplete(Record("done"));
        var owner = E.CreateObject("owner").AddComponent<AlphaProbe>();
        // Tied to a component, not to an object. The component is destroyed after frame 1 and the
        // callback is due at 0.1 s, frame 6, which the ten further steps pass.
        E.Tweens.CreateSequence().AppendDelay(0.1f).AppendCallback(Record("orphan")).StopWhenDestroyed(owner);
        _f.Host.Step();
        owner.Destroy();
        _f.Host.Step(10);
        // "never" was due in the same frame as the kill and "done" on completion; neither runs
        // after Kill.
        Assert.Equal(new[] { "a@1" }, _calls);
        Assert.Equal(0, E.Tweens.ActiveCount);
    }

    [Fact]
    public void RestartLoops_ReplayTheTimeline_FiringCallbacksEachLoop()
    {
        var t = NewObject();
        E.Tweens.CreateSequence().Append(Linear(t, 1, 0.1f)).AppendCallback(Record("loop")).SetLoop(3);
        _f.Host.Step(9);
        // Frame 9 is halfway through the second loop. The move is back between 0 and 1, so a
        // restart also restores the tween's starting point.
        Assert.Equal(0.5f, t.Position.X, Tolerance);
        // Frame 29 is past the time of a fourth loop, so the list also proves that SetLoop(3)
        // means three plays in total.
        _f.Host.Step(20);
        Assert.Equal(new[] { "loop@6", "loop@12", "loop@18" }, _calls);
    }

    [Fact]
    public void Building_RejectsLateStepsAndTweensThatCannotBeSteps()
    {
        var t = NewObject();
        var seq = E.Tweens.CreateSequence().Append(E.Tweens.Move(t, Vector3.One, 1f));
        var running = E.Tweens.Move(t, Vector3.One, 1f);
        var inOther = E.Tweens.Move(t, Vector3.One, 1f);
        // Makes inOther a step of another sequence, so that offering it to seq below is refused: a
        // tween has one owner.
        E.Tweens.CreateSequence().Append(inOther);
        Assert.Throws<ArgumentException>(() => seq.Append(inOther));
        Assert.Throws<ArgumentException>(() => seq.Append(E.Tweens.Move(t, Vector3.One, 1f).SetLoop(-1)));
        // Starts both seq and running. The two checks above come before it, while seq still
        // accepts steps, so their exceptions are about the tween; afterwards a tween already
        // playing is a bad argument, and adding to a playing sequence an invalid operation.
        _f.Host.Step();
        Assert.Throws<ArgumentException>(() => E.Tweens.CreateSequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendCallback(() => { }));
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < Tolerance;
        /// <summary>
        /// A constant, because values that count as equal within the tolerance must share a hash
        /// code, and a hash of the exact float would differ.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
