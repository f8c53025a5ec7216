using System.Globalization;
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
/// <para>Reading: a corrupt, truncated, oversized or unreadable store file (text that is not UTF-8 included, or
/// anything else the JSON reader fails on), or one holding a value of the wrong type
/// for a key whose type is declared, is moved aside byte for byte (".corrupt-…", the last few kept) with one
/// warning, and the store starts from the backup, or empty. An int outside its key's declared range, read from the
/// file or set by code, is brought to the nearest end with one warning per key naming the key and the value, and
/// the file written so. A failed write is logged once and retried at the next save; values in memory are never
/// lost.</para>
/// <para>One store file has one writer: the store holds a lock file beside it while it lives. A second store on the
/// same file (another running game on the same data folder) reads it but never writes, and says so.</para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private const int FormatVersion = 1;

    /// <summary>The largest store file read or written; a store is a few settings, so a bigger file is damage.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>How many ".corrupt-…" copies of a file are kept; older ones are deleted.</summary>
    public const int KeptCorruptCopies = 5;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedOutOfRange = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, StoreKey> _keyTypes;
    private readonly string? _path;
    private readonly Logger _log;
    private FileStream? _lock;
    private bool _dirty;
    private bool _writeFailing;
    // The store path is a folder, or a file this user may not read: what is there is not saved over.
    private bool _keptFromSaving;

    /// <param name="path">The store file; null keeps the store in memory only.</param>
    /// <param name="keyTypes">Keys whose values must be of one type (int, float or string), and an int's range; a file
    /// holding another type for one of them is treated as damaged, an int out of range is brought into it.</param>
    /// <param name="readOnly">The file's folder cannot be written: the store reads the file and never writes it
    /// (nor sets aside a damaged one), as when another store holds it.</param>
    public KeyValueStore(string? path, Logger log, IReadOnlyDictionary<string, StoreKey>? keyTypes = null, bool readOnly = false)
    {
        _path = path;
        _log = log;
        _keyTypes = keyTypes ?? new Dictionary<string, StoreKey>();
        if (_path is null) return;
        if (readOnly)
        {
            ReadOnly = true;
            Load();
            return;
        }
        if (Directory.Exists(_path))
        {
            // Nothing of the player's is moved: the folder may hold anything. The backup is the last progress saved.
            bool fromBackup = TryRead(BackupPath!, out var values, out _, _keyTypes);
            if (fromBackup) Adopt(values);
            _log.Error($"The store path {_path} is a folder, not a file: "
                + (fromBackup ? $"progress is read from the backup {BackupPath}, and " : "")
                + "progress of this run cannot be saved. Move or remove that folder to keep progress.");
            _writeFailing = _keptFromSaving = true;
            return;
        }
        TakeLock();
        Load();
    }

    public string? LockPath => _path is null ? null : _path + ".lock";

    /// <summary>True when another store holds this file: this one reads it but never writes it.</summary>
    public bool ReadOnly { get; private set; }

    public string? FilePath => _path;
    public string? BackupPath => _path is null ? null : _path + ".bak";
    private string? TempPath => _path is null ? null : AtomicFile.TempPathFor(_path);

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

    public void SetInt(string key, int value) => Set(key, InRange(key, value, reading: false));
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

    /// <summary>Writes the store file now (a no-op for an in-memory store, and for one that another store holds).</summary>
    public void Save()
    {
        if (_path is null) { _dirty = false; return; }
        if (ReadOnly || _keptFromSaving) return;
        var bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            // The file on disk keeps the last state that fitted; the values stay in memory.
            if (!_writeFailing) _log.Error($"The store would take {bytes.Length} bytes, more than its limit of {MaxFileBytes} bytes: it is not saved to {_path} until values are removed.");
            _writeFailing = true;
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.Write(_path, bytes, BackupPath);
            _dirty = false;
            if (_writeFailing) _log.Info($"Store saved again to {_path}.");
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the values and the dirty flag: the next end of frame (or quit) tries again.
            if (!_writeFailing) _log.Error($"Could not save the store to {_path}: {ex.Message}. Progress is kept in memory and saving will be retried.");
            _writeFailing = true;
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

    // The lock lives as long as this store (or its process: the system drops it when the process dies, so a
    // killed game leaves no stale lock). A lock that cannot be taken for another reason does not stop saving.
    private void TakeLock()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path!)!);
            _lock = new FileStream(LockPath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(LockPath!))
        {
            ReadOnly = true;
            _log.Warning($"Another running game uses the store {_path} (it holds {LockPath}): this one reads the progress but will not save any.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The store's lock {LockPath} cannot be taken ({ex.Message}); a second game on this data folder would not be noticed.");
        }
    }

    /// <summary>Releases the lock file; the store is not saved here (the engine saves it before).</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private void Load()
    {
        // A folder where the store keeps its temp file or backup would make every save fail; it is set aside.
        foreach (var own in new[] { TempPath!, BackupPath! })
            if (Directory.Exists(own)) MoveAside(own, "a folder where the store keeps its own file");
        // A temp file left by a write that was cut short is never the truth: the store file or the backup is.
        if (!ReadOnly) AtomicFile.RemoveStaleTemps(_path!);
        if (TryRead(_path!, out var values, out var problem, _keyTypes))
        {
            Adopt(values);
            return;
        }
        if (problem.StartsWith(DataFile.Denied, StringComparison.Ordinal))
        {
            // Not damage: the progress is there, for another user. Nothing is set aside or saved over it.
            bool fromBackup = TryRead(BackupPath!, out values, out _, _keyTypes);
            if (fromBackup) Adopt(values);
            _log.Error($"The store file {_path} {problem}: "
                + (fromBackup ? $"progress is read from the backup {BackupPath}, and " : "")
                + "progress of this run cannot be saved. Let this user read and write that file to keep progress.");
            _writeFailing = _keptFromSaving = true;
            return;
        }
        bool mainExists = File.Exists(_path!);
        if (mainExists) MoveAside(_path!, problem);
        if (File.Exists(BackupPath!))
        {
            if (TryRead(BackupPath!, out values, out var backupProblem, _keyTypes))
            {
                Adopt(values);
                if (mainExists) _log.Warning($"Store restored from the backup {BackupPath}.");
                _dirty = !ReadOnly;
                return;
            }
            MoveAside(BackupPath!, backupProblem);
        }
    }

    private void Adopt(Dictionary<string, object> values)
    {
        _values.Clear();
        foreach (var (key, value) in values)
        {
            if (value is int i && InRange(key, i, reading: true) is var kept && kept != i)
            {
                _values[key] = kept;
                _dirty = !ReadOnly;
            }
            else _values[key] = value;
        }
    }

    // The nearest end of the key's declared range for an int outside it; said once per key, so a value set again
    // and again does not fill the log.
    private int InRange(string key, int value, bool reading)
    {
        if (!_keyTypes.TryGetValue(key, out var declared) || (value >= declared.Min && value <= declared.Max)) return value;
        int kept = Math.Clamp(value, declared.Min, declared.Max);
        if (_warnedOutOfRange.Add(key))
            _log.Warning(reading
                ? $"The stored '{key}' {value} is outside {declared.Min} to {declared.Max}; it is read as {kept}."
                : $"The '{key}' {value} given to the store is outside {declared.Min} to {declared.Max}; it is stored as {kept}.");
        return kept;
    }

    private void MoveAside(string file, string problem)
    {
        if (ReadOnly)
        {
            // The store's writer decides what happens to its file.
            _log.Warning($"The store file {file} could not be read ({problem}).");
            return;
        }
        var stamp = $"{file}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        var aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            if (Directory.Exists(file)) Directory.Move(file, aside);
            else File.Move(file, aside);
            _log.Warning($"The store file {file} could not be read ({problem}); it was kept as {aside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The store file {file} could not be read ({problem}) nor moved aside ({ex.Message}).");
            return;
        }
        PruneCopies(file);
    }

    // A store damaged at every start would otherwise fill the data folder with copies; the newest tell the story.
    private static void PruneCopies(string file)
    {
        try
        {
            var name = Path.GetFileName(file) + ".corrupt-";
            var copies = Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(file))!, name + "*")
                .OrderByDescending(f => File.GetLastWriteTimeUtc(f)).ThenByDescending(f => f, StringComparer.Ordinal);
            foreach (var old in copies.Skip(KeptCorruptCopies)) File.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Reads a store file; false with a reason for a missing, unreadable, oversized or malformed one, or one whose
    /// value for a key of <paramref name="keyTypes"/> has another type.
    /// </summary>
    public static bool TryRead(string file, out Dictionary<string, object> values, out string problem, IReadOnlyDictionary<string, StoreKey>? keyTypes = null)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        problem = "";
        if (DataFile.TryRead(file, MaxFileBytes, out var read) is { } unreadable) { problem = unreadable; return false; }
        if (read is null) { problem = "missing"; return false; }
        // A byte-order mark is valid UTF-8 that some editors write first; the JSON reader would stop at it. Lines and
        // columns are counted after it, as an editor that hides it counts them.
        var bytes = read.AsSpan().StartsWith("\uFEFF"u8) ? read[3..] : read;
        if (JsonText.NotUtf8(bytes) is { } notText) { problem = notText; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number)
                { problem = "no version"; return false; }
            if (!ver.TryGetInt32(out var version) || version != FormatVersion) { problem = $"unknown format version {Shown(ver)}"; return false; }
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object) { problem = "no values"; return false; }
            foreach (var p in vals.EnumerateObject())
            {
                if (!JsonText.TryGetName(p, out var name)) { problem = $"a key holds {JsonText.HalfPair}"; return false; }
                if (ReadValue(name, p.Value, out var value) is { } wrong) { problem = wrong; return false; }
                values[name] = value;
                if (keyTypes is not null && keyTypes.TryGetValue(name, out var key) && value.GetType() is var found && found != key.Type)
                {
                    problem = $"value of '{name}' is {TypeName(found)}, not {TypeName(key.Type)}";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException ex)
        {
            problem = NotJson(bytes, ex);
            return false;
        }
        catch (Exception ex)
        {
            // Whatever else the reader throws on these bytes, they are damage like broken JSON: the game starts from
            // the backup rather than stopping at every start.
            problem = $"not readable as a store ({ex.GetType().Name}: {ex.Message})";
            return false;
        }
    }

    private const int MaxDepth = 8;

    // Where the JSON breaks, counted from 1 as an editor shows it (the reader counts lines and bytes from 0), and
    // what stands there in plain words.
    private static string NotJson(byte[] bytes, JsonException ex)
    {
        int at = JsonText.Offset(bytes, ex.LineNumber ?? 0, ex.BytePositionInLine ?? 0);
        return $"not valid JSON at {JsonText.Where(bytes, at)}: {WhatBreaks(bytes, at, ex)}";
    }

    private static string WhatBreaks(byte[] bytes, int at, JsonException ex)
    {
        int next = at;
        while (next < bytes.Length && bytes[next] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') next++;
        if (next >= bytes.Length) return "the text ends before the JSON does, as in a file cut short";
        // Nesting past the limit is the only fault the same bytes lose when read without the limit.
        if (!FailsAlikeUnlimited(bytes, ex)) return $"objects and lists nested more than {MaxDepth} deep";
        byte b = bytes[next];
        string found = b switch
        {
            0 => "a NUL byte",
            >= 0x21 and < 0x7F => $"'{(char)b}'",
            _ => $"the byte 0x{b:X2}",
        };
        return $"{found} where JSON does not allow it";
    }

    private static bool FailsAlikeUnlimited(byte[] bytes, JsonException first)
    {
        try
        {
            using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxFileBytes });
            return false;
        }
        catch (JsonException ex) { return ex.LineNumber == first.LineNumber && ex.BytePositionInLine == first.BytePositionInLine; }
    }

    // One stored value, {"int": 5}, {"float": 0.5} or {"string": "x"}; or what is wrong with it, naming the key, what
    // was found and what was expected.
    private static string? ReadValue(string name, JsonElement e, out object value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Object)
            return $"value of '{name}' is {Found(e)}, not a typed value ({{\"int\": ...}}, {{\"float\": ...}} or {{\"string\": ...}})";
        if (e.TryGetProperty("int", out var i))
        {
            if (i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv)) { value = iv; return null; }
            return $"value of '{name}' holds {Found(i)} as its int, where a whole number from {int.MinValue} to {int.MaxValue} belongs";
        }
        if (e.TryGetProperty("float", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv) && float.IsFinite(fv)) { value = fv; return null; }
            return $"value of '{name}' holds {Found(f)} as its float, where a finite number belongs";
        }
        if (e.TryGetProperty("string", out var s))
        {
            if (s.ValueKind == JsonValueKind.String)
            {
                if (!JsonText.TryGetString(s, out var text)) return $"value of '{name}' holds text with {JsonText.HalfPair} as its string";
                value = text;
                return null;
            }
            return $"value of '{name}' holds {Found(s)} as its string, where text belongs";
        }
        return $"value of '{name}' has no int, float or string";
    }

    private static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text {Shown(e)}",
        JsonValueKind.Number => $"the number {Shown(e)}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => Shown(e),
    };

    // A value as the file has it, cut short: a damaged file may hold a megabyte of one number.
    private static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    private static string TypeName(Type t) => t == typeof(int) ? "an int" : t == typeof(float) ? "a float" : t == typeof(string) ? "a string" : t.Name;

    /// <summary>A stable text of the contents (for state hashes and diagnostics): the same in every culture, as a
    /// hash made under one must match a replay under another.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v switch
            {
                float f => f.ToString("R", CultureInfo.InvariantCulture),
                int i => i.ToString(CultureInfo.InvariantCulture),
                _ => v,
            }).Append(';');
        return sb.ToString();
    }
}
