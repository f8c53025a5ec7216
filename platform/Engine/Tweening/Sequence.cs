namespace Platform.Tweening;

/// <summary>
/// A handle to a running sequence, made by <see cref="TweenManager.CreateSequence"/>. Build it whole in one go: it
/// plays by itself from the tween update after it was made, and no step can be added once it has begun.
/// <see cref="Append(Tween)"/> starts a tween when everything added before has ended; <see cref="Join(Tween)"/> starts
/// it with the step added just before (the first step of a sequence starts at 0); callbacks take no time.
/// Like <see cref="Tween"/>, the handle refers to nothing once the sequence has ended.
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceTimeline? _core;
    private readonly int _version;

    internal Sequence(SequenceTimeline core)
    {
        _core = core;
        _version = core.Version;
    }

    private SequenceTimeline Core => _core is not null && _core.Version == _version
        ? _core
        : throw new InvalidOperationException("This sequence has ended; its handle no longer refers to a sequence.");

    private SequenceTimeline Building
    {
        get
        {
            var c = Core;
            if (c.Started) throw new InvalidOperationException("A sequence is built before it first advances; this one is already playing.");
            return c;
        }
    }

    public bool IsActive => _core is not null && _core.Version == _version && _core.IsRunning;

    /// <summary>Length of one loop in seconds, as laid out so far.</summary>
    public float Duration
    {
        get
        {
            var c = Core;
            if (!c.Started) c.Layout();
            return c.Duration;
        }
    }

    /// <summary>Adds a tween that starts when everything added before it has ended.</summary>
    public Sequence Append(Tween tween) => Add(tween, join: false);

    /// <summary>Adds a tween that starts with the step added just before it (at 0 when it is the first).</summary>
    public Sequence Join(Tween tween) => Add(tween, join: true);

    private Sequence Add(Tween tween, bool join)
    {
        var seq = Building;
        var t = tween.Core;
        if (t.Parent is not null) throw new ArgumentException("This tween is already in a sequence.", nameof(tween));
        if (t.Started || t.State != PlayState.Pending) throw new ArgumentException("Only a tween that has neither started nor been killed can go into a sequence.", nameof(tween));
        if (t.Loops < 0) throw new ArgumentException("A tween that loops forever cannot go into a sequence: the sequence would never end.", nameof(tween));
        if (!ReferenceEquals(t.Manager, seq.Manager)) throw new ArgumentException("The tween belongs to another engine.", nameof(tween));
        t.Parent = seq;
        seq.Add(t, join);
        return this;
    }

    /// <summary>Adds a callback, run when everything added before it has ended; it takes no time.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Building.AddCallback(callback);
        return this;
    }

    /// <summary>Adds empty time after everything added so far.</summary>
    public Sequence AppendDelay(float seconds)
    {
        TweenManager.CheckDuration(seconds, nameof(seconds));
        Building.AddDelay(seconds);
        return this;
    }

    /// <summary>An ease over the sequence's whole time (its steps keep their own); linear unless set.</summary>
    public Sequence SetEase(Ease ease)
    {
        Core.Ease = ease;
        return this;
    }

    /// <summary>Plays the whole sequence <paramref name="count"/> times (-1: forever), each time from its start.</summary>
    public Sequence SetLoop(int count)
    {
        TweenManager.CheckLoopCount(count);
        Building.Loops = count;
        return this;
    }

    public Sequence SetId(string id)
    {
        Core.Id = id;
        return this;
    }

    /// <summary>Runs on unscaled time, steps included.</summary>
    public Sequence SetUnscaled(bool unscaled = true)
    {
        Core.Unscaled = unscaled;
        return this;
    }

    /// <summary>Stops quietly, without completing or running further callbacks, once <paramref name="target"/> is destroyed.</summary>
    public Sequence StopWhenDestroyed(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Core.Target = target;
        return this;
    }

    /// <summary>Called once after the last step; not when the sequence is killed or its target destroyed.</summary>
    public Sequence WhenComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Core.OnComplete += action;
        return this;
    }

    /// <summary>Stops the sequence and its steps where they are; no further callback runs.</summary>
    public void Kill()
    {
        if (IsActive) _core!.Manager.Kill(_core);
    }

    /// <summary>A wait for a routine: over once the sequence has completed or been killed (at once if it already has).</summary>
    public IWait WaitForCompletion() => IsActive ? new TweenWait(_core!) : TweenWait.Over;
}
