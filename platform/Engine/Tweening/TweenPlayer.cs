using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// A tween written in scene data: it starts each time the component is enabled (on the next tween update) and is
/// killed when the component is disabled, so an object switched off and on again does not stack tweens.
/// A needle swinging about its local z axis until something kills "PowerMeter":
/// <code>{ "type": "TweenPlayer", "Property": "LocalRotation", "From": [0, 0, -60], "To": [0, 0, 60], "Duration": 1,
///   "Ease": "InOutSine", "LoopMode": "Yoyo", "Loops": -1, "TweenId": "PowerMeter" }</code>
/// </summary>
public sealed class TweenPlayer : Component
{
    public TweenProperty Property = TweenProperty.Position;

    /// <summary>Start value for position, rotation (Euler degrees) and scale; unused when <see cref="FromCurrent"/>.</summary>
    public Vector3 From;

    /// <summary>End value for position, rotation (Euler degrees) and scale.</summary>
    public Vector3 To;

    public float FromAlpha;
    public float ToAlpha = 1f;

    /// <summary>Start from the value the property has when the tween starts, not from <see cref="From"/> / <see cref="FromAlpha"/>.</summary>
    public bool FromCurrent;

    /// <summary>One loop, in seconds.</summary>
    public float Duration = 1f;

    public Ease Ease = TweenManager.DefaultEase;
    public LoopMode LoopMode = LoopMode.Restart;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops = 1;

    /// <summary>Id for <see cref="TweenManager.Kill(string)"/>; empty for none. (A component's "id" in data is its reference id.)</summary>
    public string TweenId = "";

    /// <summary>Run on unscaled time, through pauses.</summary>
    public bool Unscaled;

    private Tween _tween;

    /// <summary>The tween started at the last enable; it may have ended.</summary>
    public Tween Tween => _tween;

    protected internal override void OnEnable()
    {
        if (EngineOrNull is not { } engine) return;
        if (!(Duration >= 0) || float.IsInfinity(Duration))
            throw new InvalidOperationException($"TweenPlayer on '{Name}': duration must be 0 or more seconds, got {Duration}.");
        if (Loops == 0 || Loops < -1)
            throw new InvalidOperationException($"TweenPlayer on '{Name}': loops must be at least 1, or -1 for forever, got {Loops}.");
        var tweens = engine.Tweens;
        _tween = Property switch
        {
            TweenProperty.Position => tweens.Move(Transform, To, Duration),
            TweenProperty.LocalRotation => tweens.Rotate(Transform, To, Duration),
            TweenProperty.LocalScale => tweens.Scale(Transform, To, Duration),
            _ => tweens.Fade(FindAlpha(), ToAlpha, Duration),
        };
        if (!FromCurrent)
        {
            if (Property == TweenProperty.Alpha) _tween.StartFrom(FromAlpha);
            else _tween.StartFrom(From);
        }
        _tween.SetEase(Ease).SetLoop(Loops, LoopMode).SetUnscaled(Unscaled).StopWhenDestroyed(this);
        if (TweenId.Length > 0) _tween.SetId(TweenId);
    }

    protected internal override void OnDisable() => _tween.Kill();

    private IHasAlpha FindAlpha() => SceneObject.GetComponent<IHasAlpha>()
        ?? throw new InvalidOperationException($"TweenPlayer on '{Name}' tweens Alpha, but the object has no component with an alpha.");
}
