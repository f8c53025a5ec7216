using Platform.Cameras;

/// <summary>Pins the x of a virtual camera's placed position, so it does not swing sideways with its target.</summary>
public sealed class LockCameraX : CameraExtension
{
    public float xPosition;

    protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Place) state.RawPosition.X = xPosition;
    }
}
