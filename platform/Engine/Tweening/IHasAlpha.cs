namespace Platform.Tweening;

/// <summary>Something with an opacity from 0 (invisible) to 1 (opaque) that a fade tween can drive.</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}
