using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// A tween written in scene data: it starts each time the component is enabled (on the next tween update) and is
/// killed when the component is disabled, so an object switched off and on again does not stack tweens.
/// A needle swinging about its local z axis until something kills "PowerMeter":
/// <code>{ "type": "TweenPlayer", "property": "LocalRotation", "from": [0, 0, -60], "to": [0, 0, 60], "duration": 1,
///   "ease": "InOutSine", "loopType": "Yoyo", "loops": -1, "tweenId": "PowerMeter" }</code>
/// </summary>
public sealed class TweenPlayer : Component
{
    public TweenProperty property = TweenProperty.Position;

    /// <summary>Start value for position, rotation (Euler degrees) and scale; unused when <see cref="fromCurrent"/>.</summary>
    public Vector3 from;

    /// <summary>End value for position, rotation (Euler degrees) and scale.</summary>
    public Vector3 to;

    public float fromAlpha;
    public float toAlpha = 1f;

    /// <summary>Start from the value the property has when the tween starts, not from <see cref="from"/> / <see cref="fromAlpha"/>.</summary>
    public bool fromCurrent;

    /// <summary>One loop, in seconds.</summary>
    public float duration = 1f;

    public Ease ease = TweenManager.DefaultEase;
    public LoopMode loopType = LoopMode.Restart;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int loops = 1;

    /// <summary>Id for <see cref="TweenManager.Kill(string)"/>; empty for none. (A component's "id" in data is its reference id.)</summary>
    public string tweenId = "";

    /// <summary>Run on unscaled time, through pauses.</summary>
    public bool unscaled;

    private Tween _tween;

    /// <summary>The tween started at the last enable; it may have ended.</summary>
    public Tween Tween => _tween;

    protected internal override void OnEnable()
    {
        if (Engine is not { } engine) return;
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new InvalidOperationException($"TweenPlayer on '{Name}': duration must be 0 or more seconds, got {duration}.");
        if (loops == 0 || loops < -1)
            throw new InvalidOperationException($"TweenPlayer on '{Name}': loops must be at least 1, or -1 for forever, got {loops}.");
        var tweens = engine.Tweens;
        _tween = property switch
        {
            TweenProperty.Position => tweens.Move(Transform, to, duration),
            TweenProperty.LocalRotation => tweens.Rotate(Transform, to, duration),
            TweenProperty.LocalScale => tweens.Scale(Transform, to, duration),
            _ => tweens.Fade(FindAlpha(), toAlpha, duration),
        };
        if (!fromCurrent)
        {
            if (property == TweenProperty.Alpha) _tween.StartFrom(fromAlpha);
            else _tween.StartFrom(from);
        }
        _tween.SetEase(ease).SetLoop(loops, loopType).SetUnscaled(unscaled).StopWhenDestroyed(this);
        if (tweenId.Length > 0) _tween.SetId(tweenId);
    }

    protected internal override void OnDisable() => _tween.Kill();

    private IHasAlpha FindAlpha() => SceneObject.GetComponent<IHasAlpha>()
        ?? throw new InvalidOperationException($"TweenPlayer on '{Name}' tweens Alpha, but the object has no component with an alpha.");
}
