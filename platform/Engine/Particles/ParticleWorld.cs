
namespace Platform.Particles;

/// <summary>
/// Simulates particle emitters in the core, once per frame on game time (see <see cref="Engine.Step()"/>); the window
/// backend draws their particles. Emitters take part while enabled on active objects.
/// </summary>
public sealed class ParticleWorld
{
    private readonly Engine _engine;
    private readonly SlotList<ParticleEmitter> _emitters = new(32);

    internal ParticleWorld(Engine engine) => _engine = engine;

    /// <summary>
    /// The emitters taking part, for the renderer to draw: each one's <see cref="ParticleEmitter.Particles"/> may be
    /// empty. The view is valid until the next structural change (an emitter enabled or disabled).
    /// </summary>
    public ReadOnlySpan<ParticleEmitter> Emitters => _emitters.AsSpan();

    /// <summary>Live particles over all emitters.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var e in _emitters.AsSpan()) n += e.ParticleCount;
            return n;
        }
    }

    internal RandomSource Random => _engine.Random;

    internal void Register(ParticleEmitter e) => _emitters.Add(e);

    internal void Unregister(ParticleEmitter e) => _emitters.Remove(e);

    /// <summary>Ages, moves and emits particles for <paramref name="deltaTime"/> game seconds.</summary>
    internal void Simulate(float deltaTime)
    {
        if (!(deltaTime >= 0) || !float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame time must be a finite number of seconds, 0 or more.");
        for (int i = 0; i < _emitters.Count; i++) _emitters[i].Simulate(deltaTime, _engine.Random);
    }
}
