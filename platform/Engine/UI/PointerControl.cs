using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Base of the controls that take the pointer (buttons, sliders, the joystick). The user-interface system finds the
/// top-most control under a press, gives it the pointer until the release, and calls, in this order:
/// <see cref="OnLayout"/> every layout pass; <see cref="OnPointerPress"/> once; <see cref="OnPointerDrag"/> every
/// frame while held; then either <see cref="OnPointerRelease"/> or, if the control was disabled, hidden or made
/// non-interactable meanwhile, <see cref="OnPointerCancel"/>. The global pointer state is never consumed: gameplay
/// still sees every press and release. Positions are window pixels.
/// </summary>
public abstract class PointerControl : Component
{
    /// <summary>A control that is not interactable ignores presses but still hides what lies below it.</summary>
    public bool Interactable = true;

    internal int LayoutPass;
    internal bool GroupInteractable = true;

    /// <summary>The control's rectangle in window pixels, from the latest layout pass.</summary>
    public UiRect Rect { get; private set; }

    /// <summary>Window pixels per reference unit at this control, from the latest layout pass.</summary>
    public Vector2 Unit { get; private set; } = Vector2.One;

    /// <summary>Its own flag and every enclosing canvas group allow interaction.</summary>
    public bool IsInteractable => Interactable && GroupInteractable;

    /// <summary>The pointer went down on this control and has not been released.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The pointer rests over this control without being held elsewhere (a mouse hover on the desktop).</summary>
    public bool IsHovered { get; private set; }

    internal void SetLayout(UiRect rect, Vector2 unit, bool groupInteractable, int pass)
    {
        Rect = rect;
        Unit = unit;
        GroupInteractable = groupInteractable;
        LayoutPass = pass;
        OnLayout();
    }

    internal void Press(Vector2 position) { IsPressed = true; OnPointerPress(position); }

    internal void Release(Vector2 position) { IsPressed = false; OnPointerRelease(position, Rect.Contains(position)); }

    internal void Cancel() { IsPressed = false; OnPointerCancel(); }

    internal void SetHovered(bool hovered) => IsHovered = hovered;

    /// <summary>After this control's rectangle is known in a layout pass, before its children are laid out.</summary>
    protected internal virtual void OnLayout() { }

    protected internal virtual void OnPointerPress(Vector2 position) { }

    protected internal virtual void OnPointerDrag(Vector2 position) { }

    /// <summary>The pointer came up; <paramref name="inside"/> tells whether over this control's rectangle.</summary>
    protected internal virtual void OnPointerRelease(Vector2 position, bool inside) { }

    protected internal virtual void OnPointerCancel() { }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        if (IsPressed) Engine?.UI.CancelCapture(this);
    }
}
