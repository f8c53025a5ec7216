using System.Numerics;
using Platform.Cameras;

namespace Platform.UI;

/// <summary>
/// The root of a tree of user-interface objects. A screen-space canvas covers the window: its children are laid out
/// in reference units (a portrait 1080x1920 design by default) scaled so the whole reference area fits the window.
/// A world-space canvas is a plane in the scene (a score over the crowd, a dial): its children are laid out in canvas
/// units inside its own <see cref="RectLayout"/> size, and its transform (scale included) places that plane.
/// Canvases draw in <see cref="SortOrder"/> order, higher on top; among equal orders the one enabled last is on top.
/// A canvas under another live canvas is laid out as an ordinary child of it.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasSpace Space = CanvasSpace.Screen;

    /// <summary>Draw and hit-test order among canvases of the same space (world canvases draw under screen ones); higher is on top.</summary>
    public int SortOrder;

    /// <summary>The design size in reference units; also the plane's size for a world-space canvas without a layout.</summary>
    public Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>World space only: the plane turns to face the camera (its position still comes from the transform).</summary>
    public bool FaceCamera;

    internal long EnableStamp;

    public bool IsWorldSpace => Space == CanvasSpace.World;

    /// <summary>Window pixels per reference unit for a window of <paramref name="screenSize"/> pixels.</summary>
    public float ScaleFactor(Vector2 screenSize)
    {
        float rx = ReferenceResolution.X > 0 ? screenSize.X / ReferenceResolution.X : 1f;
        float ry = ReferenceResolution.Y > 0 ? screenSize.Y / ReferenceResolution.Y : 1f;
        return MathF.Max(0f, MathF.Min(rx, ry));
    }

    /// <summary>
    /// World space only: maps a point of the canvas's layout space (x right, y down, origin at the canvas's pivot) to
    /// the world. Corners of a draw item's rectangle go through it as (x, y, 0).
    /// </summary>
    public Matrix4x4 CanvasToWorld(in CameraView view)
    {
        var flip = Matrix4x4.CreateScale(1f, -1f, 1f);
        if (!FaceCamera) return flip * Transform.LocalToWorld;
        var t = Transform;
        return flip * Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(view.Rotation) * Matrix4x4.CreateTranslation(t.Position);
    }

    /// <summary>True when no live canvas sits above this one; only such canvases are drawn as canvases.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var list = p.SceneObject.ComponentList;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Canvas c && c.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    protected internal override void OnEnable() => Engine.UI.Register(this);

    protected internal override void OnDisable() => Engine.UI.Unregister(this);
}
