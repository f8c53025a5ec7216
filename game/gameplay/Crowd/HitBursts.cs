using System.Numerics;
using Platform;
using Platform.Particles;

namespace Larkspan.Game;

/// <summary>
/// The crowd's small effects, on the runner: a burst where a member was lost, in the enemy's or the wall's colour, a
/// sparkle where a friend joined or a ball was picked up. The emitters sit beside the members, not on them, so a
/// member hidden at once by its loss does not clear its own burst. A loss also jolts the view for a moment (the
/// camera's shake moves only what is drawn, never the run).
/// </summary>
public sealed class HitBursts : Component
{
    [DataField] private ParticleEmitter? enemy;
    [DataField] private ParticleEmitter? wall;
    [DataField] private ParticleEmitter? join;
    [DataField] private ParticleEmitter? ball;

    /// <summary>How far the view jolts on a lost member, in world units, and for how many seconds.</summary>
    [DataField] private float lossShake = 0.12f;
    [DataField] private float lossShakeTime = 0.2f;

    public void Play(HitKind kind, Vector3 at)
    {
        if (kind is HitKind.Enemy or HitKind.Wall) Engine.Cameras.Shake(lossShake, lossShakeTime);
        var emitter = kind switch { HitKind.Enemy => enemy, HitKind.Wall => wall, HitKind.Join => join, _ => ball };
        if (!emitter.IsAlive()) return;
        emitter.Transform.Position = at;
        emitter.Play();
    }
}
