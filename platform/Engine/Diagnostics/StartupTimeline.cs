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
    // the way to the first frame this timeline is there to shorten.
    private readonly List<Entry> _marks = new();

    private sealed record Entry(string Phase, long At);

    /// <summary>Notes that <paramref name="phase"/> was reached now; a phase marked again keeps its first time.</summary>
    public void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_marks)
        {
            foreach (var m in _marks)
                if (m.Phase == phase) return;
            _marks.Add(new Entry(phase, now));
        }
    }

    /// <summary>The phases marked so far, in the order they were reached.</summary>
    public IReadOnlyList<string> Phases()
    {
        lock (_marks) return _marks.OrderBy(m => m.At).Select(m => m.Phase).ToList();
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
            foreach (var m in _marks.OrderBy(m => m.At))
            {
                double ms = created + Stopwatch.GetElapsedTime(_created, m.At).TotalMilliseconds;
                if (text.Length > 0) text.Append(", ");
                text.Append(m.Phase).Append(' ').Append(ms.ToString("F0", CultureInfo.InvariantCulture));
            }
        return text.ToString();
    }
}
