namespace Platform.Physics;

/// <summary>Rigid bodies and colliders, stepped at a fixed rate; delivers trigger contacts.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    internal void Step(float deltaTime) { }

    public void Dispose() { }
}
