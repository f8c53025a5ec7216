using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>
/// Turns queued events into the collector's JSON: the fields every event must carry (the API's version, the user,
/// the session, the device, the build and this layer's version, the event's id as its <c>event_uuid</c>, its time
/// corrected by the server's clock) and those of its category (a session start is a "user" event, then
/// "session_end" and "progression"). Every queued event carries its own session; one without is never sent.
/// </summary>
public sealed class CollectorEvents
{
    public const int ApiVersion = 2;
    public const string SdkVersion = "rest api v2";

    public CollectorEvents(string userId, string build)
    {
        UserId = userId;
        Build = string.IsNullOrWhiteSpace(build) ? "unknown" : build;
        Platform = PlatformName();
        OsVersion = $"{Platform} {OsNumber()}";
    }

    public string UserId { get; }
    public string Build { get; }
    public string Platform { get; }
    public string OsVersion { get; }

    // A desktop tells neither its model nor its maker; the API's word for that is "unknown".
    public string Device => "unknown";
    public string Manufacturer => "unknown";

    /// <summary>The server's clock minus this computer's, learnt from the init call; added to every event's time.</summary>
    public TimeSpan ClockOffset { get; set; }

    public byte[] InitBody() => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("platform", Platform);
        w.WriteString("os_version", OsVersion);
        w.WriteString("sdk_version", SdkVersion);
        w.WriteEndObject();
    });

    /// <summary>The JSON array of one batch.</summary>
    public byte[] Batch(IEnumerable<ProgressionRecord> records) => Write(w =>
    {
        w.WriteStartArray();
        foreach (var r in records) WriteEvent(w, r);
        w.WriteEndArray();
    });

    private void WriteEvent(Utf8JsonWriter w, ProgressionRecord r)
    {
        w.WriteStartObject();
        w.WriteNumber("v", ApiVersion);
        w.WriteString("user_id", UserId);
        w.WriteNumber("client_ts", new DateTimeOffset(r.Time.ToUniversalTime() + ClockOffset).ToUnixTimeSeconds());
        w.WriteString("sdk_version", SdkVersion);
        w.WriteString("os_version", OsVersion);
        w.WriteString("manufacturer", Manufacturer);
        w.WriteString("device", Device);
        w.WriteString("platform", Platform);
        // An event queued before any session began is sent as this one's.
        if (r.SessionId is null) throw new ArgumentException($"The event {r.EventId} belongs to no session and cannot be sent.", nameof(r));
        w.WriteString("event_uuid", EventUuid(r.EventId));
        w.WriteString("session_id", r.SessionId);
        w.WriteNumber("session_num", Math.Max(1, r.SessionNum));
        w.WriteString("build", Build);
        switch (r.Kind)
        {
            case QueuedEventKind.SessionStart:
                w.WriteString("category", "user");
                break;
            case QueuedEventKind.SessionEnd:
                w.WriteString("category", "session_end");
                w.WriteNumber("length", Math.Max(0, r.Length ?? 0));
                break;
            default:
                w.WriteString("category", "progression");
                w.WriteString("event_id", $"{StatusName(r.Status)}:{r.Progression}");
                // The service counts attempts on a completion only: the fails before it and the completion itself.
                if (r.Status == ProgressionStatus.Complete) w.WriteNumber("attempt_num", Math.Max(1, r.AttemptNum ?? 1));
                if (r.Score is { } score) w.WriteNumber("score", score);
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The event's <c>event_uuid</c>: its queue id when that is a UUID (every id this layer makes), else one made from
    /// the id, the same every time, so that an event sent again is the same event to the service.
    /// </summary>
    public static string EventUuid(string eventId)
    {
        if (Guid.TryParse(eventId, out var guid)) return guid.ToString();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(eventId)).AsSpan(0, 16).ToArray();
        // A name-based UUID's version and variant bits.
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash, bigEndian: true).ToString();
    }

    public static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        ProgressionStatus.Fail => "Fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Not a progression status."),
    };

    private static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return buffer.ToArray();
    }

    private static string PlatformName() =>
        OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "mac_osx"
        : "linux";

    // The API takes up to three numbers after the platform's name.
    private static string OsNumber()
    {
        var v = Environment.OSVersion.Version;
        return $"{Math.Max(0, v.Major)}.{Math.Max(0, v.Minor)}.{Math.Max(0, v.Build)}";
    }
}
