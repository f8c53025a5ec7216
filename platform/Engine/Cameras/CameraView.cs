using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// What the renderer needs to draw the scene this frame: where the eye is, which way it looks (+z of the rotation is
/// forward, +y up), the vertical field of view in degrees and the colour behind everything.
/// </summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public Color ClearColor;

    /// <summary>The view when the scene has no camera: behind and above the origin, looking along +z and down at 30 degrees.</summary>
    public static CameraView Default => new()
    {
        Position = new Vector3(0f, 6f, -8f),
        Rotation = Euler.ToQuaternion(new Vector3(30f, 0f, 0f)),
        FieldOfView = 60f,
        ClearColor = Camera.DefaultClearColor,
    };
}
