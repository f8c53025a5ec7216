namespace Platform.Cameras;

/// <summary>Virtual cameras: picks the live one by priority, runs its pipeline and blends the real camera.</summary>
public sealed class CameraSystem
{
    private readonly Engine _engine;

    internal CameraSystem(Engine engine) => _engine = engine;

    internal void Update(float deltaTime) { }
}
