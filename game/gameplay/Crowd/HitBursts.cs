using System.Numerics;
using Platform;
using Platform.Particles;

namespace Larkspan.Game;

/// <summary>
/// The crowd's small effects, on the runner: a burst where a member was lost, in the enemy's or the wall's colour, a
/// sparkle where a friend joined or a ball was picked up. Each is an emitter among the runner's children, named by
/// the kind's <see cref="TrackObjectBurst"/>. The emitters sit beside the members, not on them, so a member hidden at
/// once by its loss does not clear its own burst. A loss also jolts the view for a moment (the camera's shake moves
/// only what is drawn, never the run).
/// </summary>
public sealed class HitBursts : Component
{
    /// <summary>How far the view jolts on a lost member, in world units, and for how many seconds.</summary>
    [DataField] private float lossShake = 0.12f;
    [DataField] private float lossShakeTime = 0.2f;

    private readonly Dictionary<string, ParticleEmitter?> _emitters = new(StringComparer.Ordinal);

    public void Play(TrackObjectBurst burst, Vector3 at)
    {
        if (burst.Loss) Engine.Cameras.Shake(lossShake, lossShakeTime);
        if (!_emitters.TryGetValue(burst.Emitter, out var emitter))
            _emitters[burst.Emitter] = emitter = SceneObject.FindChild(burst.Emitter)?.GetComponent<ParticleEmitter>();
        if (!emitter.IsAlive()) return;
        emitter.Transform.Position = at;
        emitter.Play();
    }
}
