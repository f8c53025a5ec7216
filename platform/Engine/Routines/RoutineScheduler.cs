namespace Platform;

/// <summary>
/// Steps timed routines. A routine's first step runs inside <see cref="Start"/>; after that each routine resumes
/// at most once per frame, at the routine phase (after the update phase), when its wait is over.
/// A routine stops when its host is disabled, deactivated or destroyed; a host that survives scene loads keeps
/// its routines running across them.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public Routine Start(Component host, IEnumerator<object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(host, body) { StartedFrame = _engine.Time.FrameCount };
        if (!host.Live)
        {
            _engine.Log.Warning($"Routine not started: '{host.Name}' ({host.GetType().Name}) is inactive.");
            r.IsDone = true;
            return r;
        }
        _running.Add(r);
        Advance(r);
        return r;
    }

    // Stopping only marks the routine; the routine phase drops done routines, so stopping inside a step is safe.
    public void Stop(Routine routine) => routine.IsDone = true;

    public void StopAll(Component host)
    {
        foreach (var r in _running)
            if (r.Host == host) r.IsDone = true;
    }

    /// <summary>The routine phase of a frame.</summary>
    internal void Tick()
    {
        int frame = _engine.Time.FrameCount;
        // Routines started during this pass wait for the next frame.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.StartedFrame == frame) continue;
            if (r.Current is { KeepWaiting: true }) continue;
            Advance(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext()) { r.IsDone = true; return; }
            r.Current = r.Body.Current switch
            {
                null => null,
                IWait w => w,
                var other => throw new InvalidOperationException($"A routine yielded {other.GetType().Name}; yield null or an IWait."),
            };
        }
        catch (Exception ex)
        {
            r.IsDone = true;
            _engine.ReportException(r.Host, "routine", ex);
        }
    }
}
