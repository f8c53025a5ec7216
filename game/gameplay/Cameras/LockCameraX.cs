using System.Numerics;
using Platform.Cameras;

/// <summary>
/// Pins the x of a virtual camera's placed position, so it does not swing sideways with its target. Where the view
/// is too narrow to show <see cref="HalfWidth"/> either side of <see cref="xPosition"/> at the target's depth (a
/// portrait window), the camera slides sideways with its target, damped, just as far as keeps that edge in frame;
/// it moves, it never turns.
/// </summary>
public sealed class LockCameraX : CameraExtension
{
    public float xPosition;

    /// <summary>How far either side of <see cref="xPosition"/> must stay in view at the target's depth; 0 pins the camera.</summary>
    public float HalfWidth;

    /// <summary>Seconds the sideways slide takes to close most of its gap; 0 follows at once.</summary>
    public float Damping = 0.15f;

    private float _shift;
    private bool _placed;

    protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Place) return;
        float wanted = WantedShift(camera, state);
        if (!_placed || Damping <= 0f || deltaTime <= 0f) _shift = wanted;
        else _shift += (wanted - _shift) * (1f - MathF.Exp(-deltaTime / Damping));
        _placed = true;
        state.RawPosition.X = xPosition + _shift;
    }

    // The pinned position's sideways slack: how much wider the band is than the view at the target's depth.
    private float WantedShift(VirtualCamera camera, in CameraState state)
    {
        if (HalfWidth <= 0f || camera.Follow is not { } target) return 0f;
        var screen = Engine.Input.ScreenSize;
        var eye = state.RawPosition with { X = xPosition };
        float depth = Vector3.Transform(target.Position - eye, Quaternion.Conjugate(state.RawOrientation)).Z;
        if (depth <= 0f || screen.Y <= 0f) return 0f;
        float fov = state.FieldOfView > 0f ? state.FieldOfView : camera.FieldOfView;
        float visible = depth * MathF.Tan(fov * MathF.PI / 360f) * screen.X / screen.Y;
        float slack = MathF.Max(0f, HalfWidth - visible);
        return Math.Clamp(target.Position.X - xPosition, -slack, slack);
    }
}
