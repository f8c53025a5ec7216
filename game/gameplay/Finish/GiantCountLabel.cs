using System.Globalization;
using System.Numerics;
using Larkspan.Game.Core;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>
/// The number the giant friend carries over its head: how many friends merged into it, written when the giant is
/// shown (the merge has counted them by then). It pops in, stays while the giant grows, then shrinks away before the
/// view has moved on to the finish ball; while the view passes close over the giant's head on its way there, the
/// label fades, so it never looms across the frame.
/// </summary>
public sealed class GiantCountLabel : Component, ILateUpdatable
{
    [DataField] private FinishController? _finishController;
    [DataField] private Text? _count;
    [DataField] private CanvasGroup? _fade;

    /// <summary>Distances from the view at which the label is gone and fully shown.</summary>
    public float NearFade = 5f;
    public float FarFade = 8f;

    /// <summary>Seconds the label stays at full size.</summary>
    public float ShowFor = 1.1f;

    protected override void OnEnable()
    {
        _count!.Content = _finishController!.FriendCount.ToString(CultureInfo.InvariantCulture);
        var tweens = Engine.Tweens;
        Transform.LocalScale = new Vector3(0.4f);
        tweens.CreateSequence()
            .Append(tweens.Scale(Transform, Vector3.One, 0.35f).SetEase(Ease.OutBack))
            .AppendDelay(ShowFor)
            .Append(tweens.Scale(Transform, Vector3.Zero, 0.25f).SetEase(Ease.InBack))
            .StopWhenDestroyed(this);
        OnLateUpdate();
    }

    public void OnLateUpdate()
    {
        float d = Vector3.Distance(Engine.Cameras.Output.Position, Transform.Position);
        _fade!.Alpha = Math.Clamp((d - NearFade) / (FarFade - NearFade), 0f, 1f);
    }
}
