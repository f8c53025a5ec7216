namespace Platform.Diagnostics;

/// <summary>
/// The engine's log: information, warning and error entries, one call each, fanned out to sinks
/// (standard error, a size-capped file, and an in-memory capture that tests read).
/// <para>An entry that repeats the one before it word for word reaches the sinks once; the repeats are counted and
/// said in one line when another entry comes (or at <see cref="Flush"/>), so a line logged every frame cannot push
/// the one that explains it out of a size-capped file. The capture keeps every entry.</para>
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly List<string> _unexpectedErrors = new();
    private readonly HashSet<ILogSink> _failing = new();
    private LogLevel _lastLevel;
    private string? _lastMessage;
    private int _repeats;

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

    /// <summary>
    /// An error that an exception explains: the message (what failed, the exception's type and message) as the
    /// error, for the player's terminal; the stack trace, which is for the developer, as information after it.
    /// </summary>
    public void Error(string message, Exception ex)
    {
        Write(LogLevel.Error, $"{message}: {ex.GetType().Name}: {ex.Message}");
        Write(LogLevel.Info, $"{message}, at:{Environment.NewLine}{ex.StackTrace}");
    }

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
        if (level == _lastLevel && message == _lastMessage)
        {
            _repeats++;
            return;
        }
        Flush();
        _lastLevel = level;
        _lastMessage = message;
        ToSinks(level, message);
    }

    /// <summary>Says how many times the last entry repeated, if it did; the engine calls it as it ends.</summary>
    public void Flush()
    {
        if (_repeats == 0) return;
        int repeats = _repeats;
        _repeats = 0;
        ToSinks(_lastLevel, $"(the line above was repeated {repeats} more {(repeats == 1 ? "time" : "times")})");
    }

    private void ToSinks(LogLevel level, string message)
    {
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
