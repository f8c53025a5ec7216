namespace Platform;

/// <summary>
/// The waits a routine can yield. Yielding null waits one frame. Every wait is first tested on the frame after
/// the yield, so even a zero-second wait resumes on the next frame. A timed wait starts counting when its routine
/// yields it, on the clock of the engine running that routine.
/// </summary>
public static class Wait
{
    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static IWait Seconds(float seconds) => new TimedWait(seconds, unscaled: false);

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static IWait RealSeconds(float seconds) => new TimedWait(seconds, unscaled: true);

    /// <summary>Until the condition holds; tested once per frame.</summary>
    public static IWait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>While the condition holds; tested once per frame.</summary>
    public static IWait While(Func<bool> condition) => new UntilWait(() => !condition());

    /// <summary>Seconds of game or real time, counted from <see cref="Begin"/>; waiting until then.</summary>
    internal sealed class TimedWait(float seconds, bool unscaled) : IWait
    {
        private Time? _time;
        private double _end;

        internal void Begin(Time time)
        {
            _time = time;
            _end = Now(time) + seconds;
        }

        private double Now(Time time) => unscaled ? time.RealTimeSinceStartup : time.TimeSinceStart;

        public bool KeepWaiting => _time is null || Now(_time) < _end - 1e-9;
    }

    private sealed class UntilWait(Func<bool> condition) : IWait
    {
        public bool KeepWaiting => !condition();
    }
}
