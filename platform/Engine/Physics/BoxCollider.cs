using System.Numerics;

namespace Platform.Physics;

/// <summary>A box collider: <see cref="Size"/> full edge lengths in the object's own axes, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths; negative values count as their size.</summary>
    [field: DataField]
    public Vector3 Size { get; set { field = value; ShapeChanged(); } } = Vector3.One;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vector3.Abs(Size) * 0.5f * AbsScale(t));
    }
}
