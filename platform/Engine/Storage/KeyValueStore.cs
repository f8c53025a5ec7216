using System.Text;
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Storage;

/// <summary>
/// The persistent key-value store: int, float and string values by key; absent keys read the caller's default.
/// <para>When it writes: at the end of every frame in which a value changed, at quit and when the engine is disposed
/// (or on <see cref="Save"/>). So progress written during a frame is on disk once that frame has ended.</para>
/// <para>How it writes: the whole store goes to a temp file in the same folder, flushed to disk, which then replaces
/// the store file while the previous file becomes the backup. A kill at any moment leaves either the old or the new
/// file (or, between the two renames, only the backup, which holds the old state).</para>
/// <para>Reading: a corrupt, truncated or unreadable store file is moved aside byte for byte (".corrupt-…") with one
/// warning, and the store starts from the backup, or empty. A failed write is logged once and retried at the next
/// save; values in memory are never lost.</para>
/// </summary>
public sealed class KeyValueStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;
    private bool _dirty;
    private bool _writeFailing;

    /// <param name="path">The store file; null keeps the store in memory only.</param>
    public KeyValueStore(string? path, Logger log)
    {
        _path = path;
        _log = log;
        if (_path is not null) Load();
    }

    public string? FilePath => _path;
    public string? BackupPath => _path is null ? null : _path + ".bak";
    private string? TempPath => _path is null ? null : _path + ".tmp";

    /// <summary>True while a write has failed and not yet succeeded again.</summary>
    public bool WriteFailing => _writeFailing;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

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

    /// <summary>The stored value of <paramref name="key"/> as it was set: a boxed int, float or string.</summary>
    public bool TryGetValue(string key, out object value) => _values.TryGetValue(key, out value!);

    internal void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the store file now (a no-op for an in-memory store).</summary>
    public void Save()
    {
        if (_path is null) { _dirty = false; return; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var bytes = Serialize();
            using (var fs = new FileStream(TempPath!, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(_path)) File.Replace(TempPath!, _path, BackupPath, ignoreMetadataErrors: true);
            else File.Move(TempPath!, _path);
            _dirty = false;
            if (_writeFailing) _log.Info($"Store saved again to {_path}.");
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the values and the dirty flag: the next end of frame (or quit) tries again.
            if (!_writeFailing) _log.Error($"Could not save the store to {_path}: {ex.Message}. Progress is kept in memory and saving will be retried.");
            _writeFailing = true;
            try { if (File.Exists(TempPath!)) File.Delete(TempPath!); } catch (Exception) { }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f: w.WriteNumber("float", f); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        // A temp file left by a write that was cut short is never the truth: the store file or the backup is.
        try { if (File.Exists(TempPath!)) File.Delete(TempPath!); } catch (Exception) { }
        if (TryRead(_path!, out var values, out var problem))
        {
            Adopt(values);
            return;
        }
        bool mainExists = File.Exists(_path!);
        if (mainExists) MoveAside(_path!, problem);
        if (File.Exists(BackupPath!))
        {
            if (TryRead(BackupPath!, out values, out var backupProblem))
            {
                Adopt(values);
                if (mainExists) _log.Warning($"Store restored from the backup {BackupPath}.");
                _dirty = true;
                return;
            }
            MoveAside(BackupPath!, backupProblem);
        }
    }

    private void Adopt(Dictionary<string, object> values)
    {
        _values.Clear();
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    private void MoveAside(string file, string problem)
    {
        var aside = $"{file}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Move(file, aside);
            _log.Warning($"The store file {file} could not be read ({problem}); it was kept as {aside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The store file {file} could not be read ({problem}) nor moved aside ({ex.Message}).");
        }
    }

    /// <summary>Reads a store file; false with a reason for a missing, unreadable or malformed one.</summary>
    public static bool TryRead(string file, out Dictionary<string, object> values, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        problem = "";
        if (!File.Exists(file)) { problem = "missing"; return false; }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = ex.Message; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number)
                { problem = "no version"; return false; }
            if (ver.GetInt32() != FormatVersion) { problem = $"unknown format version {ver.GetRawText()}"; return false; }
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object) { problem = "no values"; return false; }
            foreach (var p in vals.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) { problem = $"value of '{p.Name}' is not typed"; return false; }
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) values[p.Name] = iv;
                else if (p.Value.TryGetProperty("float", out var f) && f.TryGetSingle(out var fv)) values[p.Name] = fv;
                else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) values[p.Name] = s.GetString()!;
                else { problem = $"value of '{p.Name}' has no int, float or string"; return false; }
            }
            return true;
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>A stable text of the contents (for state hashes and diagnostics).</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append(k).Append('=').Append(v).Append(';');
        return sb.ToString();
    }
}
