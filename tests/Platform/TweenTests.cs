/*
 * Tests the tween system through the engine's Tweens object: timing, looping, rotation, killing by
 * handle or id, waiting in routines, time scale and argument checks. A test creates a tween, which
 * changes nothing until the next step, then advances the host and compares the target with the
 * value worked out for that frame. Frames last 1/60 s, so a duration of 0.5 is 30 frames.
 * AlphaProbe and TweenWaiter are small components that give fades a target and routines a place to
 * run.
 */
using System.Numerics;
using Platform;
using Platform.Tweening;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>A fade target for tweens.</summary>
public sealed class AlphaProbe : Component, IHasAlpha
{
    /// <summary>
    /// Starts at 1, so a fade to 0 has a distance to cover.
    /// </summary>
    public float Alpha { get; set; } = 1f;
}

/// <summary>Runs a routine that waits for a tween and records the frame it resumes on.</summary>
public sealed class TweenWaiter : Component
{
    /// <summary>
    /// Stays -1 until the routine has resumed, which no real frame number can be mistaken for.
    /// </summary>
    public int ResumedFrame = -1;

    /// <summary>
    /// An iterator: nothing in it runs until the routine is started, and the line after the yield
    /// runs only once the tween has completed or been killed.
    /// </summary>
    public IEnumerator<object?> WaitFor(Tween tween)
    {
        yield return tween.WaitForCompletion();
        ResumedFrame = Engine!.Time.FrameCount;
    }
}

public class TweenTests : IDisposable
{
    /// <summary>
    /// Allows for rounding when frame times are added up as floats.
    /// </summary>
    private const float Tolerance = 1e-4f;
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private Engine E => _f.Engine;
    private int Frame => E.Time.FrameCount;

    private Transform NewObject(string name = "o") => E.CreateObject(name).Transform;

    /// <summary>
    /// A quaternion's dot product gives the cosine of half the angle, so the result is doubled:
    /// rotations 90° apart have a dot of about 0.707, whose arc cosine is 45°. Abs treats q and -q
    /// as the same rotation, and the clamp stops rounding slightly above 1 from turning Acos into
    /// NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Move_StartsOnNextUpdate_HitsValuesAtExactFrames_AndCompletesOnce()
    {
        var t = NewObject();
        var completedAt = new List<int>();
        var tween = E.Tweens.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).WhenComplete(() => completedAt.Add(Frame));

