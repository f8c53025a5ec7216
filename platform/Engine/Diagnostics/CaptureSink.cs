namespace Platform.Diagnostics;

/// <summary>Keeps log entries in memory, bounded, for tests and for the in-game error counter.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>Oldest entries are dropped past this count, so a long soak cannot grow the heap.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(LogLevel level, string message)
    {
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, _entries.Count / 2);
        _entries.Add(new LogEntry(level, message));
    }

    public void Clear() => _entries.Clear();

    public IEnumerable<string> Messages(LogLevel? level = null)
    {
        foreach (var e in _entries)
            if (level is null || e.Level == level) yield return e.Message;
    }
}
