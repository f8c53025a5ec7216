namespace Platform.Diagnostics;

/// <summary>
/// Appends entries to a log file, keeping it under <see cref="MaxBytes"/>: past that the file is renamed to
/// ".1" (replacing the previous one) and a new one begun. Failures to write are swallowed by the logger.
/// </summary>
public sealed class FileLogSink : ILogSink
{
    private readonly string _path;
    private long _size = -1;

    public FileLogSink(string path) => _path = path;

    public long MaxBytes { get; init; } = 1024 * 1024;

    public override string ToString() => $"the log file {_path}";

    public void Write(LogLevel level, string message)
    {
        if (_size < 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _size = File.Exists(_path) ? new FileInfo(_path).Length : 0;
        }
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}{Environment.NewLine}";
        if (_size + line.Length > MaxBytes && _size > 0)
        {
            File.Move(_path, _path + ".1", overwrite: true);
            _size = 0;
        }
        File.AppendAllText(_path, line);
        _size += line.Length;
    }
}
