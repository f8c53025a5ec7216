using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Storage;

namespace Platform.Sdk;

/// <summary>
/// The durable local queue of progression events: one JSON line per event, appended to a file in the data directory
/// (or kept in memory when there is no file).
/// <para>
/// The game thread only adds to an in-memory window under a short lock; a background writer appends the new lines and,
/// when needed, rewrites the whole file from the window (to a temporary file, then moved over the old one). So adding
/// never waits for the disk and a crash mid-write can tear at most the last line, which reading skips.
/// </para>
/// <para>
/// Capped at <see cref="MaxEvents"/> events and <see cref="MaxBytes"/> bytes. When an event takes the window past a
/// cap, the oldest level events are dropped until it is a tenth below both caps, so a full queue rewrites its file
/// once per several hundred events rather than on every one. Session starts and ends go only when nothing else is
/// left to drop: a session that reaches the service without its start or its end is worse than one with fewer levels.
/// Drops are counted, across runs, in a small file beside the queue.
/// </para>
/// <para>
/// A sender reads the oldest events with <see cref="Peek"/> and removes them with <see cref="Acknowledge"/> only once
/// the service has answered for them, so an event sent but not yet acknowledged when the process dies is sent again
/// by the next run (with its own id, so the service keeps one copy). Sent and rejected events are counted across runs
/// beside the drops, and the level events that leave the queue are tallied per level (<see cref="Tally"/>), so the
/// report still counts play whose events were delivered.
/// </para>
/// Nothing here throws into game code: a failed write is reported through <see cref="TakeWriteError"/> on the game
/// thread and the next write rewrites the whole window, so no event is lost while the process runs.
/// </summary>
public sealed class ProgressionQueue : IDisposable
{
    public const int DefaultMaxEvents = 10_000;
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<(ProgressionRecord Record, string Line)> _window = new();
    private readonly List<string> _pending = new();
    private readonly Dictionary<string, byte[]> _beside = new(StringComparer.Ordinal);
    private ProgressionTally _tally = new();
    private bool _tallyDirty;
    private readonly AutoResetEvent? _signal;
    private readonly Thread? _writer;
    private long _bytes;
    private long _dropped;
    private long _droppedWritten;
    private long _sent;
    private long _sentWritten;
    private long _rejected;
    private long _rejectedWritten;
    private bool _rewrite;
    private bool _disposing;
    private bool _loaded;
    private long _generation;
    private long _flushedGeneration;
    private string? _writeError;
    private string? _loadProblem;

    /// <param name="filePath">The queue file; null keeps the queue in memory only.</param>
    public ProgressionQueue(string? filePath, int maxEvents = DefaultMaxEvents, long maxBytes = DefaultMaxBytes)
    {
        if (maxEvents < 1) throw new ArgumentOutOfRangeException(nameof(maxEvents), maxEvents, "The queue must hold at least one event.");
        if (maxBytes < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "The queue must hold at least one byte.");
        FilePath = filePath;
        MaxEvents = maxEvents;
        MaxBytes = maxBytes;
        if (filePath is null) return;
        _signal = new AutoResetEvent(false);
        // The file is read on the writer too, so opening a long queue costs the game thread nothing.
        _writer = new Thread(RunWriter) { IsBackground = true, Name = "Progression queue writer" };
        _writer.Start();
    }

