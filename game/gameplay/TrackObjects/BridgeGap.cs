using System.Numerics;
using Platform;
using Platform.Data;
using Platform.Tweening;

namespace Larkspan.Game;

/// <summary>
/// A stretch where the track is missing but for a narrow bridge: from where the piece stands, <see cref="length"/>
/// along, the bridge <see cref="width"/> wide centred on the piece's x. A member whose middle runs off the bridge
/// falls and is lost. The drop either side is a trigger that begins <see cref="grace"/> beyond the bridge's edge
/// (about half a member's trigger), laid out here at the start from these fields alone, with the holes' look.
/// </summary>
public sealed class BridgeGap : Component
{
    [DataField(Min = 1, Max = 40)] private float length = 8f;
    [DataField(Min = 0.6, Max = 9)] private float width = 2.4f;
    [DataField(Min = 0, Max = 1)] private float grace = 0.25f;

    /// <summary>Half the track's width, from its middle (x 0) to the inside of either edge.</summary>
    [DataField(Min = 1, Max = 20)] private float trackHalfWidth = 5f;

    /// <summary>The drops (tagged, with a trigger each), the holes that show them, and the bridge, each a unit box laid out here.</summary>
    [DataField(Required = true)] private Transform? dropLeft;
    [DataField(Required = true)] private Transform? dropRight;
    [DataField] private Transform? holeLeft, holeRight, bridge;

    /// <summary>The figure that is seen falling in a lost member's place (the member itself goes at once).</summary>
    [DataField] private Template? faller;
    [DataField(Min = 0.1, Max = 3)] private float fallTime = 0.7f;

    public float Length { get => length; internal set => length = value; }
    public float Width { get => width; internal set => width = value; }

    protected override void OnStart()
    {
        float x = Transform.Position.X;
        // Across in the piece's own frame: the track's inside runs from -half - x to half - x.
        float left = -trackHalfWidth - x, right = trackHalfWidth - x, edge = width / 2f;
        Lay(dropLeft, left, -edge - grace);
        Lay(dropRight, edge + grace, right);
        Lay(holeLeft, left, -edge);
        Lay(holeRight, edge, right);
        if (bridge.IsAlive())
        {
            var s = bridge.LocalScale;
            bridge.LocalPosition = new Vector3(0f, bridge.LocalPosition.Y, length / 2f);
            bridge.LocalScale = new Vector3(width, s.Y, length + 0.6f);
        }
    }

    // A unit box stretched over [from, to] across and the whole length along; one with no room left goes.
    private void Lay(Transform? t, float from, float to)
    {
        if (!t.IsAlive()) return;
        if (to - from < 0.05f)
        {
            t.SceneObject.SetActive(false);
            return;
        }
        t.LocalPosition = new Vector3((from + to) / 2f, t.LocalPosition.Y, length / 2f);
        t.LocalScale = new Vector3(to - from, t.LocalScale.Y, length);
    }

    /// <summary>A member ran off the bridge: it is lost, and a figure in its place drops into the hole.</summary>
    public void Fell(FriendScripts member)
    {
        if (faller is not null)
        {
            var t = member.Transform;
            var figure = Engine.Instantiate(faller, t.Position, t.Rotation);
            var tweens = Engine.Tweens;
            float side = MathF.Sign(t.Position.X - Transform.Position.X);
            tweens.CreateSequence()
                .Join(tweens.MoveBy(figure.Transform, new Vector3(side * 0.8f, -7f, 1.5f), fallTime).SetEase(Ease.InQuad))
                .Join(tweens.Rotate(figure.Transform, new Vector3(70f, 0f, -side * 120f), fallTime))
                .AppendCallback(() => figure.Destroy())
                .StopWhenDestroyed(figure);
        }
        member.Lose();
    }
}
