namespace Platform.Sdk;

/// <summary>What a queued event is: a progression event, or the start or end of a session around them.</summary>
public enum QueuedEventKind
{
    Progression,
    SessionStart,
    SessionEnd,
}
