namespace Platform.Sdk;

/// <summary>One queued progression event: its id, when it happened (UTC), its status, progression name and score.</summary>
public readonly record struct ProgressionRecord(string EventId, DateTime Time, ProgressionStatus Status, string Progression, int? Score);

/// <summary>What a queue file held: its readable events in order, how many lines were skipped, and past drops.</summary>
public sealed record ProgressionQueueContents(IReadOnlyList<ProgressionRecord> Records, int SkippedLines, bool TornTail, long Dropped)
{
    public static readonly ProgressionQueueContents Empty = new(Array.Empty<ProgressionRecord>(), 0, false, 0);

    /// <summary>The file must be rewritten before anything is appended (a torn tail or unreadable lines).</summary>
    internal bool NeedsRepair => TornTail || SkippedLines > 0;
}
