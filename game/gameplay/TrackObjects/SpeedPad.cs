using System.Numerics;
using Platform;
using Platform.Data;
using Platform.Physics;

namespace Larkspan.Game;

/// <summary>
/// A pad on the track that changes the run's pace for a while: above 1 a speed pad, below 1 a slow patch. The first
/// member over it changes the pace once for the whole crowd; the pace then returns to the level's speed on its own.
/// </summary>
public sealed class SpeedPad : Component
{
    /// <summary>What the run's forward speed is multiplied by, and for how many seconds.</summary>
    [DataField(Min = 0.2, Max = 3)] private float factor = 1.5f;
    [DataField(Min = 0.1, Max = 10)] private float duration = 1.5f;

    /// <summary>The marks on the pad, which swell when it is taken.</summary>
    [DataField] private Transform? marks;

    private bool _taken;

    public float Factor { get => factor; internal set => factor = value; }
    public float Duration { get => duration; internal set => duration = value; }

    /// <summary>Whether the crowd has run over it.</summary>
    public bool Taken => _taken;

    public void Touched(FriendScripts member)
    {
        if (_taken || member.playerListScript?.Run is not { } run) return;
        _taken = true;
        // The other members' contacts, queued in the same step too, neither change the pace again nor sound.
        if (GetComponent<Collider>() is { } trigger) trigger.Enabled = false;
        run.Pace.Change(factor, duration);
        if (marks.IsAlive())
        {
            var tweens = Engine.Tweens;
            var rest = marks.LocalScale;
            tweens.CreateSequence()
                .Join(tweens.Scale(marks, rest * 1.3f, 0.08f))
                .Append(tweens.Scale(marks, rest, 0.25f))
                .StopWhenDestroyed(this);
        }
    }
}
