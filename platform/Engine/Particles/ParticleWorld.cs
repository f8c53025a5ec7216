namespace Platform.Particles;

/// <summary>Simulates particle emitters in the core; the window backend draws their particles.</summary>
public sealed class ParticleWorld
{
    private readonly Engine _engine;

    internal ParticleWorld(Engine engine) => _engine = engine;

    internal void Simulate(float deltaTime) { }
}
