using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// A handle to one running tween, made by the <see cref="TweenManager"/> (for example
/// <c>engine.Tweens.Move(transform, target, 1f).SetEase(Ease.OutBounce)</c>). The tween starts by itself on the tween
/// update after it was made and reads its start value then. Settings go in before that; once the tween has ended its
/// handle refers to nothing (<see cref="IsActive"/> is false, <see cref="Kill"/> does nothing, settings throw), so a
/// kept handle can never reach a pooled tween's next use.
/// </summary>
public readonly struct Tween
{
    private readonly PropertyTween? _core;
    private readonly int _version;

    internal Tween(PropertyTween core)
    {
        _core = core;
        _version = core.Version;
    }

    internal PropertyTween Core => _core is not null && _core.Version == _version
        ? _core
        : throw new InvalidOperationException("This tween has ended; its handle no longer refers to a tween.");

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => _core is not null && _core.Version == _version && _core.IsRunning;

    /// <summary>One loop's length in seconds.</summary>
    public float Duration => Core.Duration;

    public string? Id => Core.Id;

    /// <summary>The easing curve of every loop; <see cref="TweenManager.DefaultEase"/> unless set.</summary>
    public Tween SetEase(Ease ease)
    {
        Core.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: forever) in the given mode.</summary>
    public Tween SetLoop(int count, LoopMode mode = LoopMode.Restart)
    {
        TweenManager.CheckLoopCount(count);
        var c = Core;
        c.Loops = count;
        c.LoopMode = mode;
        return this;
    }

    /// <summary>A name that <see cref="TweenManager.Kill(string)"/> finds it by.</summary>
    public Tween SetId(string id)
    {
        Core.Id = id;
        return this;
    }

    /// <summary>Runs on unscaled time, so a time scale of 0 does not stop it (ignored inside a sequence).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Core.Unscaled = unscaled;
        return this;
    }

    /// <summary>Starts from this value instead of the value at the start (for rotations: Euler degrees).</summary>
    public Tween StartFrom(Vector3 value)
    {
        var c = Core;
        c.StartValue = value;
        c.HasStartValue = true;
        return this;
    }

    /// <summary>Starts an alpha or float tween from this value instead of the value at the start.</summary>
    public Tween StartFrom(float value) => StartFrom(new Vector3(value, 0, 0));

    /// <summary>Stops quietly, without completing, once <paramref name="target"/> is destroyed.</summary>
    public Tween StopWhenDestroyed(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Core.Target = target;
        return this;
    }

    /// <summary>Called once when the tween completes; not when it is killed or its target is destroyed.</summary>
    public Tween WhenComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Core.OnComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is, without completing it. Does nothing once it has ended.</summary>
    public void Kill()
    {
        if (IsActive) _core!.Manager.Kill(_core);
    }

    /// <summary>A wait for a routine: over once the tween has completed or been killed (at once if it already has).</summary>
    public IWait WaitForCompletion() => IsActive ? new TweenWait(_core!) : TweenWait.Over;
}
