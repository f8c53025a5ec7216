namespace Bench.Game;

/// <summary>
/// The samples of several plays of the level, one <see cref="PhaseSamples"/> a play: figures are medians over the
/// plays of each play's own figure, so one disturbed play moves them little, and the plays' spread shows how steady
/// they are.
/// </summary>
internal record PlaySeries(PhaseSamples[] Plays)
{
    /// <summary>The median over the plays of each play's median frame time.</summary>
    public double MedianMs(Phase phase) => Stats.Median(Plays.Select(p => p.MedianMs(phase)).ToArray());

    /// <summary>The median over the plays of each play's 95th percentile frame time.</summary>
    public double P95Ms(Phase phase) => Stats.Median(Plays.Select(p => p.P95Ms(phase)).ToArray());

    /// <summary>The median over the plays of each play's mean bytes per frame.</summary>
    public double MeanBytes(Phase phase) => Stats.Median(Plays.Select(p => p.MeanBytes(phase)).ToArray());

    public int Frames(Phase phase) => Plays.Sum(p => p.Frames(phase));
    public int AllocatingFrames(Phase phase) => Plays.Sum(p => p.AllocatingFrames(phase));
    public int EventFrames(Phase phase) => Plays.Sum(p => p.EventFrames(phase));
    public int SteadyAllocatingFrames(Phase phase) => Plays.Sum(p => p.SteadyAllocatingFrames(phase));
}
