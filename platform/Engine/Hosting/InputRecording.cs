using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Platform.Storage;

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
    /// <summary>The header's format name, the program's own; a file of another format is refused rather than replayed wrongly.</summary>
    public required string Format { get; init; }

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
        if (IsStopped || Frames.Count == 0) return;
        Frames[^1].Events.AddRange(events);
        _frameBytes += (long)events.Count * EventBytes;
    };

    /// <summary>How large the saved file may grow; <see cref="MaxFileBytes"/> unless a test wants less.</summary>
    public long MaxBytes { get; init; } = MaxFileBytes;

    /// <summary>
    /// Whether the frames so far have come so close to <see cref="MaxBytes"/> that one more could pass it; the run
    /// then calls <see cref="Stop"/> at the end of a frame, so the file holds whole frames and the state they
    /// replay to is the one the run had then.
    /// </summary>
    public bool IsNearLimit => !IsStopped && _headerBytes + _frameBytes + FrameMargin > MaxBytes;

    /// <summary>Set once <see cref="Stop"/> has been called: no frames are added after it.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Ends the recording here; the rest of the play goes unrecorded.</summary>
    public void Stop() => IsStopped = true;

    // Upper bounds of a saved frame's line and of one event in it (numbers at their longest), and the room one more
    // frame is given: far more events than a frame of real input holds.
    private const int FrameBytes = 40;
    private const int EventBytes = 56;
    private const int FrameMargin = 64 << 10;
    private long _frameBytes;
    private long _headerBytes;

    /// <summary>Notes the screen size and the store's contents; call just before the engine starts.</summary>
    public void CaptureStart(Engine engine)
    {
        ScreenSize = engine.Input.ScreenSize;
        Store.Clear();
        foreach (var key in engine.Store.Keys)
            if (engine.Store.TryGetValue(key, out var value)) Store[key] = value;
        _headerBytes = Encoding.UTF8.GetByteCount(HeaderLine()) + 1;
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

    /// <summary>
    /// Writes the recording as the whole of <paramref name="path"/> (<see cref="AtomicFile"/>), so a full disk leaves
    /// no half file and whatever stood at the path (a pipe with no reader, say) is replaced rather than opened.
    /// </summary>
    public void Save(string path)
    {
        var text = new MemoryStream();
        using (var w = new StreamWriter(text, new UTF8Encoding(false), leaveOpen: true)) Write(w);
        AtomicFile.Write(path, text.GetBuffer().AsSpan(0, (int)text.Length));
    }

    private void Write(StreamWriter w)
    {
        w.WriteLine(HeaderLine());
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
                      .Append(e.Code).Append(',')
                      .Append(e.Value.ToString("R", CultureInfo.InvariantCulture)).Append(']');
                }
                sb.Append(']');
            }
            w.WriteLine(sb.Append('}').ToString());
        }
    }

    private string HeaderLine() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["format"] = Format, ["seed"] = Seed, ["scene"] = StartScene,
        ["screen"] = new[] { ScreenSize.X, ScreenSize.Y },
        ["store"] = Store.ToDictionary(kv => kv.Key, kv => (object)new Dictionary<string, object> { [TypeKey(kv.Value)] = kv.Value }, StringComparer.Ordinal),
    });

    /// <summary>The most a recording file may hold: hours of play.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>A size limit as people read it: "64 MB", or bytes below a megabyte.</summary>
    public static string Describe(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes} bytes";

    /// <summary>The widest and tallest screen a recording may name, in pixels.</summary>
    public const float MaxScreenSide = 16384;

    /// <summary>
    /// Reads a recording. A file that is not one fails with <see cref="FormatException"/> naming the file and the
    /// line (and the event or field) that is wrong: a value out of range, a number that is not finite or does not
    /// fit, a line cut short; a missing file, a pipe or a device, and a file past <see cref="MaxFileBytes"/> are
    /// refused naming the file, without reading further.
    /// </summary>
    public static InputRecording Load(string path, string format)
    {
        var lines = ReadLines(path);
        if (lines.Count == 0) throw new FormatException($"{path}: empty replay file");
        InputRecording rec;
        try
        {
            using var head = JsonDocument.Parse(lines[0]);
            rec = ReadHeader(head.RootElement, format);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException)
        {
            throw new FormatException($"{path}:1: not a replay header: {Problem(ex)}");
        }
        double previous = 0;
        for (int n = 1; n < lines.Count; n++)
        {
            if (lines[n].Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(lines[n]);
                var frame = ReadFrame(doc.RootElement, previous);
                previous = frame.Clock;
                rec.Frames.Add(frame);
            }
            catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException)
            {
                throw new FormatException($"{path}:{n + 1}: not a replay frame: {Problem(ex)}");
            }
        }
        return rec;
    }

    // The reader throws InvalidOperationException only when a string or key it took whole cannot be read out.
    private static string Problem(Exception ex) => ex is InvalidOperationException ? $"a text holds {JsonText.HalfPair}" : ex.Message;

    // Read like the other files the game is given or keeps outside its content: a pipe or a device is refused
    // unopened, and no more than the limit is read, whatever size the file claims.
    private static List<string> ReadLines(string path)
    {
        if (Directory.Exists(path)) throw new FormatException($"{path}: a folder, not a replay file");
        if (DataFile.TryRead(path, MaxFileBytes, out var bytes) is { } unreadable) throw new FormatException($"{path}: {unreadable}");
        if (bytes is null) throw new FormatException($"{path}: file not found");
        var text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes);
        var lines = new List<string>(text.Split('\n'));
        for (int i = 0; i < lines.Count; i++) lines[i] = lines[i].TrimEnd('\r');
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    private static InputRecording ReadHeader(JsonElement root, string expected)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("the header must be a JSON object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String)
            throw Bad($"unknown format (expected \"format\": \"{expected}\")");
        if (format.GetString() != expected)
            throw Bad($"unknown format '{format.GetString()}' (expected \"{expected}\"; a recording made by another version must be made again)");
        if (!root.TryGetProperty("seed", out var seed) || seed.ValueKind != JsonValueKind.Number || !seed.TryGetUInt64(out ulong seedValue))
            throw Bad($"'seed' must be a whole number from 0 to {ulong.MaxValue}");
        if (!root.TryGetProperty("scene", out var scene) || scene.ValueKind != JsonValueKind.Number || !scene.TryGetInt32(out int sceneValue) || sceneValue < 0)
            throw Bad($"'scene' must be a whole number from 0 to {int.MaxValue}");
        var rec = new InputRecording { Format = expected, Seed = seedValue, StartScene = sceneValue };
        if (root.TryGetProperty("screen", out var screen))
        {
            if (screen.ValueKind != JsonValueKind.Array || screen.GetArrayLength() != 2) throw Bad("'screen' must be [width, height]");
            rec.ScreenSize = CheckedScreenSize(Number(screen[0], "'screen' width"), Number(screen[1], "'screen' height"), "'screen'");
        }
        if (root.TryGetProperty("store", out var store))
        {
            if (store.ValueKind != JsonValueKind.Object) throw Bad("'store' must be an object of stored values");
            foreach (var p in store.EnumerateObject()) rec.Store[p.Name] = ReadStoreValue(p.Name, p.Value);
        }
        return rec;
    }

    private static Frame ReadFrame(JsonElement root, double previous)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("a frame must be a JSON object");
        if (!root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out double clock))
            throw Bad("'t' (the frame's clock in seconds) is missing or not a number");
        if (!double.IsFinite(clock) || clock < 0) throw Bad($"'t' {Show(clock)} is not a time: it must be a finite number of seconds, 0 or more");
        if (clock < previous) throw Bad($"'t' {Show(clock)} goes back from the previous frame's {Show(previous)}");
        var events = new List<InputEvent>();
        if (root.TryGetProperty("e", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw Bad("'e' must be a list of events");
            int i = 0;
            foreach (var e in list.EnumerateArray()) events.Add(ReadEvent(e, ++i));
        }
        return new Frame(clock, events);
    }

    private static readonly int KindCount = Enum.GetValues<InputEventKind>().Length;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<PadAxis>().Length;

    private static InputEvent ReadEvent(JsonElement e, int index)
    {
        string where = $"event {index}";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 5)
            throw Bad($"{where} must be [kind, x, y, code, value]");
        int kind = Whole(e[0], $"{where}: kind");
        if (kind < 0 || kind >= KindCount) throw Bad($"{where}: kind {kind} is not an event kind (0 to {KindCount - 1})");
        var k = (InputEventKind)kind;
        float x = Number(e[1], $"{where}: x"), y = Number(e[2], $"{where}: y");
        int code = Whole(e[3], $"{where}: code");
        var (codes, what) = k switch
        {
            InputEventKind.KeyDown or InputEventKind.KeyUp => (KeyCount, "a key"),
            InputEventKind.PadButtonDown or InputEventKind.PadButtonUp => (ButtonCount, "a pad button"),
            InputEventKind.PadAxisMove => (AxisCount, "a pad axis"),
            _ => (1, null),
        };
        if (code < 0 || code >= codes)
            throw Bad(what is null ? $"{where}: code {code} must be 0 for a {k} event" : $"{where}: code {code} is not {what} (0 to {codes - 1})");
        float value = Number(e[4], $"{where}: value");
        // A minimised window reports a size of 0, which the engine ignores; a recording may hold it.
        var position = k == InputEventKind.Resize ? CheckedScreenSize(x, y, $"{where}: screen size", min: 0) : new Vector2(x, y);
        return new InputEvent(k, position, code, value);
    }

    private static Vector2 CheckedScreenSize(float width, float height, string what, float min = 1)
    {
        if (width < min || height < min || width > MaxScreenSide || height > MaxScreenSide)
            throw Bad($"{what} {Show(width)} x {Show(height)} is out of range ({min} to {MaxScreenSide} pixels a side)");
        return new Vector2(width, height);
    }

    private static int Whole(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw Bad($"{what} must be a whole number, not {Raw(e)}");

    private static float Number(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw Bad($"{what} must be a finite number, not {Raw(e)}");

    private static string Raw(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    private static string Show(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static InvalidDataException Bad(string message) => new(message);

    private static string TypeKey(object value) => value switch { int => "int", float => "float", _ => "string" };

    private static object ReadStoreValue(string key, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("int", out var i))
                return i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int v) ? v : throw Bad($"store value '{key}' must be a whole number that fits an int, not {Raw(i)}");
            if (e.TryGetProperty("float", out var f)) return Number(f, $"store value '{key}'");
            if (e.TryGetProperty("string", out var s))
                return s.ValueKind == JsonValueKind.String ? s.GetString()! : throw Bad($"store value '{key}' must be text, not {Raw(s)}");
        }
        throw Bad($"store value '{key}' has no int, float or string");
    }

    private sealed class RecordingClock(IFrameClock inner, InputRecording recording) : IFrameClock
    {
        public double Advance()
        {
            double now = inner.Advance();
            if (recording.IsStopped) return now;
            recording.Frames.Add(new Frame(now, new List<InputEvent>()));
            recording._frameBytes += FrameBytes;
            return now;
        }
    }
}
