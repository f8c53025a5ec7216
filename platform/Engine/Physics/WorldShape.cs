using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Platform.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape placed in the world, scale already applied: a box by its half extents, a sphere by its radius,
/// a capsule by its radius and the half length of its core segment (along its own Y; the orientation carries the
/// collider's chosen axis). Serves as the support function of the overlap test, so the test runs on a struct and
/// allocates nothing.
/// </summary>
internal struct WorldShape : ISupportMappable
{
    public ShapeKind Kind;
    /// <summary>Box: half extents. Sphere: (radius, 0, 0). Capsule: (radius, half segment, 0).</summary>
    public Vector3 Extents;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 position, Quaternion rotation, Vector3 halfExtents) =>
        Make(ShapeKind.Box, position, rotation, halfExtents);

    public static WorldShape Sphere(Vector3 position, float radius) =>
        Make(ShapeKind.Sphere, position, Quaternion.Identity, new Vector3(radius, 0, 0));

    public static WorldShape Capsule(Vector3 position, Quaternion rotationOfYAxis, float radius, float halfSegment) =>
        Make(ShapeKind.Capsule, position, rotationOfYAxis, new Vector3(radius, halfSegment, 0));

    private static WorldShape Make(ShapeKind kind, Vector3 position, Quaternion rotation, Vector3 extents)
    {
        var s = new WorldShape { Kind = kind, Extents = extents, Position = position, Rotation = rotation };
        s.ComputeBounds();
        return s;
    }

    /// <summary>Half the smallest thickness: how far the shape may move in one step before a thin pass-through is possible.</summary>
    public readonly float MinHalfExtent => Kind switch
    {
        ShapeKind.Box => MathF.Min(Extents.X, MathF.Min(Extents.Y, Extents.Z)),
        _ => Extents.X,
    };

    public void ComputeBounds()
    {
        Vector3 half;
        switch (Kind)
        {
            case ShapeKind.Box:
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                half = new Vector3(
                    MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
                    MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
                    MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
                break;
            case ShapeKind.Sphere:
                half = new Vector3(Extents.X);
                break;
            default:
                var axis = Vector3.Transform(new Vector3(0, Extents.Y, 0), Rotation);
                half = Vector3.Abs(axis) + new Vector3(Extents.X);
                break;
        }
        Min = Position - half;
        Max = Position + half;
    }

    /// <summary>The same shape moved by <paramref name="offset"/>.</summary>
    public readonly WorldShape Moved(Vector3 offset)
    {
        var s = this;
        s.Position += offset;
        s.Min += offset;
        s.Max += offset;
        return s;
    }

    public readonly bool BoundsOverlap(in WorldShape other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>True when the two solids share a point (touching counts within the test's tolerance).</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!a.BoundsOverlap(b)) return false;
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            float r = a.Extents.X + b.Extents.X;
            return Vector3.DistanceSquared(a.Position, b.Position) <= r * r;
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Box) return SphereBox(a, b);
        if (b.Kind == ShapeKind.Sphere && a.Kind == ShapeKind.Box) return SphereBox(b, a);
        var qa = JitterConvert.ToJ(a.Rotation);
        var qb = JitterConvert.ToJ(b.Rotation);
        var pa = JitterConvert.ToJ(a.Position);
        var pb = JitterConvert.ToJ(b.Position);
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    // Exact and cheap: the closest point of the box to the sphere's centre, in the box's own frame.
    private static bool SphereBox(in WorldShape sphere, in WorldShape box)
    {
        var local = Vector3.Transform(sphere.Position - box.Position, Quaternion.Conjugate(box.Rotation));
        var closest = Vector3.Clamp(local, -box.Extents, box.Extents);
        float r = sphere.Extents.X;
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    /// <summary>
    /// How far and in which direction <paramref name="a"/> must move to stop overlapping <paramref name="b"/>;
    /// false when they do not overlap.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 pushA, out float depth)
    {
        pushA = default;
        depth = 0;
        if (!a.BoundsOverlap(b)) return false;
        var qa = JitterConvert.ToJ(a.Rotation);
        var qb = JitterConvert.ToJ(b.Rotation);
        var pa = JitterConvert.ToJ(a.Position);
        var pb = JitterConvert.ToJ(b.Position);
        if (!NarrowPhase.MprEpa(in a, in b, in qa, in qb, in pa, in pb, out _, out _, out var normal, out depth, 1e-3f))
            return false;
        // The library's normal separates the shapes when B moves along it, so A moves the other way.
        pushA = -JitterConvert.ToV(normal);
        return depth > 0;
    }

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = JitterConvert.ToV(direction);
        Vector3 r;
        switch (Kind)
        {
            case ShapeKind.Box:
                r = new Vector3(
                    d.X >= 0 ? Extents.X : -Extents.X,
                    d.Y >= 0 ? Extents.Y : -Extents.Y,
                    d.Z >= 0 ? Extents.Z : -Extents.Z);
                break;
            case ShapeKind.Sphere:
                r = Scaled(d, Extents.X);
                break;
            default:
                r = Scaled(d, Extents.X) + new Vector3(0, d.Y >= 0 ? Extents.Y : -Extents.Y, 0);
                break;
        }
        result = JitterConvert.ToJ(r);
    }

    private static Vector3 Scaled(Vector3 d, float radius)
    {
        float len = d.Length();
        return len > 1e-12f ? d * (radius / len) : new Vector3(radius, 0, 0);
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}
