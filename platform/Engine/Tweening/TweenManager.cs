using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// Makes and runs tweens and sequences; reach it as <c>engine.Tweens</c>. <see cref="Engine.Step"/> advances it once
/// per frame, after the routines and late updates, on game time (or unscaled time for tweens that ask for it).
/// <para>Timing: a tween or sequence made at any point of a frame starts on the next tween update (the same frame's,
/// unless it was made during the tween update itself) and is advanced by that update's full delta time, so after k
/// frames of 1/60 s it has played k/60 s. Its start value is read when it starts, not when it is made.</para>
/// <para>Memory: tweens and sequences are pooled and the running ones kept in arrays, so advancing and remaking them
/// allocates nothing once the pools and arrays have grown to the game's needs; handles carry a version so a kept
/// handle never reaches a recycled tween.</para>
/// </summary>
public sealed class TweenManager
{
    /// <summary>The ease of a tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly Engine _engine;
    private readonly Stack<PropertyTween> _tweenPool = new();
    private readonly Stack<SequenceTimeline> _sequencePool = new();
    private Playback[] _running = new Playback[64];
    private int _runningCount;
    private Playback[] _pending = new Playback[64];
    private int _pendingCount;

    internal TweenManager(Engine engine) => _engine = engine;

    /// <summary>Top-level tweens and sequences made and not yet ended (steps inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _runningCount; i++) if (_running[i].IsRunning) n++;
            for (int i = 0; i < _pendingCount; i++) if (_pending[i] is { Parent: null, IsRunning: true }) n++;
            return n;
        }
    }

    /// <summary>Moves the transform's world position to <paramref name="target"/>.</summary>
    public Tween Move(Transform transform, Vector3 target, float duration) =>
        Make(transform, TweenChannel.Position, target, duration, relative: false);

    /// <summary>Moves the transform's world position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public Tween MoveBy(Transform transform, Vector3 offset, float duration) =>
        Make(transform, TweenChannel.Position, offset, duration, relative: true);

    /// <summary>Turns the local rotation toward the Euler angles (degrees) the shortest way (at most 180° per loop).</summary>
    public Tween Rotate(Transform transform, Vector3 eulerAngles, float duration) =>
        Make(transform, TweenChannel.LocalRotation, eulerAngles, duration, relative: false);

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public Tween Scale(Transform transform, Vector3 target, float duration) =>
        Make(transform, TweenChannel.LocalScale, target, duration, relative: false);

    /// <summary>Adds <paramref name="change"/> to the local scale it has when the tween starts.</summary>
    public Tween ScaleBy(Transform transform, Vector3 change, float duration) =>
        Make(transform, TweenChannel.LocalScale, change, duration, relative: true);

    /// <summary>Fades an alpha to <paramref name="target"/>; stops quietly if the alpha's owner is a destroyed engine object.</summary>
    public Tween Fade(IHasAlpha alpha, float target, float duration)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        var t = Acquire(TweenChannel.Alpha, new Vector3(target, 0, 0), duration);
        t.AlphaTarget = alpha;
        t.Target = alpha as EngineObject;
        return new Tween(t);
    }

    /// <summary>Tweens any float from its value at the start (read with <paramref name="getter"/>) to <paramref name="target"/>.</summary>
    public Tween Float(Func<float> getter, Action<float> setter, float target, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Acquire(TweenChannel.Float, new Vector3(target, 0, 0), duration);
        t.Getter = getter;
        t.Setter = setter;
        return new Tween(t);
    }

    /// <summary>An empty sequence; add its steps now, it starts on the next tween update.</summary>
    public Sequence CreateSequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceTimeline();
        s.Manager = this;
        s.Ease = Ease.Linear;
        s.State = PlayState.Pending;
        AddPending(s);
        return new Sequence(s);
    }

    /// <summary>
    /// Kills, without completing, every tween and sequence (top-level, not steps inside a sequence) with this id:
    /// values stay where they are and no callback runs. Returns how many were killed.
    /// </summary>
    public int Kill(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        int n = 0;
        for (int i = 0; i < _runningCount; i++) n += KillIfId(_running[i], id);
        for (int i = 0; i < _pendingCount; i++) if (_pending[i].Parent is null) n += KillIfId(_pending[i], id);
        return n;
    }

    private int KillIfId(Playback p, string id)
    {
        if (!p.IsRunning || !string.Equals(p.Id, id, StringComparison.Ordinal)) return 0;
        Kill(p);
        return 1;
    }

    /// <summary>Kills every tween and sequence.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _runningCount; i++) if (_running[i].IsRunning) Kill(_running[i]);
        for (int i = 0; i < _pendingCount; i++) if (_pending[i].IsRunning) Kill(_pending[i]);
    }

    // Only marks it: the arrays are compacted at the end of the tween update, so killing from a callback is safe.
    internal void Kill(Playback p) => p.State = PlayState.Killed;

    private Tween Make(Transform transform, TweenChannel channel, Vector3 value, float duration, bool relative)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Acquire(channel, value, duration);
        t.Transform = transform;
        t.Target = transform;
        t.Relative = relative;
        return new Tween(t);
    }

    private PropertyTween Acquire(TweenChannel channel, Vector3 end, float duration)
    {
        CheckDuration(duration, nameof(duration));
        var t = _tweenPool.Count > 0 ? _tweenPool.Pop() : new PropertyTween();
        t.Manager = this;
        t.Channel = channel;
        t.EndValue = end;
        t.Duration = duration;
        t.Ease = DefaultEase;
        t.State = PlayState.Pending;
        AddPending(t);
        return t;
    }

    private void AddPending(Playback p)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pendingCount * 2);
        _pending[_pendingCount++] = p;
    }

    internal static void CheckDuration(float seconds, string name)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A duration must be a finite number of seconds, 0 or more.");
    }

    internal static void CheckLoopCount(int count)
    {
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "A loop count must be at least 1, or -1 for endless loops.");
    }

    /// <summary>The tween update of a frame.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        // What was made since the last update starts now; steps of sequences are run by their sequence.
        for (int i = 0; i < _pendingCount; i++)
        {
            var p = _pending[i];
            _pending[i] = null!;
            if (p.Parent is not null || p.State == PlayState.Free) continue;
            if (p.State == PlayState.Pending)
            {
                p.State = PlayState.Playing;
                if (_runningCount == _running.Length) Array.Resize(ref _running, _runningCount * 2);
                _running[_runningCount++] = p;
            }
            else Release(p);
        }
        _pendingCount = 0;

        // Tweens made by callbacks below go to the pending list and start at the next update.
        int count = _runningCount;
        for (int i = 0; i < count; i++)
        {
            var p = _running[i];
            if (p.State != PlayState.Playing) continue;
            if (p.TargetLost)
            {
                p.State = PlayState.Killed;
                continue;
            }
            try { p.Advance(p.Unscaled ? unscaledDeltaTime : deltaTime); }
            catch (Exception ex)
            {
                p.State = PlayState.Killed;
                _engine.Log.Error($"Tween{Describe(p)} stopped", ex);
            }
        }

        // Keep the order of the rest: when two tweens drive the same value, the later one wins every frame.
        int kept = 0;
        for (int i = 0; i < _runningCount; i++)
        {
            var p = _running[i];
            if (p.State == PlayState.Playing) _running[kept++] = p;
            else Release(p);
        }
        Array.Clear(_running, kept, _runningCount - kept);
        _runningCount = kept;
    }

    private void Release(Playback p)
    {
        if (p is SequenceTimeline s)
        {
            s.ReleaseSteps(_tweenPool);
            s.Clear();
            _sequencePool.Push(s);
        }
        else
        {
            p.Clear();
            _tweenPool.Push((PropertyTween)p);
        }
    }

    /// <summary>Runs a completion or sequence callback; one that throws is logged and the tween plays on.</summary>
    internal void RunCallback(Action callback, Playback owner)
    {
        try { callback(); }
        catch (Exception ex)
        {
            _engine.Log.Error($"Tween callback{Describe(owner)} threw", ex);
        }
    }

    private static string Describe(Playback p)
    {
        var top = p.Parent ?? p;
        return top.Id is { Length: > 0 } id ? $" '{id}'" : "";
    }
}
