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
/// view moves on over the giant's head to the finish ball, where it would loom at the edge of the frame.
/// </summary>
public sealed class GiantCountLabel : Component
{
    [DataField] private FinishController? _finishController;
    [DataField] private Text? _count;

    /// <summary>Seconds the label stays at full size.</summary>
    public float ShowFor = 1.6f;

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
    }
}
