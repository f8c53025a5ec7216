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

/// <summary>The wall clock, for the window backend.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Advance() => _watch.Elapsed.TotalSeconds;
}
