namespace Platform;

/// <summary>An operation that completes on a later frame; a routine can yield it to wait.</summary>
public sealed class AsyncOperation : IWait
{
    public bool IsDone { get; internal set; }

    /// <summary>Set when the operation ended without doing its work (for example a scene file failed to load).</summary>
    public string? Error { get; internal set; }

    bool IWait.KeepWaiting => !IsDone;
}
