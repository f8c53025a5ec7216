namespace Platform.Sdk;

/// <summary>The stage of a progression event: a level started, completed or failed.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
