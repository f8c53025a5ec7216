using System.Numerics;
using Platform;
using Platform.Desktop;
using Xunit;

namespace Tests.Desktop;

public class HandednessTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        // position, Euler degrees, scale
        { new Vector3(3, 0, 0), Vector3.Zero, Vector3.One },
        { new Vector3(-2, 1, 5), new Vector3(0, 90, 0), new Vector3(1, 2, 1) },
        { new Vector3(1, -4, -7), new Vector3(30, 45, 60), new Vector3(0.5f, 1.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ToInstance_PlacesPointsAtTheirMirroredWorldPosition(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(euler)) * Matrix4x4.CreateTranslation(position);
        var instance = Handedness.ToInstance(world, new Color(0.1f, 0.2f, 0.3f, 0.4f));

        // The instance is in column-vector layout with the colour in its bottom row; rebuild the affine part.
        var column = instance with { M41 = 0, M42 = 0, M43 = 0, M44 = 1 };
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.5f, 0.5f) })
        {
            // Shapes are symmetric in z, so a mesh vertex v stands for the engine's local point mirrored.
            var expected = Handedness.ToRenderer(Vector3.Transform(local, world));
            var actual = Vector3.Transform(Handedness.ToRenderer(local), Matrix4x4.Transpose(column));
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: expected {expected}, got {actual}");
        }
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), new Vector4(instance.M41, instance.M42, instance.M43, instance.M44));
        // Mirroring both sides keeps the determinant, so triangle winding and culling are unchanged.
        Assert.Equal(world.GetDeterminant(), Matrix4x4.Transpose(column).GetDeterminant(), 3);
    }
}
