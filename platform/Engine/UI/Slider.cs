using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A horizontal value from 0 (left) to 1 (right), set by pressing and dragging along the slider's rectangle.
/// Each layout pass stretches <see cref="Fill"/> from the left edge to the value and moves <see cref="Handle"/>'s
/// anchors to it, so the renderer draws them as plain images.
/// </summary>
public sealed class Slider : PointerControl
{
    [DataField] private float value;

    /// <summary>Called with the new value whenever it changes.</summary>
    public Callback<float> OnValueChanged = new();

    /// <summary>Optional child image whose right anchor follows the value.</summary>
    public RectLayout? Fill;

    /// <summary>Optional child whose horizontal anchors follow the value.</summary>
    public RectLayout? Handle;

    public float Value
    {
        get => value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    protected internal override void OnLayout()
    {
        // Data and direct writes bypass the setter.
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (Fill.IsAlive())
        {
            Fill.AnchorMin.X = 0f;
            Fill.AnchorMax.X = value;
        }
        if (Handle.IsAlive())
        {
            Handle.AnchorMin.X = value;
            Handle.AnchorMax.X = value;
        }
    }

    protected internal override void OnPointerPress(Vector2 position) => SetFromPointer(position);

    protected internal override void OnPointerDrag(Vector2 position) => SetFromPointer(position);

    private void SetFromPointer(Vector2 position)
    {
        if (!IsInteractable || Rect.Width <= 0) return;
        Value = (position.X - Rect.X) / Rect.Width;
    }
}
