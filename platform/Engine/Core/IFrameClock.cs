using System.Diagnostics;

namespace Platform;

/// <summary>Source of real time for the frame loop.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started; called once at the start of every frame.</summary>
    double Advance();
}

/// <summary>A clock that moves a fixed step per frame, so headless runs repeat exactly.</summary>
public sealed class FixedStepClock(double step = 1.0 / 60.0) : IFrameClock
{
    private double _now;
    public double Step { get; set; } = step;
    public double Advance() => _now += Step;
}

/// <summary>
/// The wall clock, for the window backend. It starts at the first frame, which so steps no time: what came before
/// (the window opening, the first scene loading) was never on screen, and playing it as one long first step would
/// put the first frame the player sees part-way into whatever the scene begins with, such as a fade-in.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private Stopwatch? _watch;

    public double Advance()
    {
        if (_watch is not null) return _watch.Elapsed.TotalSeconds;
        _watch = Stopwatch.StartNew();
        return 0;
    }
}
