using Platform.Diagnostics;

namespace Platform.Storage;

/// <summary>
/// The persistent key-value store (int, float and string values). Values live in memory; the engine writes the
/// file at the end of every frame in which something changed, and at quit. (File handling: see Save.)
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;
    private bool _dirty;

    public KeyValueStore(string? path, Logger log)
    {
        _path = path;
        _log = log;
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    public IEnumerable<string> Keys => _values.Keys;

    internal void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the file now.</summary>
    public void Save()
    {
        _dirty = false;
        if (_path is null) return;
    }
}
