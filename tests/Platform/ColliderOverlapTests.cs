/*
 * Checks collider shapes in world space and the overlap test between two of them. Make builds an
 * object from a short text, places it by its transform and returns its collider; ComputeShape then
 * gives the world shape that WorldShape.Overlaps compares. No physics step is run, so the results
 * depend on the transforms and collider fields alone. The table holds pairs just inside and just
 * outside contact, and a separate test covers a collider under a scaled parent.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>The exact overlap test behind trigger contacts, on shapes placed by their transforms.</summary>
public class ColliderOverlapTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    // Shapes as text: "box sx sy sz", "sphere r", "capsule r h axis"; placement: position, Euler degrees, scale.
    private Collider Make(string shape, Vector3 position, Vector3 euler, float scale = 1)
    {
        var o = _f.Engine.CreateObject(shape);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = new Vector3(scale);
        var p = shape.Split(' ');
        // Reads the word at index i as a number, with the invariant culture so that "0.5" parses
        // the same everywhere. Index 0 is the shape's name.
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        switch (p[0])
        {
            case "box": var b = o.AddComponent<BoxCollider>(); b.Size = new Vector3(F(1), F(2), F(3)); return b;
            case "sphere": var s = o.AddComponent<SphereCollider>(); s.Radius = F(1); return s;
            // Anything but "box" or "sphere" is taken as a capsule and needs four words; the last
            // must be the name of an Axis value.
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = F(1); c.Height = F(2); c.Direction = Enum.Parse<Axis>(p[3]);
                return c;
        }
    }

    /// <summary>
    /// The distances follow from simple sums. A box turned by 45 degrees reaches 0.707 along x, so
    /// at 1.15 its corner is at 0.443, inside the other's face at 0.5. The sphere at 0.95, 0.95 is
    /// 0.636 from the box's edge, more than its radius of 0.5. The thin box's half depth of 0.05
    /// plus 0.2 makes 0.25, and touching at just that distance counts as overlap.
    /// </summary>
    public static TheoryData<string, float, string, float, float, float, float, bool> Cases => new()
    {
        // a, a's scale, b, b's x, y, z, b's yaw, overlap
        { "sphere 0.5", 1, "sphere 0.5", 0.9f, 0, 0, 0, true },
        { "sphere 0.5", 1, "sphere 0.5", 1.1f, 0, 0, 0, false },
        { "sphere 0.5", 2, "sphere 0.5", 1.4f, 0, 0, 0, true },        // scale doubles the radius
        { "box 1 1 1", 1, "sphere 0.5", 0.95f, 0.95f, 0, 0, false },   // near the corner, outside
        { "box 1 1 1", 1, "sphere 0.5", 0.95f, 0, 0, 0, true },
        { "box 1 1 1", 1, "box 1 1 1", 1.15f, 0, 0, 45, true },         // rotated corner reaches in
        { "box 1 1 1", 1, "box 1 1 1", 1.15f, 0, 0, 0, false },
        { "box 4 1 0.1", 1, "sphere 0.2", 1.5f, 0, 0.25f, 0, true },
        { "box 4 1 0.1", 1, "sphere 0.2", 1.5f, 0, 0.3f, 0, false },
        { "capsule 0.5 3 Y", 1, "sphere 0.5", 0, 1.9f, 0, 0, true },    // end cap at y 1.5
        { "capsule 0.5 3 Y", 1, "sphere 0.5", 0.95f, 1, 0, 0, true },
        { "capsule 0.5 3 Y", 1, "sphere 0.5", 1.1f, 1, 0, 0, false },
        { "capsule 0.5 3 X", 1, "sphere 0.5", 1.9f, 0, 0, 0, true },    // lies along x
        { "capsule 0.5 3 X", 1, "sphere 0.5", 0, 1.1f, 0, 0, false },
        { "capsule 0.5 3 Z", 1, "box 1 1 1", 0, 0, 1.9f, 0, true },
        { "capsule 0.5 3 Z", 1, "capsule 0.5 3 X", 0, 1.05f, 0, 0, false },
        { "capsule 0.5 3 Z", 1, "capsule 0.5 3 X", 0, 0.95f, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlap_MatchesTheGeometry(string a, float scaleA, string b, float x, float y, float z, float yaw, bool expected)
    {
        // The first shape stays at the origin unturned and takes only a scale; the second takes
        // the position and yaw at scale 1.
        var ca = Make(a, Vector3.Zero, Vector3.Zero, scaleA);
        var cb = Make(b, new Vector3(x, y, z), new Vector3(0, yaw, 0));
        var sa = ca.ComputeShape();
        var sb = cb.ComputeShape();
        Assert.Equal(expected, WorldShape.Overlaps(sa, sb));
        // The order of the arguments must not matter, so each pair of shapes is also tested
        // swapped.
        Assert.Equal(expected, WorldShape.Overlaps(sb, sa));
    }

    [Fact]
    public void ChildCollider_FollowsParentScaleAndCentre()
    {
        var parent = _f.Engine.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var child = _f.Engine.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var box = child.AddComponent<BoxCollider>();
        box.Center = new Vector3(0.5f, 0, 0);
        var s = box.ComputeShape();
        // The parent's x scale of 2 applies to both the child's position and the box's centre: 1 *
        // 2 + 0.5 * 2 = 3.
        Assert.Equal(new Vector3(3, 0, 0), s.Position);
        // Extents are half sizes: the unit box is doubled along x, giving 1, and stays at 0.5
        // along y and z.
        Assert.Equal(new Vector3(1, 0.5f, 0.5f), s.Extents);
    }
}
