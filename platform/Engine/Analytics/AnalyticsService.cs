using System.Globalization;
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Analytics;

/// <summary>
/// The engine's own analytics: a custom event (a name and parameters) becomes one JSON line appended to a file in the
/// data directory. It never throws into game code: a failed write is logged once and the event kept in memory.
/// </summary>
public sealed class AnalyticsService
{
    private const int RecentCapacity = 1000;
    private readonly string? _path;
    private readonly Logger _log;
    private readonly Time _time;
    private readonly List<(string Name, Dictionary<string, object?> Parameters)> _recent = new();
    private bool _failing;

    public AnalyticsService(string? path, Logger log, Time time)
    {
        _path = path;
        _log = log;
        _time = time;
    }

    public string? FilePath => _path;

    /// <summary>Events sent in this run, newest last, the oldest dropped past a thousand.</summary>
    public IReadOnlyList<(string Name, Dictionary<string, object?> Parameters)> Recent => _recent;

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? parameters)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        var copy = parameters is null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(parameters);
        if (_recent.Count >= RecentCapacity) _recent.RemoveAt(0);
        _recent.Add((name, copy));
        if (_path is null) return AnalyticsResult.Ok;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var line = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["frame"] = _time.FrameCount,
                ["name"] = name,
                // Numbers as the invariant culture writes them: a German environment would write 0.5 as "0,5".
                ["parameters"] = copy.ToDictionary(kv => kv.Key, kv => kv.Value is null ? null : Convert.ToString(kv.Value, CultureInfo.InvariantCulture)),
            });
            File.AppendAllText(_path, line + "\n");
            _failing = false;
            return AnalyticsResult.Ok;
        }
        catch (Exception ex)
        {
            if (!_failing) _log.Warning($"Analytics event '{name}' not written to {_path}: {ex.Message}");
            _failing = true;
            return AnalyticsResult.Ok;
        }
    }
}

public enum AnalyticsResult { Ok, InvalidData }
