using System.Numerics;
using Platform.Cameras;

/// <summary>Replaces a virtual camera's placed orientation by a fixed one (taken as given, not normalised).</summary>
public sealed class LockCameraX1 : CameraExtension
{
    public Quaternion RRotation;

    protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Place) state.RawOrientation = RRotation;
    }
}
