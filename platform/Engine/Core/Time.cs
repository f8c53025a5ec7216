namespace Platform;

/// <summary>
/// Frame timing. Game time is scaled by <see cref="TimeScale"/>; unscaled and real time are not.
/// A frame longer than <see cref="MaxDeltaTime"/> counts as that long, so one hitch cannot snowball.
/// </summary>
public sealed class Time
{
    private double _lastReal;
    private double _time;
    private double _unscaledTime;

    /// <summary>Game seconds since the previous frame (scaled, clamped).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame without the time scale (clamped).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scale of game time; 0 pauses everything that runs on game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }
    private float _timeScale = 1f;

    /// <summary>Game seconds since start (scaled).</summary>
    public double TimeSinceStart => _time;

    public double UnscaledTimeSinceStart => _unscaledTime;

    /// <summary>Real seconds since start, unaffected by the time scale or clamping.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public float MaxDeltaTime { get; set; } = 0.1f;

    internal void BeginFrame(double realNow)
    {
        double raw = Math.Max(0, realNow - _lastReal);
        _lastReal = realNow;
        RealTimeSinceStartup = realNow;
        float clamped = (float)Math.Min(raw, MaxDeltaTime);
        UnscaledDeltaTime = clamped;
        DeltaTime = clamped * _timeScale;
        _unscaledTime += clamped;
        _time += DeltaTime;
        FrameCount++;
    }
}
