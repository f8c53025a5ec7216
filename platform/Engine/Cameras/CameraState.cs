using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// A virtual camera's state for one frame, built up by its pipeline stages and handed to extensions by reference.
/// The raw pose is what placing and aiming produced; corrections (noise, extensions) sit on top of it without
/// feeding back into next frame's damping.
/// </summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    public Vector3 PositionCorrection;
    public Quaternion OrientationCorrection;
    public float FieldOfView;

    /// <summary>The raw position with its correction.</summary>
    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;

    /// <summary>The raw orientation with its correction applied in the camera's own axes.</summary>
    public readonly Quaternion FinalOrientation => RawOrientation * OrientationCorrection;

    public static CameraState At(Vector3 position, Quaternion orientation, float fieldOfView) => new()
    {
        RawPosition = position,
        RawOrientation = orientation,
        PositionCorrection = Vector3.Zero,
        OrientationCorrection = Quaternion.Identity,
        FieldOfView = fieldOfView,
    };
}
