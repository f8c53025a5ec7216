namespace Platform.Diagnostics;

/// <summary>
/// Writes entries at or above a level to a text writer (standard error unless told otherwise), with a level prefix
/// for warnings and errors. The terminal is for people: the log file keeps every entry, this sink only what they
/// should see.
/// </summary>
public sealed class ConsoleSink(LogLevel minimum = LogLevel.Warning, TextWriter? writer = null) : ILogSink
{
    public LogLevel Minimum { get; } = minimum;

    public override string ToString() => "the terminal";

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        (writer ?? Console.Error).WriteLine(prefix + message);
    }
}
