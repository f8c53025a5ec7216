using System.Globalization;
using System.Text.Json;
using Platform.Storage;

namespace Platform.Sdk;

/// <summary>
/// What the service needs to know about this install across runs: the user id made on the first run, how many
/// sessions have begun, the fails at each progression since it was last completed, and the session in progress
/// (<see cref="Open"/>), so a run that ends without quitting (killed, crashed, the power gone) has its session closed
/// by the next. Kept as a small JSON file beside the queue, written by the queue's writer with every event and after it,
/// so it never names a session whose events are not in the queue file; a damaged file is reported
/// and replaced by a fresh identity, so a bad file never stops the game.
/// </summary>
public sealed class GameAnalyticsInstall
{
    private readonly Dictionary<string, int> _fails = new(StringComparer.Ordinal);
    private Dictionary<string, int>? _failsBeforeSession;

    /// <summary>A session that has begun and not ended: its id and number, when it began and when its last event came.</summary>
    public readonly record struct OpenSession(string Id, int Num, DateTime Start, DateTime Last)
    {
        /// <summary>The session's length in whole seconds, from its start to its last event.</summary>
        public long Length => (long)Math.Max(0, (Last - Start).TotalSeconds);
    }

    /// <summary>The most the file may hold; its own writes stay far below.</summary>
    public const int MaxBytes = 1 << 20;

    private GameAnalyticsInstall(string? filePath, string userId, int sessions)
    {
        FilePath = filePath;
        UserId = userId;
        SessionCount = sessions;
    }

    /// <summary>The install file under a data directory.</summary>
    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, "gameanalytics", "install.json");

    public string? FilePath { get; }
    public string UserId { get; }

    /// <summary>Sessions begun on this install, the current one included.</summary>
    public int SessionCount { get; private set; }

    /// <summary>The session in progress as last written, or null when the last one ended.</summary>
    public OpenSession? Open { get; set; }

    /// <summary>The service's clock minus this computer's as last learnt (zero until then).</summary>
    public TimeSpan ClockOffset { get; set; }

    /// <summary>Reads the file (or makes a new identity); <paramref name="problem"/> says what was wrong with it.</summary>
    public static GameAnalyticsInstall Load(string? filePath, out string? problem)
    {
        problem = null;
        var fresh = new GameAnalyticsInstall(filePath, Guid.NewGuid().ToString(), 0);
        if (filePath is null) return fresh;
        if (DataFile.TryRead(filePath, MaxBytes, out var bytes) is { } unreadable)
        {
            problem = $"{filePath} {unreadable}; a new user id is made for this run";
            return fresh;
        }
        if (bytes is null) return fresh;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("userId", out var id) || id.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(id.GetString())
                || !root.TryGetProperty("sessions", out var n) || n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var sessions) || sessions < 0)
            {
                problem = $"{filePath}: expected {{\"userId\": text, \"sessions\": a whole number from 0}}; a new user id is made";
                return fresh;
            }
            var install = new GameAnalyticsInstall(filePath, id.GetString()!, sessions);
            if (root.TryGetProperty("fails", out var fails) && fails.ValueKind == JsonValueKind.Object)
                foreach (var p in fails.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var a) && a > 0) install._fails[p.Name] = a;
            if (root.TryGetProperty("clockOffsetMs", out var offset) && offset.ValueKind == JsonValueKind.Number && offset.TryGetInt64(out var ms)
                && Math.Abs(ms) <= (long)TimeSpan.FromDays(1).TotalMilliseconds)
                install.ClockOffset = TimeSpan.FromMilliseconds(ms);
            if (root.TryGetProperty("openSession", out var open) && ReadOpen(open) is { } session) install.Open = session;
            return install;
        }
        catch (JsonException ex)
        {
            problem = $"{filePath}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}); a new user id is made";
            return fresh;
        }
        catch (InvalidOperationException)
        {
            problem = $"{filePath}: a text holds bytes that are not UTF-8 or {JsonText.HalfPair}; a new user id is made";
            return fresh;
        }
    }

    /// <summary>Counts a new session and returns its number (from 1).</summary>
    public int BeginSession()
    {
        _failsBeforeSession = new Dictionary<string, int>(_fails, StringComparer.Ordinal);
        return ++SessionCount;
    }

    /// <summary>
    /// Takes back the session begun last, which the service will never see: its number is given to the next one,
    /// and the fails it counted are forgotten.
    /// </summary>
    public void Withdraw()
    {
        Open = null;
        if (_failsBeforeSession is not { } before) return;
        _failsBeforeSession = null;
        SessionCount--;
        _fails.Clear();
        foreach (var (name, count) in before) _fails[name] = count;
    }

    /// <summary>
    /// Counts a progression event and returns its attempt number for a completion (null otherwise): the fails since
    /// the last completion, plus this one. A completion begins the count again; a start changes nothing.
    /// </summary>
    public int? CountAttempt(ProgressionStatus status, string progression)
    {
        _fails.TryGetValue(progression, out int fails);
        switch (status)
        {
            case ProgressionStatus.Fail:
                _fails[progression] = fails + 1;
                return null;
            case ProgressionStatus.Complete:
                _fails.Remove(progression);
                return fails + 1;
            default:
                return null;
        }
    }

    /// <summary>The file's bytes as they stand now.</summary>
    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("userId", UserId);
            w.WriteNumber("sessions", SessionCount);
            w.WriteStartObject("fails");
            foreach (var (name, count) in _fails) w.WriteNumber(name, count);
            w.WriteEndObject();
            if (ClockOffset != TimeSpan.Zero) w.WriteNumber("clockOffsetMs", (long)ClockOffset.TotalMilliseconds);
            if (Open is { } open)
            {
                w.WriteStartObject("openSession");
                w.WriteString("id", open.Id);
                w.WriteNumber("num", open.Num);
                w.WriteString("start", open.Start.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("last", open.Last.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // An open session that cannot be read is passed over: its end is lost, the rest of the file is not.
    private static OpenSession? ReadOpen(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || !Guid.TryParse(id.GetString(), out _)
            || !e.TryGetProperty("num", out var num) || num.ValueKind != JsonValueKind.Number || !num.TryGetInt32(out var n) || n < 1
            || !TryTime(e, "start", out var start) || !TryTime(e, "last", out var last)) return null;
        return new OpenSession(id.GetString()!, n, start, last < start ? start : last);
    }

    private static bool TryTime(JsonElement e, string name, out DateTime time)
    {
        time = default;
        return e.TryGetProperty(name, out var t) && t.ValueKind == JsonValueKind.String
            && DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time)
            && (time = time.ToUniversalTime()) != default;
    }
}
