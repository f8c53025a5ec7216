/*
 * Checks transform arithmetic on small object trees: world against local values, Euler angles read
 * back from a rotation, and lookup by child path. Each test builds its objects in a fresh
 * EngineFixture and reads the results directly, without stepping a frame, so the values must be
 * right as soon as a property is set.
 */
using System.Numerics;
using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class TransformTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by distance, since sines and cosines leave rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldAndLocal_FollowTheParent_AndTranslateUsesOwnAxesWithoutScale()
    {
        var parent = _f.Engine.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = _f.Engine.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +z of the parent points along +x after a 90° turn about y; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);

        // Setting the world position solves for the local one: (0, 4, 0) from the parent, divided
        // by its scale of 2; the turn about y leaves that direction alone.
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        var runner = _f.Engine.CreateObject("r");
        runner.Transform.LocalScale = new Vector3(5, 5, 5);
        runner.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // Moves 0.1 along the object's own z, which the turn points at +x. Its scale of 5 must not
        // stretch this to 0.5.
        runner.Transform.Translate(new Vector3(0, 0, 0.1f));
        Near(new Vector3(0.1f, 0, 0), runner.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    [InlineData(62, 0, 0)]
    public void EulerAngles_ReadBackInZeroTo360_AndRoundTrip(float x, float y, float z)
    {
        var o = _f.Engine.CreateObject("e");
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = o.Transform.LocalEulerAngles;
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        var again = Euler.ToQuaternion(back);
        // Rotations are compared, not angles, because different angle triples can describe the
        // same rotation. The absolute value is needed since a quaternion and its negation also
        // stand for one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(again, o.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Euler_NegativeAngles_ReadBackWrapped()
    {
        var o = _f.Engine.CreateObject("e");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, -25);
        // -25 + 360.
        Assert.Equal(335f, o.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void FindChild_ByNameAndPath_AndWalkIncludesInactive()
    {
        var a = _f.Engine.CreateObject("a");
        var b = _f.Engine.CreateObject("b", a.Transform);
        var c = _f.Engine.CreateObject("c", b.Transform);
        b.SetActive(false);
        Assert.Same(c, a.FindChild("b/c"));
        // A bare name is looked up among direct children, so the grandchild c needs its path.
        Assert.Null(a.FindChild("c"));
        var names = new List<string>();
        a.Walk(o => names.Add(o.Name));
        Assert.Equal(new[] { "a", "b", "c" }, names);
        // Deactivating b makes c inactive in the hierarchy but leaves c's own flag set.
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
    }
}
