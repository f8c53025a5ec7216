using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// Opacity and interactivity for an object and everything under it: alphas of nested groups multiply, and a group
/// that is not interactable takes its controls out of hit-testing, so presses fall through to what lies below.
/// </summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    [field: DataField]
    public float Alpha { get; set; } = 1f;

    public bool Interactable = true;
}
