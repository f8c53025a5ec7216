using System.Globalization;
using System.Numerics;
using Larkspan.Brisel.Common.EventBus;
using Platform;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>The score-ball text of the finish: pulses and counts down by one for every ball fed into the finish ball.</summary>
public sealed class TextEffectScripts : Component
{
    [DataField] private Text? ScoreBallText;

    protected override void OnEnable() => EventBus<BallDropedEvent>.AddListener(OnBallDroped);

    protected override void OnDisable() => EventBus<BallDropedEvent>.RemoveListener(OnBallDroped);

    private void OnBallDroped(object sender, BallDropedEvent e)
    {
        var tweens = Engine.Tweens;
        tweens.CreateSequence()
            .Join(tweens.Scale(Transform, new Vector3(0.9f), 0.1f))
            .Append(tweens.Scale(Transform, new Vector3(0.7f), 0.1f));
        int left = int.Parse(ScoreBallText!.Content, NumberStyles.Integer, CultureInfo.InvariantCulture) - 1;
        ScoreBallText.Content = left.ToString(CultureInfo.InvariantCulture);
    }
}
