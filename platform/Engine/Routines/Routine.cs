namespace Platform;

/// <summary>A running timed routine: an iterator stepped once per frame by its host's engine.</summary>
public sealed class Routine : IWait
{
    internal Routine(Component host, IEnumerator<object?> body)
    {
        Host = host;
        Body = body;
    }

    public Component Host { get; }
    internal IEnumerator<object?> Body { get; }
    internal IWait? Current;
    internal int StartedFrame;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    bool IWait.KeepWaiting => !IsDone;
}
