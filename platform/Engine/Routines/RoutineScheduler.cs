namespace Platform;

/// <summary>
/// Steps timed routines. A routine's first step runs inside <see cref="Start"/>; after that each routine resumes
/// at most once per frame, at the routine phase (after the update phase), when its wait is over.
/// A routine stops when its host's object is deactivated or destroyed, or the host itself is destroyed; a host that
/// is merely disabled keeps its routines (a state that ends does not cut short what it started), and a host that
/// survives scene loads keeps them running across those.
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
        if (!CanHost(host))
        {
            _engine.Log.Warning($"Routine not started: '{host.Name}' ({host.GetType().Name}) is inactive.");
            r.IsDone = true;
            return r;
        }
        _running.Add(r);
        host.RoutineCount++;
        Advance(r);
        return r;
    }

    // Stopping only marks the routine; the routine phase drops done routines, so stopping inside a step is safe.
    public void Stop(Routine routine) => routine.IsDone = true;

    public void StopAll(Component host)
    {
        if (host.RoutineCount == 0) return;
        foreach (var r in _running)
            if (r.Host == host) r.IsDone = true;
    }

    /// <summary>Whether routines may run on <paramref name="host"/>: its object is active and neither is being destroyed.</summary>
    internal static bool CanHost(Component host) =>
        !host.IsDestroyed && !host.Destroying && host.SceneObjectOrNull is { ActiveInHierarchy: true, Destroying: false, Scene: not null };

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
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone) r.Host.RoutineCount--;
            else _running[w++] = r;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    private Wait.TimedWait Begin(Wait.TimedWait wait)
    {
        wait.Begin(_engine.Time);
        return wait;
    }

    private void Advance(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext()) { r.IsDone = true; return; }
            r.Current = r.Body.Current switch
            {
                null => null,
                Wait.TimedWait t => Begin(t),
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
