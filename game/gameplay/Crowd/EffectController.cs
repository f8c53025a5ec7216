using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.Particles;

namespace Larkspan.Game.Utils;

/// <summary>The level's particle effects for good and bad moments; a scene control or animation picks one at random.</summary>
public sealed class EffectController : SceneSingleton<EffectController>
{
    [DataField] private ParticleEmitter[] _badEffects = [];
    [DataField] private ParticleEmitter[] _goodEffects = [];

    public void PlayRandomGoodEffect() => PlayRandom(_goodEffects);

    public void PlayRandomBadEffect() => PlayRandom(_badEffects);

    private void PlayRandom(ParticleEmitter[] effects) =>
        effects[Engine.Random.Range(0, effects.Length)].Play();
}
