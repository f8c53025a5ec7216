/*
 * Runs two engines in parallel and checks that what the static access points return (bus
 * listeners, a global singleton, a registered module) belongs to the engine of the calling thread.
 * Each run registers its listener, steps its engine 30 times in lockstep with the other through a
 * shared barrier, and hands back a record of what it saw. Ticks carry the emitting engine's
 * number, so one that reached the wrong listener would show in that list.
 */
using Larkspan.Brisel.Common.EventBus;
using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public readonly record struct Tick(int Engine);

/// <summary>Emits one tick on the bus each frame, from inside the step, as the game's components do.</summary>
public sealed class TickEmitter : Component, IUpdatable
{
    public int engineNumber;
    public void OnUpdate() => EventBus<Tick>.Emit(this, new Tick(engineNumber));
}

public sealed class ScopedProbe : Larkspan.Brisel.Common.Utility.GlobalSingleton<ScopedProbe>;

/// <summary>Two engines running at once, each on a thread of its own: the static access points reach each one's own data.</summary>
public sealed class EngineScopedDataTests
{
    /// <summary>
    /// Filled on the engine's own thread, because the static accessors answer for the engine
    /// running there.
    /// </summary>
    private sealed record Seen(Engine Engine, List<int> Ticks, ScopedProbe? Probe, EventBusConfigModule Config);

    private static Seen Run(int number, Barrier together)
    {
        using var content = new TestContent();
        using var host = content.WithEventBusOnly(logEmit: false).StartedFrameworkHost();
        var engine = host.Engine;
        var ticks = new List<int>();
        EventBus<Tick>.AddListener((_, e) => ticks.Add(e.Engine));
        engine.CreateObject("emitter").AddComponent<TickEmitter>().engineNumber = number;
        var probe = ScopedProbe.Instance;
        together.SignalAndWait();
        for (int i = 0; i < 30; i++)
        {
            engine.Step();
            // Neither engine begins its next step before both have finished this one, so their
            // lives overlap throughout.
            together.SignalAndWait();
        }
        var seen = new Seen(engine, ticks, probe, EventBusConfigModule.Instance);
        Assert.Same(probe, ScopedProbe.Instance);
        return seen;
    }

    [Fact]
    public void TwoEnginesAtOnce_HaveTheirOwnListenersSingletonsAndModules()
    {
        using var together = new Barrier(2);
        // Both runs must be going at once, since each blocks on the barrier until the other
        // arrives; the parallel results come in no fixed order, so the first tick's number sorts
        // them.
        var seen = new[] { 1, 2 }.AsParallel().WithDegreeOfParallelism(2).Select(n => Run(n, together)).OrderBy(s => s.Ticks.FirstOrDefault()).ToArray();

        Assert.Equal(Enumerable.Repeat(1, 30), seen[0].Ticks);
        Assert.Equal(Enumerable.Repeat(2, 30), seen[1].Ticks);
        Assert.NotSame(seen[0].Probe, seen[1].Probe);
        Assert.Same(seen[0].Engine, seen[0].Probe!.Engine);
        Assert.Same(seen[1].Engine, seen[1].Probe!.Engine);
        Assert.NotSame(seen[0].Config, seen[1].Config);
    }
}