    /// <summary>The queue file under a data directory.</summary>
    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, "gameanalytics", "progression.jsonl");

    private static string DroppedPath(string filePath) => filePath + ".dropped";
    private static string SentPath(string filePath) => filePath + ".sent";
    private static string RejectedPath(string filePath) => filePath + ".rejected";
    private static string TallyPath(string filePath) => filePath + ".levels";

    public string? FilePath { get; }
    public int MaxEvents { get; }
    public long MaxBytes { get; }

    /// <summary>Events dropped because the queue was full, this run and earlier ones.</summary>
    public long Dropped { get { lock (_gate) return _dropped; } }

    /// <summary>Events the service accepted, this run and earlier ones.</summary>
    public long Sent { get { lock (_gate) return _sent; } }

    /// <summary>Events dropped because the service refused their batch as invalid, this run and earlier ones.</summary>
    public long Rejected { get { lock (_gate) return _rejected; } }

    public int Count { get { lock (_gate) return _window.Count; } }

    /// <summary>A copy of the per-level tally of level events that have left the queue, this run and earlier ones.</summary>
    public ProgressionTally Tally { get { lock (_gate) return _tally.Copy(); } }

    /// <summary>True once the file has been read, so <see cref="Peek"/> sees the events earlier runs left.</summary>
    public bool IsLoaded { get { lock (_gate) return _writer is null || _loaded; } }

    /// <summary>Up to <paramref name="max"/> of the oldest events, without removing them.</summary>
    public List<ProgressionRecord> Peek(int max)
    {
        lock (_gate)
        {
            var list = new List<ProgressionRecord>(Math.Min(max, _window.Count));
            foreach (var (record, _) in _window)
            {
                if (list.Count >= max) break;
                list.Add(record);
            }
            return list;
        }
    }

    /// <summary>
    /// Removes the events with these ids, the service having answered for them: <paramref name="sent"/> counted as
    /// sent and tallied per level, <paramref name="rejected"/> counted as refused by the service as invalid. Ids no
    /// longer held (dropped by the cap meanwhile) are passed over. A sender waits for <see cref="Flush"/> after this,
    /// so what the service accepted is marked on disk before it does anything else.
    /// </summary>
    public void Acknowledge(IReadOnlyCollection<string> sent, IReadOnlyCollection<string>? rejected = null)
    {
        if (sent.Count == 0 && (rejected is null || rejected.Count == 0)) return;
        var sentIds = sent as ISet<string> ?? new HashSet<string>(sent, StringComparer.Ordinal);
        var rejectedIds = rejected is null ? null : rejected as ISet<string> ?? new HashSet<string>(rejected, StringComparer.Ordinal);
        Remove(r =>
        {
            if (sentIds.Contains(r.EventId))
            {
                _sent++;
                _tally.Add(r);
                _tallyDirty = true;
                return true;
            }
            if (rejectedIds is not null && rejectedIds.Contains(r.EventId))
            {
                _rejected++;
                return true;
            }
            return false;
        });
    }

    /// <summary>
    /// Moves the events that match out of the queue into the tally as kept on this computer: level events recorded
    /// with no session (without keys, or by an older build) are never sent. Returns how many moved.
    /// </summary>
    public int KeepLocal(Func<ProgressionRecord, bool> match) => Remove(r =>
    {
        if (!match(r)) return false;
        if (r.Kind == QueuedEventKind.Progression)
        {
            _tally.AddLocal(r);
            _tallyDirty = true;
        }
        return true;
    });

    /// <summary>Removes the events that match without counting them anywhere (they should not have been recorded). Returns how many went.</summary>
    public int Discard(Func<ProgressionRecord, bool> match) => Remove(match);

    /// <summary>
    /// Has the writer write <paramref name="bytes"/> as the whole of a small file beside the queue (the layer's own
    /// state), after the events queued before this call; only the latest bytes for a path are written. Nothing is
    /// written for a queue kept in memory.
    /// </summary>
    public void WriteBeside(string path, byte[] bytes)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            _beside[path] = bytes;
            _generation++;
        }
        _signal!.Set();
    }

    // Removes, under the lock, the events the predicate takes (it may count them); the file is rewritten.
    private int Remove(Func<ProgressionRecord, bool> take)
    {
        int removed;
        lock (_gate)
        {
            removed = _window.RemoveAll(e => take(e.Record));
            if (removed == 0 && !_tallyDirty) return 0;
            if (removed > 0)
            {
                _bytes = 0;
                foreach (var e in _window) _bytes += LineBytes(e.Line);
                _rewrite = true;
                _pending.Clear();
            }
            if (_writer is null) return removed;
            _generation++;
        }
        _signal!.Set();
        return removed;
    }

    /// <summary>Adds one event; never blocks on the disk and never throws.</summary>
    public void Enqueue(ProgressionRecord record)
    {
        string line = Serialize(record);
        lock (_gate)
        {
            AddToWindow(record, line);
            if (_writer is null) return;
            if (!_rewrite) _pending.Add(line);
            _generation++;
        }
        _signal!.Set();
    }

    /// <summary>The events held now, oldest first.</summary>
    public List<ProgressionRecord> Snapshot()
    {
        lock (_gate)
        {
            var list = new List<ProgressionRecord>(_window.Count);
            foreach (var (record, _) in _window) list.Add(record);
            return list;
        }
    }

    /// <summary>Waits until everything added so far is on disk, or the timeout passes; true when it is written.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        if (_writer is null) return true;
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            long target = _generation;
            _signal!.Set();
            while (!_loaded || _flushedGeneration < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_writer.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>The first write failure since the last call, for the game thread to log; null when none.</summary>
    public string? TakeWriteError() => Interlocked.Exchange(ref _writeError, null);

    /// <summary>What was wrong with the file when it was read, once, for the game thread to log; null when nothing was.</summary>
    public string? TakeLoadProblem() => Interlocked.Exchange(ref _loadProblem, null);

    public void Dispose()
    {
        if (_writer is null) return;
        lock (_gate)
        {
            if (_disposing) return;
            _disposing = true;
        }
        _signal!.Set();
        _writer.Join(TimeSpan.FromSeconds(5));
    }

    // Called under the lock.
    private void AddToWindow(ProgressionRecord record, string line)
    {
        _window.Add((record, line));
        _bytes += LineBytes(line);
        if (_window.Count <= MaxEvents && _bytes <= MaxBytes) return;
        int keepEvents = Math.Max(1, MaxEvents - MaxEvents / 10);
        long keepBytes = Math.Max(1, MaxBytes - MaxBytes / 10);
        // Level events first, oldest first; session events only if that is not enough. The newest event stays.
        var drop = new bool[_window.Count];
        int count = _window.Count;
        foreach (bool sessionEvents in new[] { false, true })
            for (int i = 0; i < _window.Count - 1 && (count > keepEvents || _bytes > keepBytes); i++)
            {
                if (drop[i] || (_window[i].Record.Kind != QueuedEventKind.Progression) != sessionEvents) continue;
                drop[i] = true;
                count--;
                _bytes -= LineBytes(_window[i].Line);
                _dropped++;
            }
        int at = 0;
        _window.RemoveAll(_ => drop[at++]);
        _rewrite = true;
        _pending.Clear();
    }

    private static long LineBytes(string line) => Encoding.UTF8.GetByteCount(line) + 1;

    private void RunWriter()
    {
        Load();
        while (true)
        {
            _signal!.WaitOne();
            bool last;
            lock (_gate) last = _disposing;
            WriteOnce();
            if (last) return;
        }
    }

    private void Load()
    {
        ProgressionQueueContents contents;
        try { contents = ReadFile(FilePath!, MaxBytes); }
        catch (Exception ex)
        {
            _writeError ??= $"could not read {FilePath}: {ex.Message}";
            contents = ProgressionQueueContents.Empty;
        }
        if (contents.Damage() is { } damage) _loadProblem = $"{FilePath}: {damage}; the file is written again from what was read";
        lock (_gate)
        {
            // Events added before the file was read are newer than everything in it.
            var added = _window.ToArray();
            _window.Clear();
            _bytes = 0;
            _dropped += contents.DroppedForSpace;
            _droppedWritten = contents.Dropped;
            _sent += contents.Sent;
            _sentWritten = contents.Sent;
            _rejected += contents.Rejected;
            _rejectedWritten = contents.Rejected;
            // Events tallied before the file was read (kept local) come after the ones it counted.
            var tallied = _tally;
            _tally = contents.Tally.Copy();
            if (!tallied.IsEmpty) _tally.Merge(tallied);
            bool wasFull = _rewrite;
            _rewrite = false;
            foreach (var r in contents.Records) AddToWindow(r, Serialize(r));
            foreach (var (r, line) in added) AddToWindow(r, line);
            if (wasFull || contents.NeedsRepair) _rewrite = true;
            if (_rewrite) _pending.Clear();
        }
        WriteOnce();
        lock (_gate)
        {
            _loaded = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void WriteOnce()
    {
        string[]? lines = null;
        string[]? all = null;
        byte[]? tally = null;
        KeyValuePair<string, byte[]>[] beside;
        long generation, dropped, sent, rejected;
        lock (_gate)
        {
            generation = _generation;
            dropped = _dropped;
            sent = _sent;
            rejected = _rejected;
            if (_tallyDirty)
            {
                tally = _tally.Serialize();
                _tallyDirty = false;
            }
            beside = _beside.ToArray();
            _beside.Clear();
            if (_rewrite)
            {
                all = new string[_window.Count];
                int i = 0;
                foreach (var (_, line) in _window) all[i++] = line;
                _rewrite = false;
                _pending.Clear();
            }
            else if (_pending.Count > 0)
            {
                lines = _pending.ToArray();
                _pending.Clear();
            }
        }
        try
        {
            var path = FilePath!;
            if (all is not null || lines is not null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (all is not null)
            {
                if (all.Length == 0) File.Delete(path);
                else
                {
                    AtomicFile.Write(path, Encoding.UTF8.GetBytes(Join(all)));
                }
            }
            else if (lines is not null)
            {
                File.AppendAllText(path, Join(lines));
            }
            // After the events they follow: the layer's state never runs ahead of the queue it describes.
            foreach (var (besidePath, bytes) in beside) AtomicFile.Write(besidePath, bytes);
            beside = [];
            WriteCount(DroppedPath(path), dropped, ref _droppedWritten);
            WriteCount(SentPath(path), sent, ref _sentWritten);
            WriteCount(RejectedPath(path), rejected, ref _rejectedWritten);
            if (tally is not null) AtomicFile.Write(TallyPath(path), tally);
            tally = null;
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _writeError, $"could not write {FilePath}: {ex.Message}", null);
            lock (_gate)
            {
                _rewrite = true;
                // Tried again with the next write, unless newer bytes came meanwhile.
                foreach (var (besidePath, bytes) in beside) _beside.TryAdd(besidePath, bytes);
                if (tally is not null) _tallyDirty = true;
            }
        }
        lock (_gate)
        {
            _flushedGeneration = Math.Max(_flushedGeneration, generation);
            Monitor.PulseAll(_gate);
        }
    }

    private static void WriteCount(string path, long value, ref long written)
    {
        if (value == written) return;
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(value.ToString(CultureInfo.InvariantCulture)));
        written = value;
    }

    private static string Join(string[] lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>One event as its JSON line (without the line break).</summary>
    public static string Serialize(ProgressionRecord record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("eventId", record.EventId);
            w.WriteString("time", record.Time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            if (record.Kind == QueuedEventKind.Progression)
            {
                w.WriteString("status", StatusName(record.Status));
                w.WriteString("progression", record.Progression);
                if (record.Score is { } score) w.WriteNumber("score", score);
                if (record.AttemptNum is { } attempt) w.WriteNumber("attempt", attempt);
            }
            else
            {
                w.WriteString("kind", KindName(record.Kind));
                if (record.Length is { } length) w.WriteNumber("length", length);
            }
            if (record.SessionId is { } session)
            {
                w.WriteString("session", session);
                w.WriteNumber("sessionNum", record.SessionNum);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Not a progression status."),
    };

    public static bool TryParseStatus(string? name, out ProgressionStatus status)
    {
        switch (name)
        {
            case "start": status = ProgressionStatus.Start; return true;
            case "complete": status = ProgressionStatus.Complete; return true;
            case "fail": status = ProgressionStatus.Fail; return true;
            default: status = default; return false;
        }
    }

    private static string KindName(QueuedEventKind kind) => kind switch
    {
        QueuedEventKind.SessionStart => "session_start",
        QueuedEventKind.SessionEnd => "session_end",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a session event kind."),
    };

    /// <summary>
    /// Reads a queue file: every readable line in order. A last line without its line break (a write torn by a crash)
    /// and any unreadable line are skipped and counted. A missing file is an empty queue.
    /// </summary>
    public static ProgressionQueueContents ReadFile(string filePath, long maxBytes = DefaultMaxBytes)
    {
        var counts = ProgressionQueueContents.Empty with
        {
            Dropped = ReadCount(DroppedPath(filePath)),
            Sent = ReadCount(SentPath(filePath)),
            Rejected = ReadCount(RejectedPath(filePath)),
        };
        counts = ReadTally(filePath, counts);
        if (!File.Exists(filePath)) return counts;
        long length = new FileInfo(filePath).Length;
        // The queue never leaves an empty file (an empty queue has none), so one that reports no size is a pipe or a
        // device, and opening it could wait for ever.
        if (length == 0) return counts with { Problem = DataFile.NotRegular };
        // Only the newest events within the cap could be kept, so no more than the cap is read: from the end.
        long skippedBytes = 0, skippedEvents = 0;
        string text;
        // The game may be appending while a report reads; share the file both ways.
        using (var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (length > maxBytes)
            {
                skippedBytes = length - maxBytes;
                stream.Seek(skippedBytes, SeekOrigin.Begin);
            }
            var bytes = new byte[(int)Math.Min(length, maxBytes)];
            int read = 0, n;
            while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            int from = 0;
            if (skippedBytes > 0)
            {
                // The first line read is the end of one cut by the seek.
                int newline = Array.IndexOf(bytes, (byte)'\n', 0, read);
                from = newline < 0 ? read : newline + 1;
                skippedBytes += from;
            }
            text = Encoding.UTF8.GetString(bytes, from, read - from);
            if (skippedBytes > 0) skippedEvents = CountLines(stream, skippedBytes);
        }
        var records = new List<ProgressionRecord>();
        int skipped = 0;
        bool torn = false;
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            bool complete = end >= 0;
            var line = text.AsSpan(start, (complete ? end : text.Length) - start).TrimEnd('\r');
            start = complete ? end + 1 : text.Length;
            if (line.IsWhiteSpace()) continue;
            if (!complete) { torn = true; continue; }
            if (TryParse(line, out var record)) records.Add(record);
            else skipped++;
        }
        return counts with { Records = records, SkippedLines = skipped, TornTail = torn, SkippedBytes = skippedBytes, SkippedEvents = skippedEvents };
    }

    // The line ends in the first bytes of the stream, read a buffer at a time so that a huge file costs no memory.
    private static long CountLines(Stream stream, long bytes)
    {
        stream.Seek(0, SeekOrigin.Begin);
        var buffer = new byte[64 * 1024];
        long lines = 0;
        for (long left = bytes; left > 0;)
        {
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0) break;
            lines += buffer.AsSpan(0, n).Count((byte)'\n');
            left -= n;
        }
        return lines;
    }

    private static ProgressionQueueContents ReadTally(string filePath, ProgressionQueueContents counts)
    {
        var path = TallyPath(filePath);
        if (DataFile.TryRead(path, ProgressionTally.MaxBytes, out var bytes) is { } unreadable)
            return counts with { TallyProblem = $"{path} {unreadable}" };
        if (bytes is null) return counts;
        return ProgressionTally.Parse(bytes, out var problem) is { } tally
            ? counts with { Tally = tally }
            : counts with { TallyProblem = $"{path}: {problem}" };
    }

    private static long ReadCount(string path)
    {
        try
        {
            return DataFile.TryRead(path, 64, out var bytes) is null && bytes is not null
                && long.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        catch (DecoderFallbackException) { return 0; }
    }

    private static bool TryParse(ReadOnlySpan<char> line, out ProgressionRecord record)
    {
        record = default;
        try
        {
            using var doc = JsonDocument.Parse(line.ToString());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("eventId", out var id) || id.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when)) return false;
            string? sessionId = null;
            int sessionNum = 0;
            if (root.TryGetProperty("session", out var sid))
            {
                if (sid.ValueKind != JsonValueKind.String || !root.TryGetProperty("sessionNum", out var snum)
                    || snum.ValueKind != JsonValueKind.Number || !snum.TryGetInt32(out sessionNum)) return false;
                sessionId = sid.GetString();
            }
            if (root.TryGetProperty("kind", out var kind))
            {
                QueuedEventKind k;
                switch (kind.ValueKind == JsonValueKind.String ? kind.GetString() : null)
                {
                    case "session_start": k = QueuedEventKind.SessionStart; break;
                    case "session_end": k = QueuedEventKind.SessionEnd; break;
                    default: return false;
                }
                if (sessionId is null) return false;
                long? length = null;
                if (root.TryGetProperty("length", out var len))
                {
                    if (len.ValueKind != JsonValueKind.Number || !len.TryGetInt64(out var l) || l < 0) return false;
                    length = l;
                }
                record = ProgressionRecord.SessionEvent(k, when.ToUniversalTime(), sessionId, sessionNum, length) with { EventId = id.GetString()! };
                return true;
            }
            if (!root.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.String) return false;
            if (!TryParseStatus(status.GetString(), out var s)) return false;
            if (!root.TryGetProperty("progression", out var name) || name.ValueKind != JsonValueKind.String) return false;
            int? score = null;
            if (root.TryGetProperty("score", out var sc))
            {
                if (sc.ValueKind != JsonValueKind.Number || !sc.TryGetInt32(out var v)) return false;
                score = v;
            }
            int? attempt = null;
            if (root.TryGetProperty("attempt", out var at))
            {
                if (at.ValueKind != JsonValueKind.Number || !at.TryGetInt32(out var a) || a < 1) return false;
                attempt = a;
            }
            record = new ProgressionRecord(id.GetString()!, when.ToUniversalTime(), s, name.GetString()!, score)
            {
                SessionId = sessionId,
                SessionNum = sessionNum,
                AttemptNum = attempt,
            };
            return true;
        }
        // A text the reader took whole but cannot read out (half of a character pair) makes the line unreadable too.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return false; }
    }
}
