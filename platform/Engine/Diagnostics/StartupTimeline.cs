using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Platform.Diagnostics;

/// <summary>
/// How far a start has come: named marks, each taken once, from whichever thread reached it, and said in one line
/// once the first frame is on screen, as milliseconds since the process started. Marking costs a clock read, so
/// the line can stay in every start.
/// </summary>
public sealed class StartupTimeline
{
    private readonly long _created = Stopwatch.GetTimestamp();
    // Of a class, not a tuple: a list of the runtime's own generic over a value type is compiled at run time, on
    // the way to the first frame this timeline is there to shorten. Kept in the order reached, for the same reason
    // sorted as marked rather than by a query when the line is made.
    private readonly List<Entry> _marks = new();
    // Milliseconds from the process's start to this timeline's, once placed.
    private double? _createdAfterStart;

    private sealed record Entry(string Phase, long At);

    /// <summary>Notes that <paramref name="phase"/> was reached now; a phase marked again keeps its first time.</summary>
    public void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_marks)
        {
            int at = _marks.Count;
            for (int i = _marks.Count - 1; i >= 0; i--)
            {
                if (_marks[i].Phase == phase) return;
                if (_marks[i].At > now) at = i;
            }
            _marks.Insert(at, new Entry(phase, now));
        }
    }

    /// <summary>The phases marked so far, in the order they were reached.</summary>
    public IReadOnlyList<string> Phases()
    {
        lock (_marks)
        {
            var phases = new List<string>(_marks.Count);
            foreach (var m in _marks) phases.Add(m.Phase);
            return phases;
        }
    }

    /// <summary>
    /// Reads when the process started, for <see cref="SinceProcessStart"/>: the first read costs about a
    /// millisecond (the process's own record from the system), which a start pays here, off the way to the first
    /// frame, instead of between the first frame and its line. Placed once; later calls change nothing.
    /// </summary>
    public void PlaceInProcess()
    {
        lock (_marks)
        {
            if (_createdAfterStart is not null) return;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _createdAfterStart = since.TotalMilliseconds - Stopwatch.GetElapsedTime(_created).TotalMilliseconds;
        }
    }

    /// <summary>The time from the process's start to now, placed by <see cref="PlaceInProcess"/> (which it calls if no one has).</summary>
    public TimeSpan SinceProcessStart()
    {
        PlaceInProcess();
        lock (_marks) return TimeSpan.FromMilliseconds(_createdAfterStart!.Value + Stopwatch.GetElapsedTime(_created).TotalMilliseconds);
    }

    /// <summary>
    /// "Main 54, window open 231, ..." for the marks so far, with <paramref name="sinceProcessStart"/> the time from
    /// the process start to now, which places this timeline's own start.
    /// </summary>
    public string Describe(TimeSpan sinceProcessStart)
    {
        double created = sinceProcessStart.TotalMilliseconds - Stopwatch.GetElapsedTime(_created).TotalMilliseconds;
        var text = new StringBuilder();
        lock (_marks)
            foreach (var m in _marks)
            {
                double ms = created + Stopwatch.GetElapsedTime(_created, m.At).TotalMilliseconds;
                if (text.Length > 0) text.Append(", ");
                text.Append(m.Phase).Append(' ').Append(ms.ToString("F0", CultureInfo.InvariantCulture));
            }
        return text.ToString();
    }
}
