using System.Numerics;

namespace Platform.Physics;

/// <summary>A sphere collider; the largest axis of the object's scale scales its radius, so it stays a sphere.</summary>
public sealed class SphereCollider : Collider
{
    [field: DataField]
    public float Radius { get; set { field = value; ShapeChanged(); } } = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = AbsScale(t);
        return WorldShape.Sphere(t.TransformPoint(Center), MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
