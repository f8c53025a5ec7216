using System.Diagnostics;

namespace Bench.Harness;

/// <summary>Per-frame figures of a run: time (median and 95th percentile) and bytes allocated on this thread.</summary>
public readonly record struct FrameStats(double MedianMs, double P95Ms, double BytesPerFrame, int Frames)
{
    /// <summary>Runs <paramref name="frames"/> calls of <paramref name="frame"/> after <paramref name="warmup"/> unmeasured ones.</summary>
    public static FrameStats Measure(Action frame, int frames, int warmup = 120)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);
        return new FrameStats(times[frames / 2], times[(int)(frames * 0.95)], (double)alloc / frames, frames);
    }

    /// <summary>The median of several measured runs (each a median), which steadies noisy machines.</summary>
    public static FrameStats MedianOf(int runs, Func<FrameStats> run)
    {
        var all = new FrameStats[runs];
        for (int i = 0; i < runs; i++) all[i] = run();
        Array.Sort(all, (a, b) => a.MedianMs.CompareTo(b.MedianMs));
        return all[runs / 2];
    }
}
