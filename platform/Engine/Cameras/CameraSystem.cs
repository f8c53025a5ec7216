using System.Numerics;

namespace Platform.Cameras;

/// <summary>Virtual cameras: picks the live one by priority, runs its pipeline and blends the real camera.</summary>
public sealed class CameraSystem
{
    private readonly Engine _engine;

    internal CameraSystem(Engine engine) => _engine = engine;

    /// <summary>The view the window draws this frame.</summary>
    public CameraView Output { get; private set; } = CameraView.Default;

    internal void Update(float deltaTime) { }
}

/// <summary>Where the real camera is and how it sees: world placement, vertical field of view in degrees, background.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public Color ClearColor;

    /// <summary>Behind and above the origin, looking forward and down at 30 degrees.</summary>
    public static CameraView Default => new()
    {
        Position = new Vector3(0, 6, -8),
        Rotation = Euler.ToQuaternion(new Vector3(30, 0, 0)),
        FieldOfView = 60,
        ClearColor = new Color(0.55f, 0.75f, 0.95f),
    };
}
