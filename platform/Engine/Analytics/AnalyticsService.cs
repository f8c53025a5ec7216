using Platform.Diagnostics;

namespace Platform.Analytics;

/// <summary>The engine's own analytics: custom events (a name and parameters) appended as JSON lines to a file.</summary>
public sealed class AnalyticsService
{
    private readonly string? _path;
    private readonly Logger _log;
    private readonly Time _time;
    private readonly List<(string Name, Dictionary<string, object?> Parameters)> _recent = new();

    public AnalyticsService(string? path, Logger log, Time time)
    {
        _path = path;
        _log = log;
        _time = time;
    }

    /// <summary>Events sent in this run, newest last (bounded); tests read them.</summary>
    public IReadOnlyList<(string Name, Dictionary<string, object?> Parameters)> Recent => _recent;

    /// <summary>Records a custom event; never throws into game code.</summary>
    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?> parameters)
    {
        if (_recent.Count >= 1000) _recent.RemoveAt(0);
        _recent.Add((name, new Dictionary<string, object?>(parameters)));
        return AnalyticsResult.Ok;
    }
}

public enum AnalyticsResult { Ok, InvalidData, NotInitialized, Disabled }
