namespace Platform.Cameras;

/// <summary>
/// The real camera the scene is drawn through. With live virtual cameras the camera system places it every frame
/// (its transform and field of view follow the live virtual camera, blended on a change); without any it shows its
/// own transform and settings. When several exist, the first one enabled is used.
/// </summary>
public sealed class Camera : Component
{
    public static readonly Color DefaultClearColor = new(0.53f, 0.75f, 0.92f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public Color ClearColor = DefaultClearColor;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;

    /// <summary>Seconds a change of live virtual camera takes to blend (ease in-out); 0 cuts.</summary>
    public float BlendTime = 2f;

    internal long EnableStamp;

    protected internal override void OnEnable() => Engine.Cameras.Register(this);

    protected internal override void OnDisable() => Engine.Cameras.Unregister(this);
}
