namespace Platform.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log entry as a capture sink keeps it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log entry; one call per entry, multi-line entries included.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
