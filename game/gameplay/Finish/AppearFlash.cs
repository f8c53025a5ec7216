using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Larkspan.Game;

/// <summary>
/// A see-through shape that swells and fades once each time its object is shown: on the giant friend it marks the
/// moment the merged crowd becomes the giant, so the hand-over from the last friend to the giant reads as one event.
/// </summary>
public sealed class AppearFlash : Component
{
    [DataField] private MeshRenderer? _shape;
    public float FromScale = 0.5f;
    public float ToScale = 2.5f;
    public float Duration = 0.35f;
    public float StartAlpha = 0.7f;

    protected override void OnEnable()
    {
        var shape = _shape!;
        var tweens = Engine.Tweens;
        Transform.LocalScale = new Vector3(FromScale);
        shape.Color = shape.Color with { A = StartAlpha };
        tweens.Scale(Transform, new Vector3(ToScale), Duration).SetEase(Platform.Tweening.Ease.OutQuad);
        tweens.Float(() => shape.Color.A, a => shape.Color = shape.Color with { A = a }, 0f, Duration);
    }
}
