namespace Platform.Tweening;

/// <summary>
/// Easing curves: how a tween's progress (0 to 1 over its duration) maps to the share of its change.
/// "In" starts slowly, "Out" ends slowly, "InOut" does both. Back and elastic overshoot; bounce settles in hops.
/// Single tweens default to <see cref="TweenManager.DefaultEase"/>; sequences default to <see cref="Linear"/>.
/// </summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
