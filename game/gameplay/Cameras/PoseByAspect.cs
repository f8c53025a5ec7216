using System.Numerics;
using Platform;
using Platform.Cameras;

namespace Larkspan.Game;

/// <summary>
/// Places a virtual camera by the window's shape. A portrait window has to stack what the camera frames, one thing
/// above the other; a wider one can set them side by side, seen from an angle, and come closer. The object's own
/// pose (and the camera's own field of view) serves windows narrower than every one of <see cref="Poses"/>; the
/// widest pose whose <see cref="CameraPose.FromAspect"/> the window reaches serves the rest. Poses are listed from
/// the narrowest up. Extensions after this one on the object start from the pose it gives.
/// </summary>
public sealed class PoseByAspect : CameraExtension
{
    public CameraPose[] Poses = [];

    protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Place || PoseFor(Engine.Input.ScreenSize) is not { } pose) return;
        var parent = Transform.Parent;
        state.RawPosition = parent is null ? pose.Position : parent.TransformPoint(pose.Position);
        var rotation = Euler.ToQuaternion(pose.Rotation);
        state.RawOrientation = parent is null ? rotation : parent.Rotation * rotation;
        if (pose.FieldOfView > 0f) state.FieldOfView = pose.FieldOfView;
    }

    /// <summary>The pose for a window of this size; null for the object's own.</summary>
    internal CameraPose? PoseFor(Vector2 screen)
    {
        if (!(screen.Y > 0f)) return null;
        float aspect = screen.X / screen.Y;
        CameraPose? chosen = null;
        foreach (var pose in Poses)
            if (pose is not null && aspect >= pose.FromAspect) chosen = pose;
        return chosen;
    }
}
