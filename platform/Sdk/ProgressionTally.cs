using System.Globalization;
using System.Text.Json;
using Platform.Storage;

namespace Platform.Sdk;

/// <summary>
/// Per-level counts of progression events: starts, restarts, completes and fails. The queue keeps one for the
/// events that have left it (delivered, or recorded without keys and kept on this computer), so the analytics
/// report can count play whose events are no longer queued; the report adds the queued ones to a copy of it.
/// <para>
/// The service's events carry no restart flag, so a start counts as a restart when the level event before it was a
/// start or a fail of the same level (the player failed, or restarted from the pause menu, and played it again).
/// The last event is kept with the counts, so that rule holds across what left the queue and what waits in it.
/// </para>
/// </summary>
public sealed class ProgressionTally
{
    /// <summary>The most the tally file may hold: a row per level name, and the service allows a hundred or so.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly Dictionary<string, Row> _rows = new(StringComparer.Ordinal);
    private (string Progression, ProgressionStatus Status)? _last;

    /// <summary>One level's counts.</summary>
    public sealed class Row
    {
        public int Starts, Restarts, Completes, Fails;

        public Row Copy() => (Row)MemberwiseClone();
    }

    public IReadOnlyDictionary<string, Row> Rows => _rows;

    /// <summary>Level events recorded while no keys were set: counted here, never sent.</summary>
    public long KeptLocal { get; private set; }

    public bool IsEmpty => _rows.Count == 0 && KeptLocal == 0;

    /// <summary>Counts one event; session starts and ends are not level events and are passed over.</summary>
    public void Add(ProgressionRecord record)
    {
        if (record.Kind != QueuedEventKind.Progression) return;
        if (!_rows.TryGetValue(record.Progression, out var row)) _rows[record.Progression] = row = new Row();
        switch (record.Status)
        {
            case ProgressionStatus.Start:
                row.Starts++;
                if (_last is { } p && p.Progression == record.Progression && p.Status != ProgressionStatus.Complete) row.Restarts++;
                break;
            case ProgressionStatus.Complete: row.Completes++; break;
            case ProgressionStatus.Fail: row.Fails++; break;
        }
        _last = (record.Progression, record.Status);
    }

    /// <summary>Counts an event recorded without keys, which stays on this computer and is never sent.</summary>
    public void AddLocal(ProgressionRecord record)
    {
        Add(record);
        KeptLocal++;
    }

    /// <summary>Adds the counts of a tally of later events.</summary>
    public void Merge(ProgressionTally later)
    {
        foreach (var (name, row) in later._rows)
        {
            if (!_rows.TryGetValue(name, out var mine)) _rows[name] = mine = new Row();
            mine.Starts += row.Starts;
            mine.Restarts += row.Restarts;
            mine.Completes += row.Completes;
            mine.Fails += row.Fails;
        }
        KeptLocal += later.KeptLocal;
        _last = later._last ?? _last;
    }

    public ProgressionTally Copy()
    {
        var copy = new ProgressionTally { _last = _last, KeptLocal = KeptLocal };
        foreach (var (name, row) in _rows) copy._rows[name] = row.Copy();
        return copy;
    }

    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("levels");
            foreach (var (name, row) in _rows)
            {
                w.WriteStartArray(name);
                w.WriteNumberValue(row.Starts);
                w.WriteNumberValue(row.Restarts);
                w.WriteNumberValue(row.Completes);
                w.WriteNumberValue(row.Fails);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            if (_last is { } last)
            {
                w.WriteString("lastLevel", last.Progression);
                w.WriteString("lastStatus", ProgressionQueue.StatusName(last.Status));
            }
            w.WriteNumber("keptLocal", KeptLocal);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a tally written by <see cref="Serialize"/>; null with <paramref name="problem"/> saying what was wrong.</summary>
    public static ProgressionTally? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            var tally = new ProgressionTally();
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
            {
                problem = "expected {\"levels\": {name: [starts, restarts, completes, fails]}}";
                return null;
            }
            foreach (var level in levels.EnumerateObject())
            {
                var v = level.Value;
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4 || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var c) || c < 0))
                {
                    problem = $"the counts of \"{level.Name}\" are not four whole numbers from 0";
                    return null;
                }
                tally._rows[level.Name] = new Row { Starts = v[0].GetInt32(), Restarts = v[1].GetInt32(), Completes = v[2].GetInt32(), Fails = v[3].GetInt32() };
            }
            if (root.TryGetProperty("lastLevel", out var lastLevel) && lastLevel.ValueKind == JsonValueKind.String
                && root.TryGetProperty("lastStatus", out var lastStatus) && ProgressionQueue.TryParseStatus(lastStatus.GetString(), out var status))
                tally._last = (lastLevel.GetString()!, status);
            if (root.TryGetProperty("keptLocal", out var kept) && kept.ValueKind == JsonValueKind.Number && kept.TryGetInt64(out var k) && k >= 0)
                tally.KeptLocal = k;
            return tally;
        }
        catch (JsonException ex)
        {
            problem = $"not valid JSON (line {(ex.LineNumber ?? 0) + 1})";
            return null;
        }
        catch (InvalidOperationException)
        {
            problem = $"a text holds bytes that are not UTF-8 or {JsonText.HalfPair}";
            return null;
        }
    }

    public override string ToString() => string.Join(", ", _rows.Select(r => string.Create(CultureInfo.InvariantCulture,
        $"{r.Key}: {r.Value.Starts}/{r.Value.Restarts}/{r.Value.Completes}/{r.Value.Fails}")));
}
