using System.Numerics;

namespace Platform.Tweening;

/// <summary>What a single tween drives.</summary>
internal enum TweenChannel : byte { Position, LocalRotation, LocalScale, Alpha, Float }

/// <summary>
/// A single tween of one value: a transform's world position, local rotation or local scale, an alpha, or a float
/// through a getter and a setter. Every kind is written as start + change × s, where s is the eased progress plus,
/// for incremental loops, the number of loops already played; so loops need no state of their own.
/// </summary>
internal sealed class PropertyTween : Playback
{
    internal TweenChannel Channel;
    internal Transform? Transform;
    internal IHasAlpha? AlphaTarget;
    internal Func<float>? Getter;
    internal Action<float>? Setter;

    // As given: the end value (the change, when relative; rotations are never relative) and an optional fixed
    // start value. Rotations in Euler degrees.
    internal Vector3 EndValue;
    internal Vector3 StartValue;
    internal bool HasStartValue;
    internal bool Relative;

    // Read at the first advance.
    private Vector3 _from;
    private Vector3 _change;
    private Quaternion _fromRotation;
    private Vector3 _axis;
    private float _angle;

    protected override void Begin()
    {
        if (Channel == TweenChannel.LocalRotation)
        {
            _fromRotation = HasStartValue ? Euler.ToQuaternion(StartValue) : Transform!.LocalRotation;
            var delta = Quaternion.Normalize(Quaternion.Inverse(_fromRotation) * Euler.ToQuaternion(EndValue));
            // q and -q are the same rotation; the one with w >= 0 turns through at most 180°, the shortest way.
            if (delta.W < 0) delta = -delta;
            float sin = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            _angle = 2f * MathF.Atan2(sin, delta.W);
            _axis = sin > 1e-7f ? new Vector3(delta.X, delta.Y, delta.Z) / sin : Vector3.UnitX;
            return;
        }
        _from = HasStartValue ? StartValue : Read();
        _change = Relative ? EndValue : EndValue - _from;
    }

    private Vector3 Read() => Channel switch
    {
        TweenChannel.Position => Transform!.Position,
        TweenChannel.LocalScale => Transform!.LocalScale,
        TweenChannel.Alpha => new Vector3(AlphaTarget!.Alpha, 0, 0),
        _ => new Vector3(Getter!(), 0, 0),
    };

    protected override void Render(int loop, float localTime)
    {
        float p = localTime / Duration;
        float s = LoopMode switch
        {
            LoopMode.Yoyo when (loop & 1) == 1 => Easing.Evaluate(Ease, 1f - p),
            LoopMode.Incremental => loop + Easing.Evaluate(Ease, p),
            _ => Easing.Evaluate(Ease, p),
        };
        Apply(s);
    }

    protected override void RenderEnd()
    {
        int loops = Loops < 0 ? 1 : Loops;
        float s = LoopMode switch
        {
            LoopMode.Yoyo => (loops & 1) == 1 ? 1f : 0f,
            LoopMode.Incremental => loops,
            _ => 1f,
        };
        Apply(s);
    }

    private void Apply(float s)
    {
        switch (Channel)
        {
            case TweenChannel.Position: Transform!.Position = _from + _change * s; break;
            case TweenChannel.LocalScale: Transform!.LocalScale = _from + _change * s; break;
            case TweenChannel.LocalRotation:
                Transform!.LocalRotation = _fromRotation * Quaternion.CreateFromAxisAngle(_axis, _angle * s);
                break;
            case TweenChannel.Alpha: AlphaTarget!.Alpha = _from.X + _change.X * s; break;
            default: Setter!(_from.X + _change.X * s); break;
        }
    }

    internal override void Clear()
    {
        base.Clear();
        Transform = null;
        AlphaTarget = null;
        Getter = null;
        Setter = null;
        HasStartValue = false;
        Relative = false;
    }
}
