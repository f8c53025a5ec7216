namespace Bench.Game;

/// <summary>Per-frame time and bytes allocated, kept by phase; lists are sized up front so recording costs nothing measured.</summary>
internal sealed class PhaseSamples
{
    private readonly List<double>[] _times = new List<double>[(int)Phase.Done];
    private readonly List<long>[] _bytes = new List<long>[(int)Phase.Done];
    private readonly List<bool>[] _events = new List<bool>[(int)Phase.Done];

    public PhaseSamples()
    {
        for (int i = 0; i < _times.Length; i++)
        {
            _times[i] = new List<double>(8192);
            _bytes[i] = new List<long>(8192);
            _events[i] = new List<bool>(8192);
        }
    }

    /// <summary>Records a frame; <paramref name="eventful"/> when something began or ended in it (see <see cref="FrameEvents"/>).</summary>
    public void Add(Phase phase, double ms, long bytes, bool eventful = false)
    {
        if (phase == Phase.Done) return;
        _times[(int)phase].Add(ms);
        _bytes[(int)phase].Add(bytes);
        _events[(int)phase].Add(eventful);
    }

    /// <summary>Frames of the phase in which something began or ended.</summary>
    public int EventFrames(Phase phase)
    {
        int n = 0;
        foreach (var e in _events[(int)phase]) if (e) n++;
        return n;
    }

    /// <summary>Frames in which nothing began or ended and that still allocated: steady-state allocations.</summary>
    public int SteadyAllocatingFrames(Phase phase)
    {
        int n = 0;
        var bytes = _bytes[(int)phase];
        var events = _events[(int)phase];
        for (int i = 0; i < bytes.Count; i++) if (bytes[i] != 0 && !events[i]) n++;
        return n;
    }

    public int Frames(Phase phase) => _times[(int)phase].Count;

    public double MedianMs(Phase phase) => Stats.Median(_times[(int)phase]);

    /// <summary>The 95th percentile of the frame times.</summary>
    public double P95Ms(Phase phase)
    {
        var t = _times[(int)phase].ToArray();
        if (t.Length == 0) return double.NaN;
        Array.Sort(t);
        return t[(int)(t.Length * 0.95)];
    }

    /// <summary>Mean bytes per frame over the phase: every allocation counts, events included.</summary>
    public double MeanBytes(Phase phase)
    {
        var b = _bytes[(int)phase];
        if (b.Count == 0) return double.NaN;
        long sum = 0;
        foreach (var x in b) sum += x;
        return (double)sum / b.Count;
    }

    /// <summary>How many frames of the phase allocated anything.</summary>
    public int AllocatingFrames(Phase phase)
    {
        int n = 0;
        foreach (var x in _bytes[(int)phase]) if (x != 0) n++;
        return n;
    }
}