        // Creating the tween must not move the target; the first step then applies one frame's
        // worth, 10/60.
        Assert.Equal(Vector3.Zero, t.Position);
        _f.Host.Step();
        Assert.Equal(10f / 60f, t.Position.X, Tolerance);
        _f.Host.Step(29);
        Assert.Equal(5f, t.Position.X, Tolerance);
        _f.Host.Step(30);
        Assert.Equal(10f, t.Position.X, Tolerance);
        Assert.False(tween.IsActive);
        _f.Host.Step(5);
        // The list would hold a second entry if the callback ran again during the five extra
        // steps.
        Assert.Equal(new[] { 60 }, completedAt);
        Assert.Equal(0, E.Tweens.ActiveCount);
    }

    [Fact]
    public void Tween_MadeDuringTheTweenUpdate_StartsOnTheFollowingOne_AndReadsItsStartThen()
    {
        var t = NewObject();
        // NaN marks that the getter hasn't been called, which a number such as 0 couldn't do.
        float startSeen = float.NaN;
        E.Tweens.Move(t, new Vector3(1, 0, 0), 0.1f).SetEase(Ease.Linear).WhenComplete(() =>
            E.Tweens.Float(() => startSeen = t.Position.X, x => t.Position = new Vector3(x, 0, 0), 3f, 0.5f).SetEase(Ease.Linear));
        _f.Host.Step(6);   // the first tween completes here and makes the second
        Assert.Equal(1f, t.Position.X, Tolerance);
        Assert.True(float.IsNaN(startSeen));
        // The second tween reads its start of 1 here and at once moves one of its 30 frames toward
        // 3, giving 1 + 2/30.
        _f.Host.Step();
        Assert.Equal(1f, startSeen, Tolerance);
        Assert.Equal(1f + 2f / 30f, t.Position.X, Tolerance);
    }

    /// <summary>
    /// Restart begins again from 0, Yoyo runs every second loop backwards and Incremental adds each
    /// loop to the last. So at frame 40 Yoyo is 10 frames into its way back, at 1 - 10/30 = 2/3,
    /// and at frame 45 Incremental is at 1 + 0.5. A finished Yoyo rests at 0 after two loops and at
    /// 1 after three.
    /// </summary>
    public static TheoryData<LoopMode, int, int, float, bool> Loops => new()
    {
        // mode, loops, frames stepped (30 frames = one loop of 0.5 s), x, still running
        { LoopMode.Restart, 2, 15, 0.5f, true },
        { LoopMode.Restart, 2, 45, 0.5f, true },
        { LoopMode.Restart, 2, 60, 1f, false },
        { LoopMode.Yoyo, 2, 40, 2f / 3f, true },
        { LoopMode.Yoyo, 2, 60, 0f, false },
        { LoopMode.Yoyo, 3, 90, 1f, false },
        { LoopMode.Yoyo, -1, 75, 0.5f, true },
        { LoopMode.Incremental, 3, 45, 1.5f, true },
        { LoopMode.Incremental, 3, 90, 3f, false },
        { LoopMode.Incremental, -1, 300, 10f, true },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_ValueAtFrame_FollowsTheLoopMode(LoopMode mode, int loops, int frames, float expected, bool running)
    {
        var t = NewObject();
        var tween = E.Tweens.Move(t, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoop(loops, mode);
        _f.Host.Step(frames);
        Assert.Equal(expected, t.Position.X, Tolerance);
        Assert.Equal(running, tween.IsActive);
    }

    [Fact]
    public void Rotate_FourIncrementalLoopsOf90Degrees_MakeAFullTurnAboutX()
    {
        var t = NewObject();
        E.Tweens.Rotate(t, new Vector3(90, 0, 0), 0.1f).SetLoop(4, LoopMode.Incremental);
        float[] expected = { 90, 180, 270 };
        foreach (var degrees in expected)
        {
            // Six frames are one loop of 0.1 s. At the end of a loop the ease has reached 1, so
            // the default curve doesn't affect these three values.
            _f.Host.Step(6);
            Assert.True(AngleBetween(Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f), t.LocalRotation) < 0.01f,
                $"expected {degrees}° about x at frame {Frame}");
        }
        _f.Host.Step(3);
        // Half way through the last quarter: 270 + 90 × OutQuad(0.5) = 337.5°, still turning the same way.
        Assert.True(AngleBetween(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 337.5f * MathF.PI / 180f), t.LocalRotation) < 0.01f);
        _f.Host.Step(3);
        Assert.True(AngleBetween(Quaternion.Identity, t.LocalRotation) < 0.01f);
        Assert.Equal(0, E.Tweens.ActiveCount);
    }

    [Fact]
    public void Rotate_TurnsTheShortestWay_TowardTheEulerAngles()
    {
        var t = NewObject();
        E.Tweens.Rotate(t, new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear);
        // From 0, the short way to 270° is 90° backwards, so half way is -45°, read as 315. The
        // long way round would give 135.
        _f.Host.Step(30);
        Assert.Equal(315f, t.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void KillById_LeavesValuesWhereTheyAre_RunsNoCallback_AndSparesOthers()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        var other = NewObject("other");
        var completions = new List<string>();
        // Three tweens carry the id, on a, b and late, while the one on other has none and has to
        // run to its end.
        E.Tweens.Rotate(a, new Vector3(0, 0, 60), 1f).SetLoop(-1, LoopMode.Yoyo).SetId("PowerMeter");
        E.Tweens.Move(b, Vector3.One, 1f).SetId("PowerMeter").WhenComplete(() => completions.Add("b"));
        E.Tweens.Move(other, Vector3.One, 1f).SetEase(Ease.Linear).WhenComplete(() => completions.Add("other"));
        var neverStarted = E.Tweens.Move(NewObject("late"), Vector3.One, 1f).SetId("PowerMeter");
        Assert.Equal(3, E.Tweens.Kill("PowerMeter"));   // none has started yet: killed before their first update
        _f.Host.Step(20);
        Assert.Equal(Quaternion.Identity, a.LocalRotation);
        Assert.False(neverStarted.IsActive);

        // The id can be used again after a kill. This time the tween runs for 10 frames first, so
        // the kill has to freeze a rotation that is part way.
        E.Tweens.Rotate(a, new Vector3(0, 0, 60), 1f).SetLoop(-1, LoopMode.Yoyo).SetId("PowerMeter");
        _f.Host.Step(10);
        var held = a.LocalRotation;
        Assert.Equal(1, E.Tweens.Kill("PowerMeter"));
        _f.Host.Step(40);
        // Compared exactly, without a tolerance, because nothing may write the rotation after the
        // kill.
        Assert.Equal(held, a.LocalRotation);
        Assert.Equal(Vector3.Zero, b.Position);
        Assert.Equal(Vector3.One, other.Position);
        Assert.Equal(new[] { "other" }, completions);
    }

    [Fact]
    public void DestroyedTarget_StopsItsTweenQuietly_WithoutCompleting()
    {
        var doomed = NewObject("doomed");
        var probe = E.CreateObject("faded").AddComponent<AlphaProbe>();
        var survivor = NewObject("survivor");
        var completions = new List<string>();
        E.Tweens.Move(doomed, Vector3.One, 0.5f).WhenComplete(() => completions.Add("doomed"));
        E.Tweens.Fade(probe, 0f, 0.5f).WhenComplete(() => completions.Add("fade"));
        E.Tweens.Move(survivor, Vector3.One, 0.5f).WhenComplete(() => completions.Add("survivor"));
        _f.Host.Step(10);
        // One target goes at the end of the frame and the other at once, both 20 frames before
        // their tweens would have ended.
        doomed.SceneObject.Destroy();
        probe.SceneObject.DestroyImmediate();
        _f.Host.Step(40);   // a strict engine would throw here on any logged error
        Assert.Equal(new[] { "survivor" }, completions);
        Assert.Equal(0, E.Tweens.ActiveCount);
    }

    [Fact]
    public void WaitForCompletion_ResumesTheRoutineAfterCompletion_OrAfterAKill()
    {
        var waiter = E.CreateObject("w").AddComponent<TweenWaiter>();
        var tween = E.Tweens.Move(NewObject(), Vector3.One, 0.5f);
        waiter.StartRoutine(waiter.WaitFor(tween));
        // The tween ends in frame 30, but the routine is seen to resume only in frame 31.
        _f.Host.Step(30);
        Assert.Equal(-1, waiter.ResumedFrame);
        _f.Host.Step();
        Assert.Equal(31, waiter.ResumedFrame);

        var second = E.CreateObject("w2").AddComponent<TweenWaiter>();
        var endless = E.Tweens.Move(NewObject(), Vector3.One, 0.5f).SetLoop(-1);
        second.StartRoutine(second.WaitFor(endless));
        _f.Host.Step(5);
        // This tween loops forever, so a kill is the only thing that can release the waiting
        // routine, and it does so in the next frame.
        endless.Kill();
        _f.Host.Step();
        Assert.Equal(Frame, second.ResumedFrame);
        Assert.False(endless.WaitForCompletion().KeepWaiting);
    }

    [Fact]
    public void UnscaledTween_RunsWhileTimeScaleIsZero_AndGameTimeTweenWaits()
    {
        var game = NewObject("game");
        var probe = E.CreateObject("ui").AddComponent<AlphaProbe>();
        E.Time.TimeScale = 0f;
        E.Tweens.Move(game, Vector3.One, 0.5f);
        E.Tweens.Fade(probe, 0f, 0.5f).SetUnscaled();
        _f.Host.Step(30);
        Assert.Equal(Vector3.Zero, game.Position);
        Assert.Equal(0f, probe.Alpha);
        E.Time.TimeScale = 1f;
        // The game tween needs its full 30 frames from here, so ending exactly at One shows that
        // the paused frames counted for nothing.
        _f.Host.Step(30);
        Assert.Equal(Vector3.One, game.Position);
    }

    [Fact]
    public void EndedHandle_RefersToNothing_EvenAfterThePooledTweenIsReused()
    {
        var t = NewObject();
        // With a duration of 0 the tween is over after one step, and its handle is then out of
        // date.
        var first = E.Tweens.Move(t, Vector3.One, 0f);
        _f.Host.Step();
        var second = E.Tweens.Move(t, Vector3.Zero, 1f);
        // Kill on an ended handle does nothing, and above all must not reach the newer tween,
        // whereas changing settings through such a handle throws.
        first.Kill();
        Assert.True(second.IsActive);
        Assert.Throws<InvalidOperationException>(() => first.SetEase(Ease.Linear));
    }

    [Fact]
    public void BadArguments_FailWithTheirName()
    {
        var t = NewObject();
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => E.Tweens.Move(t, Vector3.One, -1f)).ParamName);
        // NaN has its own case because every ordered comparison with it is false, so a plain check
        // for below zero would let it through.
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => E.Tweens.Move(t, Vector3.One, float.NaN)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => E.Tweens.Move(t, Vector3.One, 1f).SetLoop(0)).ParamName);
    }
}
