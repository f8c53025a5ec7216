namespace Platform.Cameras;

/// <summary>
/// A component on a virtual camera's object that adjusts the camera's state: the camera system calls
/// <see cref="AfterStage"/> after each stage of that camera's pipeline, every frame the camera is active.
/// Extensions on one object run in component order; a disabled extension is skipped.
/// </summary>
public abstract class CameraExtension : Component
{
    /// <summary>
    /// Called after <paramref name="stage"/> has run for <paramref name="camera"/>; changes to
    /// <paramref name="state"/> carry into the later stages and the output.
    /// </summary>
    protected internal abstract void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime);
}
