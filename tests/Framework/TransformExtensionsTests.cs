/*
 * Checks the extension methods that move, turn and scale a Transform, and the one that sets an
 * Image's alpha. Expected values are worked out by hand and compared with what the object holds
 * afterwards, in world or local space as the method demands. Parents are moved or turned first
 * where the two spaces must be told apart.
 */
using System.Numerics;
using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public class TransformExtensionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test class instance per case, so each row gets its own engine and objects
    /// start untransformed.
    /// </summary>
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(2f, 10f)]     // t clamped to 1: at the target
    [InlineData(-1f, 0f)]     // t clamped to 0: unchanged
    [InlineData(0.25f, 2.5f)]
    public void Lerps_ClampT_SetAndReturnTheValue(float t, float expectedX)
    {
        // From x 0 to x 10, t 0.25 gives 2.5, while 2 and -1 are clamped to the ends, 10 and 0.
        var target = new Vector3(10, 0, 0);
        var expected = new Vector3(expectedX, 0, 0);
        var world = _f.Engine.CreateObject("world").Transform;
        Assert.Equal(expected, world.LerpPosition(target, t));
        Assert.Equal(expected, world.Position);
        // The parent has already moved, so a local lerp that worked in world space would give a
        // different local position.
        var local = _f.Engine.CreateObject("local", world).Transform;
        Assert.Equal(expected, local.LerpLocalPosition(target, t));
        Assert.Equal(expected, local.LocalPosition);
        // Starting from zero lets the same expected vector serve for scale; from a scale of one, t
        // 0.25 would give x 3.25.
        local.LocalScale = Vector3.Zero;
        Assert.Equal(expected, local.LerpLocalScale(target, t));
        Assert.Equal(expected, local.LocalScale);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var r = world.SlerpRotation(turned, t);
        // Quaternion.Slerp does not clamp its amount, so the expected value clamps t itself.
        Assert.Equal(Quaternion.Slerp(Quaternion.Identity, turned, Math.Clamp(t, 0, 1)), r);
        // A dot product near 1 means the same rotation within rounding, where exact equality could
        // fail.
        Assert.True(Quaternion.Dot(r, world.Rotation) > 0.99999f);
        var rl = local.SlerpLocalRotation(turned, t);
        Assert.True(Quaternion.Dot(rl, local.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void PositionComponentSetters_WorkInTheirOwnSpace_UnderAMovedParent()
    {
        var parent = _f.Engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        var child = _f.Engine.CreateObject("child", parent.Transform);
        // Puts the child at (11, 22, 33) in world space.
        child.Transform.LocalPosition = new Vector3(1, 2, 3);

        // World x 4 under a parent at x 10 gives local x -6, with the other two axes unchanged.
        child.Transform.SetWorldPosX(4);
        Assert.Equal(new Vector3(4, 22, 33), child.Transform.Position);
        Assert.Equal(new Vector3(-6, 2, 3), child.Transform.LocalPosition);

        child.Transform.SetLocalPosZ(-5);
        // Y goes from 2 to 1.5. The step of 100 on x is larger than the distance from -6, so it
        // stops at zero and does not overshoot to 94.
        child.Transform.MoveLocalYTowardsZero(0.5f);
        child.Transform.MoveLocalXTowardsZero(100);
        Assert.Equal(new Vector3(0, 1.5f, -5), child.Transform.LocalPosition);

        // Turning the parent makes the world reset below cancel both an offset and a rotation.
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        child.Transform.ResetLocalPosRot();
        Assert.Equal(parent.Transform.Position, child.Transform.Position);
        child.Transform.ResetWorldPosRot();
        Assert.True(Vector3.Distance(Vector3.Zero, child.Transform.Position) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void SetColorAlpha_KeepsTheImagesRedGreenAndBlue()
    {
        var image = _f.Engine.CreateObject("image").AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetColorAlpha(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
    }
}
