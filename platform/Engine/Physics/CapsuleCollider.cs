using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// A capsule collider: a segment along <see cref="Direction"/> swept by <see cref="Radius"/>. <see cref="Height"/>
/// is the full length, end caps included; a height below the diameter makes a sphere. The scale along the axis
/// scales the height and the larger of the other two scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    [field: DataField]
    public float Radius { get; set { field = value; ShapeChanged(); } } = 0.5f;

    [field: DataField]
    public float Height { get; set { field = value; ShapeChanged(); } } = 2f;

    [field: DataField]
    public Axis Direction { get; set { field = value; ShapeChanged(); } } = Axis.Y;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = AbsScale(t);
        float along, across;
        Quaternion axis;
        switch (Direction)
        {
            case Axis.X: along = s.X; across = MathF.Max(s.Y, s.Z); axis = YToX; break;
            case Axis.Z: along = s.Z; across = MathF.Max(s.X, s.Y); axis = YToZ; break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); axis = Quaternion.Identity; break;
        }
        float radius = MathF.Abs(Radius) * across;
        float half = MathF.Max(0, MathF.Abs(Height) * along * 0.5f - radius);
        return WorldShape.Capsule(t.TransformPoint(Center), t.Rotation * axis, radius, half);
    }
}
