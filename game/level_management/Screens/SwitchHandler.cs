using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// A two-state switch: each click mirrors the knob to the other side of the centre, a little nearer to it as
/// <c>t</c> grows, and shows red for a knob on the left, green for one on the right. It stores nothing.
/// </summary>
public sealed class SwitchHandler : Component
{
    [DataField] private SceneObject? switchBtn;
    [DataField] private Texture? red;
    [DataField] private Texture? green;
    [DataField] private SceneObject? background;

    // Grows with every click and is never reset: from 0.5 on the knob no longer crosses the centre.
    private float t;

    [DataField] private float speed = 0.01f;

    public void OnSwitchButtonClicked()
    {
        var knob = switchBtn!.Transform;
        float x = knob.LocalPosition.X;
        t += speed * Engine.Time.DeltaTime;
        float x2 = -x + (x - -x) * Math.Clamp(t, 0f, 1f);
        knob.LocalPosition = new Vector3(x2, 0f, 0f);
        // Layout places user-interface objects by their offset, not their position, so the knob's offset follows.
        if (switchBtn.GetComponent<RectLayout>() is { } layout) layout.Offset = new Vector2(x2, 0f);
        var image = background!.GetComponent<RawImage>()!;
        if (x2 < 0) image.Texture = red;
        else if (x2 > 0) image.Texture = green;
    }
}
