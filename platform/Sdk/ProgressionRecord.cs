namespace Platform.Sdk;

/// <summary>
/// One queued event: its id, when it happened (UTC, by this computer's clock), its status, progression name and score.
/// A queue that is delivered also holds the session's start and end (<see cref="Kind"/>), and each event carries the
/// session it happened in, so events left from an earlier run are sent as that run's.
/// </summary>
public readonly record struct ProgressionRecord(string EventId, DateTime Time, ProgressionStatus Status, string Progression, int? Score)
{
    public QueuedEventKind Kind { get; init; }

    /// <summary>The session id; null for an event queued before a session began (it is sent as the sender's own).</summary>
    public string? SessionId { get; init; }

    /// <summary>The session's number on this install, from 1; 0 with no session.</summary>
    public int SessionNum { get; init; }

    /// <summary>For a completion: the attempts it took, the fails since the last completion and this one.</summary>
    public int? AttemptNum { get; init; }

    /// <summary>For a session end: how long the session lasted, in whole seconds.</summary>
    public long? Length { get; init; }

    /// <summary>A new event's id: a UUID, sent as the event's <c>event_uuid</c>, so a copy sent again is known as one.</summary>
    public static string NewId() => Guid.NewGuid().ToString();

    /// <summary>A session start or end of the given session.</summary>
    public static ProgressionRecord SessionEvent(QueuedEventKind kind, DateTime time, string sessionId, int sessionNum, long? length = null) =>
        new(NewId(), time, ProgressionStatus.Start, "", null)
        {
            Kind = kind,
            SessionId = sessionId,
            SessionNum = sessionNum,
            Length = length,
        };
}

/// <summary>What a queue file held: its readable events in order, how many lines were skipped, and past counts.</summary>
public sealed record ProgressionQueueContents(IReadOnlyList<ProgressionRecord> Records, int SkippedLines, bool TornTail, long Dropped)
{
    public static readonly ProgressionQueueContents Empty = new(Array.Empty<ProgressionRecord>(), 0, false, 0);

    /// <summary>Events the service accepted, this run and earlier ones.</summary>
    public long Sent { get; init; }

    /// <summary>Events the service refused as invalid and that were therefore dropped.</summary>
    public long Rejected { get; init; }

    /// <summary>Per-level counts of the level events that have left the queue (delivered or kept on this computer).</summary>
    public ProgressionTally Tally { get; init; } = new();

    /// <summary>Why the tally beside the queue could not be read (it starts again), or null.</summary>
    public string? TallyProblem { get; init; }

    /// <summary>Bytes at the start of an oversized file that were not read (older events beyond the queue's cap).</summary>
    public long SkippedBytes { get; init; }

    /// <summary>The events in <see cref="SkippedBytes"/> (one a line): dropped, as the cap drops the oldest.</summary>
    public long SkippedEvents { get; init; }

    /// <summary>Events dropped because the queue was full: those counted before and those beyond the read limit.</summary>
    public long DroppedForSpace => Dropped + SkippedEvents;

    /// <summary>Why the file was not read at all (a pipe or a device in its place), or null.</summary>
    public string? Problem { get; init; }

    /// <summary>The file must be rewritten before anything is appended (a torn tail, unreadable lines, or no file to append to).</summary>
    internal bool NeedsRepair => TornTail || SkippedLines > 0 || SkippedBytes > 0 || Problem is not null;

    /// <summary>
    /// What was wrong with the file, in one line, or null when nothing was. A torn last line is left out: it is what
    /// a crash leaves, and the repair says nothing about it.
    /// </summary>
    public string? Damage()
    {
        if (Problem is not null) return Problem;
        var parts = new List<string>();
        if (SkippedBytes > 0) parts.Add($"the first {SkippedBytes} bytes ({SkippedEvents} events), beyond the queue's limit, were not read and count as dropped");
        if (SkippedLines > 0) parts.Add($"{SkippedLines} unreadable lines were skipped");
        if (TallyProblem is not null) parts.Add($"the level tally {TallyProblem}, so its counts start again");
        return parts.Count == 0 ? null : string.Join(", ", parts);
    }
}
