namespace Bench.Game;

/// <summary>
/// The time from each presented frame to the next, by phase, in a play paced to <see cref="Rate"/> frames a
/// second: the frame rate reached, and which frames came late (more than one refresh interval after the one before).
/// </summary>
internal sealed class PacedSamples(int rate)
{
    // The pacing wait ends within a few hundredths of a millisecond of its mark; a frame this much past the
    // interval has missed it, not jittered.
    public const double LateMarginMs = 0.5;

    private readonly List<double>[] _intervals = Enumerable.Range(0, (int)Phase.Done).Select(_ => new List<double>(8192)).ToArray();

    public int Rate { get; } = rate;

    /// <summary>The refresh interval the window paces to.</summary>
    public double IntervalMs => 1000.0 / Rate;

    public void Add(Phase phase, double ms)
    {
        if (phase is Phase.Done or Phase.Loading) return;
        _intervals[(int)phase].Add(ms);
    }

    public int Frames(Phase phase) => _intervals[(int)phase].Count;

    /// <summary>Frames presented over the time they took.</summary>
    public double FramesPerSecond(Phase phase) => Frames(phase) * 1000.0 / _intervals[(int)phase].Sum();

    public int Late(Phase phase) => _intervals[(int)phase].Count(ms => ms > IntervalMs + LateMarginMs);

    public double WorstMs(Phase phase) => _intervals[(int)phase].DefaultIfEmpty(double.NaN).Max();
}
