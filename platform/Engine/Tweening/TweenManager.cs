namespace Platform.Tweening;

/// <summary>Advances every running tween and sequence once per frame, after the routines.</summary>
public sealed class TweenManager
{
    private readonly Engine _engine;

    internal TweenManager(Engine engine) => _engine = engine;

    internal void Advance(float deltaTime, float unscaledDeltaTime) { }
}
