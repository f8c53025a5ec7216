namespace Platform.Sdk;

/// <summary>How the sender paces itself: batch size, retry backoff, request timeout and the bound on the flush at quit.</summary>
public sealed record GameAnalyticsSenderOptions
{
    /// <summary>Events per request; halved while the collector answers that a request is too large.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>The first wait after a failure; each further failure doubles it up to <see cref="RetryCap"/>.</summary>
    public TimeSpan RetryBase { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan RetryCap { get; init; } = TimeSpan.FromSeconds(60);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long quitting may spend sending what is left; the rest waits for the next run.</summary>
    public TimeSpan FlushBound { get; init; } = TimeSpan.FromSeconds(2);
}
