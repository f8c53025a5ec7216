namespace Platform.Tweening;

internal enum PlayState : byte { Free, Pending, Playing, Completed, Killed }

/// <summary>
/// What a single tween and a sequence share: one loop's duration, loop count and mode, ease, id, clock, target and
/// completion callback, and the time played so far. Instances are pooled by <see cref="TweenManager"/>; each reuse
/// bumps <see cref="Version"/> so that handles to the previous use stop referring to it.
/// </summary>
internal abstract class Playback
{
    // Frame steps of 1/60 summed in floating point land a hair short of or past a boundary; within this they count as on it.
    internal const double Epsilon = 1e-6;

    internal TweenManager Manager = null!;
    internal int Version;
    internal PlayState State;
    internal SequenceTimeline? Parent;
    internal bool Started;
    internal string? Id;
    internal Ease Ease;
    internal int Loops = 1;
    internal LoopMode LoopMode;
    internal bool Unscaled;
    internal float Duration;
    internal double Elapsed;
    internal EngineObject? Target;
    internal Action? OnComplete;

    internal bool IsRunning => State is PlayState.Pending or PlayState.Playing;

    internal bool TargetLost => Target is not null && Target.IsDestroyed;

    /// <summary>Length of all loops; infinite for endless loops.</summary>
    internal double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>Advances a top-level playback by one frame's time.</summary>
    internal void Advance(double deltaTime)
    {
        Elapsed += deltaTime;
        SeekTo(Elapsed);
    }

    /// <summary>
    /// Shows the state at <paramref name="time"/> seconds after the start (all loops counted) and completes once that
    /// reaches the end. Starts the playback first if it has not started: start values are read then, not when built.
    /// </summary>
    internal void SeekTo(double time)
    {
        if (!Started)
        {
            Started = true;
            Begin();
        }
        if (Duration <= 0f || time >= TotalDuration - Epsilon)
        {
            RenderEnd();
            Complete();
            return;
        }
        int loop = (int)Math.Floor((time + Epsilon) / Duration);
        double local = time - (double)loop * Duration;
        if (local < Epsilon) local = 0;
        Render(loop, (float)local);
    }

    private void Complete()
    {
        if (State is not PlayState.Playing) return;   // killed by its own last callback
        State = PlayState.Completed;
        if (OnComplete is { } done) Manager.RunCallback(done, this);
    }

    /// <summary>Reads start values; called once, on the first advance.</summary>
    protected abstract void Begin();

    /// <summary>Shows loop <paramref name="loop"/> (0-based) at <paramref name="localTime"/> in [0, Duration).</summary>
    protected abstract void Render(int loop, float localTime);

    /// <summary>Shows the final state: the end of the last loop.</summary>
    protected abstract void RenderEnd();

    /// <summary>Clears every setting for the next use from the pool.</summary>
    internal virtual void Clear()
    {
        Version++;
        State = PlayState.Free;
        Parent = null;
        Started = false;
        Id = null;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        Unscaled = false;
        Duration = 0f;
        Elapsed = 0;
        Target = null;
        OnComplete = null;
    }
}
