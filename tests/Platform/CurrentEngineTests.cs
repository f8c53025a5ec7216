/*
 * Checks that Engine.Current names the engine whose step is running, whichever engine was made
 * last and whichever thread steps it. CurrentProbe stores what it sees from three kinds of call
 * during a step, and AssertSaw compares all three with the expected engine afterwards.
 */
using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Notes which engine <see cref="Engine.Current"/> names from its update call, a routine and a tween.</summary>
public sealed class CurrentProbe : Component, IUpdatable
{
    /// <summary>
    /// Null until the call in question has run, so AssertSaw also fails if one of them never ran.
    /// Each holds the latest value seen.
    /// </summary>
    public Engine? InUpdate, InRoutine, InTween;

    protected internal override void OnStart()
    {
        StartRoutine(Watch());
        Engine.Tweens.Float(static () => 0f, _ => InTween = Engine.Current, 1f, 1f);
    }

    private IEnumerator<object?> Watch()
    {
        while (true)
        {
            InRoutine = Engine.Current;
            yield return null;
        }
    }

    public void OnUpdate() => InUpdate = Engine.Current;
}

/// <summary>Makes an engine of its own in its update call, as a tool or a validator inside a frame might.</summary>
public sealed class EngineMaker : Component, IUpdatable
{
    /// <summary>
    /// Made once and kept; later updates leave it alone.
    /// </summary>
    public Engine? Made;
    public void OnUpdate() => Made ??= new Engine(new EngineOptions { PersistToDisk = false, Strict = true });
}

public sealed class CurrentEngineTests
{
    /// <summary>
    /// The caller gets the fixture as well, because it has to dispose the engine.
    /// </summary>
    private static (EngineFixture Fixture, CurrentProbe Probe) Probed()
    {
        var f = new EngineFixture();
        var probe = f.Engine.CreateObject("probe").AddComponent<CurrentProbe>();
        return (f, probe);
    }

    private static void AssertSaw(Engine engine, CurrentProbe probe)
    {
        Assert.Same(engine, probe.InUpdate);
        Assert.Same(engine, probe.InRoutine);
        Assert.Same(engine, probe.InTween);
    }

    [Fact]
    public void AStep_SeesItsOwnEngine_WhenAnotherWasMadeLater()
    {
        var (a, probe) = Probed();
        using var b = new EngineFixture();
        using (a)
        {
            a.Engine.Step(2);
            AssertSaw(a.Engine, probe);
            // Outside a step the engine made last is current again, so the step must put back what
            // it replaced.
            Assert.Same(b.Engine, Engine.Current);
        }
    }

    [Fact]
    public void TwoEngines_SteppedOnTwoThreadsAtOnce_EachSeeTheirOwn()
    {
        // Holds both threads until each has made its engine, so neither steps before the other
        // exists. It needs two workers at once: a single one would wait here forever.
        using var start = new Barrier(2);
        (Engine, CurrentProbe)[] Run() => Enumerable.Range(0, 2).AsParallel().WithDegreeOfParallelism(2).Select(_ =>
        {
            var (f, probe) = Probed();
            start.SignalAndWait();
            for (int i = 0; i < 50; i++) f.Engine.Step();
            return (f.Engine, probe);
        }).ToArray();
        foreach (var (engine, probe) in Run())
        {
            AssertSaw(engine, probe);
            engine.Dispose();
        }
    }

    [Fact]
    public void AnEngineMadeInsideAnothersCall_GivesTheOuterOneBack()
    {
        var (f, probe) = Probed();
        using (f)
        {
            var maker = f.Engine.CreateObject("maker").AddComponent<EngineMaker>();
            // The second step runs with the inner engine already made.
            f.Engine.Step(2);
            // Disposed at the end of this block, before the outer engine.
            using var made = maker.Made!;
            AssertSaw(f.Engine, probe);
        }
    }

    [Fact]
    public void NoEngineIsCurrent_OnceTheLastOneIsDisposed()
    {
        var (f, _) = Probed();
        f.Dispose();
        Assert.Equal("No engine is running.", Assert.Throws<InvalidOperationException>(() => Engine.Current).Message);
    }
}
