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

    /// <summary>
    /// Where <paramref name="world"/> appears in a window of <paramref name="screenSize"/> pixels (origin top left, y
    /// down), with the vertical field of view over the window's height; null for a point at or behind the eye.
    /// </summary>
    public readonly Vector2? WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));
        if (local.Z <= 1e-4f || screenSize.Y <= 0) return null;
        float fov = FieldOfView > 0 ? FieldOfView : 60f;
        float halfHeight = local.Z * MathF.Tan(fov * MathF.PI / 360f);
        float aspect = screenSize.X / screenSize.Y;
        return new Vector2(
            screenSize.X * 0.5f * (1f + local.X / (halfHeight * aspect)),
            screenSize.Y * 0.5f * (1f - local.Y / halfHeight));
    }

    /// <summary>The view when the scene has no camera: behind and above the origin, looking along +z and down at 30 degrees.</summary>
    public static CameraView Default => new()
    {
        Position = new Vector3(0f, 6f, -8f),
        Rotation = Euler.ToQuaternion(new Vector3(30f, 0f, 0f)),
        FieldOfView = 60f,
        ClearColor = Camera.DefaultClearColor,
    };
}
