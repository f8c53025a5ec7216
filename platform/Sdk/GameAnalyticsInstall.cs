using System.Text.Json;
using Platform.Storage;

namespace Platform.Sdk;

/// <summary>
/// What the service needs to know about this install across runs: the user id made on the first run, how many
/// sessions have begun, and the attempts at each progression since it was last completed. Kept as a small JSON file
/// beside the queue; a damaged file is reported and replaced by a fresh identity, so a bad file never stops the game.
/// </summary>
public sealed class GameAnalyticsInstall
{
    private readonly Dictionary<string, int> _attempts = new(StringComparer.Ordinal);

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
            if (root.TryGetProperty("attempts", out var attempts) && attempts.ValueKind == JsonValueKind.Object)
                foreach (var p in attempts.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var a) && a > 0) install._attempts[p.Name] = a;
            return install;
        }
        catch (JsonException ex)
        {
            problem = $"{filePath}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}); a new user id is made";
            return fresh;
        }
    }

    /// <summary>Counts a new session and returns its number (from 1).</summary>
    public int BeginSession() => ++SessionCount;

    /// <summary>
    /// Counts a progression event and returns its attempt number for a completion or failure (null for a start): the
    /// starts since the last completion, at least 1. A completion begins the count again.
    /// </summary>
    public int? CountAttempt(ProgressionStatus status, string progression)
    {
        _attempts.TryGetValue(progression, out int starts);
        switch (status)
        {
            case ProgressionStatus.Start:
                _attempts[progression] = starts + 1;
                return null;
            case ProgressionStatus.Complete:
                _attempts.Remove(progression);
                return Math.Max(1, starts);
            default:
                return Math.Max(1, starts);
        }
    }

    /// <summary>Writes the file (to a temporary file, then moved over the old one); returns the failure, or null.</summary>
    public string? Save()
    {
        if (FilePath is null) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("userId", UserId);
                w.WriteNumber("sessions", SessionCount);
                w.WriteStartObject("attempts");
                foreach (var (name, count) in _attempts) w.WriteNumber(name, count);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            DataFile.WriteWhole(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"could not write {FilePath}: {ex.Message}";
        }
    }
}
