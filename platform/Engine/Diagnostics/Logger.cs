namespace Platform.Diagnostics;

/// <summary>
/// The engine's log: information, warning and error entries, one call each, fanned out to sinks
/// (standard error, a size-capped file, and an in-memory capture that tests read).
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly List<string> _unexpectedErrors = new();
    private readonly HashSet<ILogSink> _failing = new();

    public Logger(bool strict = false) => Strict = strict;

    /// <summary>Every entry since start (or since <see cref="Capture"/> was cleared).</summary>
    public CaptureSink Capture { get; } = new();

    /// <summary>When on, errors are collected and the engine fails the frame that logged them.</summary>
    public bool Strict { get; set; }

    /// <summary>Errors are expected (a test of an error path): strict mode lets them pass.</summary>
    public bool ErrorsExpected { get; set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        if (level == LogLevel.Error)
        {
            ErrorCount++;
            if (Strict && !ErrorsExpected) _unexpectedErrors.Add(message);
        }
        else if (level == LogLevel.Warning) WarningCount++;
        Capture.Write(level, message);
        foreach (var s in _sinks)
        {
            // A broken sink (disk full, closed pipe, a folder where the log file should be) must never take the
            // game down with it; the other sinks say once that its lines are being lost.
            try
            {
                s.Write(level, message);
                _failing.Remove(s);
            }
            catch (Exception ex)
            {
                if (_failing.Add(s)) TellOthers(s, $"Log lines cannot be written to {s}: {ex.Message}; they are lost there until it works again.");
            }
        }
    }

    private void TellOthers(ILogSink broken, string warning)
    {
        WarningCount++;
        Capture.Write(LogLevel.Warning, warning);
        foreach (var other in _sinks)
            if (other != broken && !_failing.Contains(other))
                try { other.Write(LogLevel.Warning, warning); } catch (Exception) { }
    }

    /// <summary>Throws if strict mode collected errors since the last check.</summary>
    internal void ThrowIfStrictErrors()
    {
        if (_unexpectedErrors.Count == 0) return;
        var text = string.Join(Environment.NewLine, _unexpectedErrors);
        _unexpectedErrors.Clear();
        throw new StrictModeException(text);
    }
}

/// <summary>Raised in strict mode when a frame logged an error.</summary>
public sealed class StrictModeException(string errors) : Exception("Errors were logged:" + Environment.NewLine + errors);
