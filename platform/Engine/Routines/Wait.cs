namespace Platform;

/// <summary>
/// The waits a routine can yield. Yielding null waits one frame. Every wait is first tested on the frame after
/// the yield, so even a zero-second wait resumes on the next frame.
/// </summary>
public static class Wait
{
    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static IWait Seconds(float seconds) => new GameSeconds(Engine.Current.Time, seconds);

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static IWait RealSeconds(float seconds) => new RealSecondsWait(Engine.Current.Time, seconds);

    /// <summary>Until the condition holds; tested once per frame.</summary>
    public static IWait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>While the condition holds; tested once per frame.</summary>
    public static IWait While(Func<bool> condition) => new UntilWait(() => !condition());

    private sealed class GameSeconds(Time time, float seconds) : IWait
    {
        private readonly double _end = time.TimeSinceStart + seconds;
        public bool KeepWaiting => time.TimeSinceStart < _end - 1e-9;
    }

    private sealed class RealSecondsWait(Time time, float seconds) : IWait
    {
        private readonly double _end = time.RealTimeSinceStartup + seconds;
        public bool KeepWaiting => time.RealTimeSinceStartup < _end - 1e-9;
    }

    private sealed class UntilWait(Func<bool> condition) : IWait
    {
        public bool KeepWaiting => !condition();
    }
}
