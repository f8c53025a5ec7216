namespace Platform.Sdk;

/// <summary>How the sender paces itself: batch size and interval, retry backoff, request deadline and the bound on the flush at quit.</summary>
public sealed record GameAnalyticsSenderOptions
{
    /// <summary>Events per request; halved while the collector answers that a request is too large.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>
    /// How long level events gather before they are sent together. A session's start or end, a full batch and the
    /// flush at quit go at once.
    /// </summary>
    public TimeSpan BatchInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The first wait after a failure; each further failure doubles it up to <see cref="RetryCap"/>.</summary>
    public TimeSpan RetryBase { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan RetryCap { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The deadline of one exchange with the collector, from the request to the answer's last byte.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long quitting may spend sending what is left; the rest waits for the next run.</summary>
    public TimeSpan FlushBound { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>A server clock further than this from the computer's is taken for a wrong one and not used.</summary>
    public TimeSpan MaxClockOffset { get; init; } = TimeSpan.FromDays(1);
}
