using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Platform.Hosting;

/// <summary>
/// A play recorded as data: the seed and start scene, and for every frame the clock reading and the input events
/// applied at its start. Replayed on a fresh engine with the same content, it reproduces the run exactly, so a bug
/// report is one file. Stored as JSON lines: a header line, then one line per frame.
/// The header also keeps what the run started from besides its input: the screen size (controls are hit-tested in
/// window pixels) and the store's contents (the stored level decides what plays).
/// </summary>
public sealed class InputRecording
{
    public ulong Seed { get; init; }
    public int StartScene { get; init; }
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The store's values when the run started: boxed ints, floats and strings by key.</summary>
    public Dictionary<string, object> Store { get; } = new(StringComparer.Ordinal);

    public List<Frame> Frames { get; } = new();

    public sealed record Frame(double Clock, List<InputEvent> Events);

    /// <summary>Starts recording into this object: wrap the engine's clock with <paramref name="clock"/> and
    /// call <see cref="Attach"/> once the engine exists.</summary>
    public IFrameClock Wrap(IFrameClock clock) => new RecordingClock(clock, this);

    public void Attach(Engine engine) => engine.Input.Recorder = (_, events) =>
    {
        if (Frames.Count > 0) Frames[^1].Events.AddRange(events);
    };

    /// <summary>Notes the screen size and the store's contents; call just before the engine starts.</summary>
    public void CaptureStart(Engine engine)
    {
        ScreenSize = engine.Input.ScreenSize;
        Store.Clear();
        foreach (var key in engine.Store.Keys)
            if (engine.Store.TryGetValue(key, out var value)) Store[key] = value;
    }

    /// <summary>Gives a fresh engine the screen size and store contents the recorded run started from.</summary>
    public void ApplyStart(Engine engine)
    {
        engine.Input.ScreenSize = ScreenSize;
        engine.Store.DeleteAll();
        foreach (var (key, value) in Store)
        {
            switch (value)
            {
                case int i: engine.Store.SetInt(key, i); break;
                case float f: engine.Store.SetFloat(key, f); break;
                case string t: engine.Store.SetString(key, t); break;
            }
        }
    }

    public void Save(string path)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        w.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["format"] = "runner-replay-1", ["seed"] = Seed, ["scene"] = StartScene,
            ["screen"] = new[] { ScreenSize.X, ScreenSize.Y },
            ["store"] = Store.ToDictionary(kv => kv.Key, kv => (object)new Dictionary<string, object> { [TypeKey(kv.Value)] = kv.Value }, StringComparer.Ordinal),
        }));
        var sb = new StringBuilder();
        foreach (var f in Frames)
        {
            sb.Clear();
            sb.Append("{\"t\":").Append(f.Clock.ToString("R", CultureInfo.InvariantCulture));
            if (f.Events.Count > 0)
            {
                sb.Append(",\"e\":[");
                for (int i = 0; i < f.Events.Count; i++)
                {
                    var e = f.Events[i];
                    if (i > 0) sb.Append(',');
                    sb.Append('[').Append((int)e.Kind).Append(',')
                      .Append(e.Position.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                      .Append(e.Position.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                      .Append((int)e.Key).Append(',').Append(e.Held ? 1 : 0).Append(',')
                      .Append(e.Value.ToString("R", CultureInfo.InvariantCulture)).Append(']');
                }
                sb.Append(']');
            }
            w.WriteLine(sb.Append('}').ToString());
        }
    }

    /// <summary>Reads a recording; a malformed file fails with the line that is wrong.</summary>
    public static InputRecording Load(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0) throw new FormatException($"{path}: empty replay file");
        InputRecording rec;
        try
        {
            using var head = JsonDocument.Parse(lines[0]);
            if (head.RootElement.GetProperty("format").GetString() != "runner-replay-1") throw new FormatException("unknown format");
            var root = head.RootElement;
            rec = new InputRecording { Seed = root.GetProperty("seed").GetUInt64(), StartScene = root.GetProperty("scene").GetInt32() };
            if (root.TryGetProperty("screen", out var screen)) rec.ScreenSize = new Vector2(screen[0].GetSingle(), screen[1].GetSingle());
            if (root.TryGetProperty("store", out var store))
                foreach (var p in store.EnumerateObject()) rec.Store[p.Name] = ReadStoreValue(p.Name, p.Value);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new FormatException($"{path}:1: not a replay header: {ex.Message}");
        }
        for (int n = 1; n < lines.Length; n++)
        {
            if (lines[n].Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(lines[n]);
                var events = new List<InputEvent>();
                if (doc.RootElement.TryGetProperty("e", out var list))
                    foreach (var e in list.EnumerateArray())
                        events.Add(new InputEvent((InputEventKind)e[0].GetInt32(), new Vector2(e[1].GetSingle(), e[2].GetSingle()),
                            (Key)e[3].GetInt32(), e[4].GetInt32() == 1, e[5].GetSingle()));
                rec.Frames.Add(new Frame(doc.RootElement.GetProperty("t").GetDouble(), events));
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
            {
                throw new FormatException($"{path}:{n + 1}: not a replay frame: {ex.Message}");
            }
        }
        return rec;
    }

    private static string TypeKey(object value) => value switch { int => "int", float => "float", _ => "string" };

    private static object ReadStoreValue(string key, JsonElement e)
    {
        if (e.TryGetProperty("int", out var i)) return i.GetInt32();
        if (e.TryGetProperty("float", out var f)) return f.GetSingle();
        if (e.TryGetProperty("string", out var s)) return s.GetString() ?? "";
        throw new FormatException($"store value '{key}' has no int, float or string");
    }

    private sealed class RecordingClock(IFrameClock inner, InputRecording recording) : IFrameClock
    {
        public double Advance()
        {
            double now = inner.Advance();
            recording.Frames.Add(new Frame(now, new List<InputEvent>()));
            return now;
        }
    }
}
