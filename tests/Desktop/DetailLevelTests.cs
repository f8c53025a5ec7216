using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Rendering;
using Xunit;

namespace Tests.Desktop;

public class DetailLevelTests
{
    // 831 pixels a unit at unit distance: a 960-pixel-high view with a 60 degree field of view.
    private static readonly float PixelsPerUnit = 480f / MathF.Tan(MathF.PI / 6f);

    public static TheoryData<string, MeshShape, Vector3, Vector3, float, int> Cases => new()
    {
        // what, shape, scale, Euler degrees, distance, level (0 full, 1 coarse, 2 speck)
        // A crowd member's arm is long but thin: its width (3 pixels across the axis) chooses, not its length.
        { "arm", MeshShape.Capsule, new(0.09f, 0.16f, 0.09f), new(-51, 0, 0), 12f, 2 },
        { "arm, laid along z", MeshShape.Capsule, new(0.09f, 0.16f, 0.09f), new(90, 0, 0), 12f, 2 },
        { "body", MeshShape.Capsule, new(0.45f, 0.4f, 0.45f), Vector3.Zero, 12f, 0 },
        { "body further back", MeshShape.Capsule, new(0.45f, 0.4f, 0.45f), Vector3.Zero, 17f, 1 },
        // A tall thin trunk near the eye is as round as its width, not its height.
        { "trunk", MeshShape.Cylinder, new(0.3f, 4f, 0.3f), Vector3.Zero, 20f, 1 },
        { "head", MeshShape.Sphere, new Vector3(0.32f), Vector3.Zero, 12f, 1 },
        { "head close up", MeshShape.Sphere, new Vector3(0.32f), Vector3.Zero, 5f, 0 },
        { "far head", MeshShape.Sphere, new Vector3(0.32f), Vector3.Zero, 60f, 2 },
        // A flattened sphere (a cap) is as wide as its widest axis.
        { "cap", MeshShape.Sphere, new(0.3f, 0.12f, 0.3f), Vector3.Zero, 8f, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ALevelFollowsTheRoundOutlinesSizeOnScreen(string what, MeshShape shape, Vector3 scale, Vector3 euler, float distance, int level)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(euler)) * Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.True(level == ShapeMeshes.Level(ShapeMeshes.RoundRadius(shape, world), distance, PixelsPerUnit), what);
    }
}
