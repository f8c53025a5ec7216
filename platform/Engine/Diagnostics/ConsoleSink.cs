namespace Platform.Diagnostics;

/// <summary>Writes entries to standard error, with a level prefix for warnings and errors.</summary>
public sealed class ConsoleSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}
