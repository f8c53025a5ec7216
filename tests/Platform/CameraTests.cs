using System.Numerics;
using Platform;
using Platform.Cameras;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Pins the raw x at the placing stage only, and records every stage it sees.</summary>
public sealed class PinX : CameraExtension
{
    public float x;
    public readonly List<CameraStage> Stages = new();

    protected internal override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        Stages.Add(stage);
        if (stage == CameraStage.Place) state.RawPosition.X = x;
    }
}

public class CameraTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();
    private Engine E => _f.Engine;

    private VirtualCamera MakeVirtual(string name, Vector3 position, int priority)
    {
        var o = E.CreateObject(name);
        o.Transform.Position = position;
        var vc = o.AddComponent<VirtualCamera>();
        vc.Priority = priority;
        return vc;
    }

    // An eye at the origin looking along +z with a 90 degree field of view: at depth 10 the window's half height is 10 units.
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(0f, 10f, 10f, 270f, 0f)]
    [InlineData(0f, -5f, 10f, 270f, 720f)]
    [InlineData(5.625f, 0f, 10f, 540f, 480f)]
    [InlineData(-2.8125f, 0f, 10f, 135f, 480f)]
    public void WorldToScreen_PlacesPointsByTheVerticalFieldOfView_WithPositiveXOnTheRight(float x, float y, float z, float sx, float sy)
    {
        var view = new CameraView { Rotation = Quaternion.Identity, FieldOfView = 90f };
        var p = view.WorldToScreen(new Vector3(x, y, z), new Vector2(540, 960))!.Value;
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
    }

    [Fact]
    public void WorldToScreen_IsNull_ForAPointBehindTheEye_AndFollowsTheEyesTurn()
    {
        var view = new CameraView { Position = new Vector3(0, 0, 5), Rotation = Quaternion.Identity, FieldOfView = 60f };
        Assert.Null(view.WorldToScreen(new Vector3(0, 0, 4), new Vector2(540, 960)));
        // Turned to look along +x, a point ahead on +x sits in the middle of the window.
        view.Rotation = Euler.ToQuaternion(new Vector3(0f, 90f, 0f));
        var p = view.WorldToScreen(new Vector3(10, 0, 5), new Vector2(540, 960))!.Value;
        Assert.Equal(270f, p.X, 2);
        Assert.Equal(480f, p.Y, 2);
    }

    [Fact]
    public void Output_WithoutAnyCamera_IsTheDefaultLookingAlongZAndDown()
    {
        _f.Host.Step();
        var view = E.Cameras.Output;
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        Assert.True(forward.Z > 0.8f && forward.Y < 0 && MathF.Abs(forward.X) < 1e-5f, $"forward {forward}");
        Assert.Equal(60f, view.FieldOfView);
    }

    [Fact]
    public void LiveCamera_FollowsPriority_AndAChangeBlendsWithEaseInOut()
    {
        var cam = E.CreateObject("camera").AddComponent<Camera>();
        cam.BlendTime = 1f;
        var a = MakeVirtual("a", Vector3.Zero, 10);
        var b = MakeVirtual("b", new Vector3(10, 0, 0), 5);
        b.FieldOfView = 40f;
        _f.Host.Step();
        Assert.Same(a, E.Cameras.Live);
        Assert.Equal(Vector3.Zero, E.Cameras.Output.Position);

        b.Priority = 20;
        _f.Host.Step(15);                                   // a quarter of the blend: eased, so behind linear
        Assert.Same(b, E.Cameras.Live);
        Assert.True(E.Cameras.IsBlending);
        Assert.InRange(E.Cameras.Output.Position.X, 0.5f, 0.7f);
        _f.Host.Step(15);                                   // half way: ease in-out is symmetric
        Assert.Equal(5f, E.Cameras.Output.Position.X, 3);
        Assert.Equal(50f, E.Cameras.Output.FieldOfView, 3);
        _f.Host.Step(31);
        Assert.False(E.Cameras.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), E.Cameras.Output.Position);
        Assert.Equal(new Vector3(10, 0, 0), cam.Transform.Position);
    }

    [Fact]
    public void EqualPriorities_GoToTheCameraActivatedLast()
    {
        var a = MakeVirtual("a", Vector3.Zero, 10);
        var b = MakeVirtual("b", Vector3.One, 10);
        _f.Host.Step();
        Assert.Same(b, E.Cameras.Live);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        _f.Host.Step();
        Assert.Same(a, E.Cameras.Live);
    }

    [Fact]
    public void Extension_PinningXAtThePlacingStage_LeavesYAndZToTheFollowTarget()
    {
        var target = E.CreateObject("runner");
        target.Transform.Position = new Vector3(10, 2, 7);
        var vc = MakeVirtual("vc", Vector3.Zero, 10);
        vc.Follow = target.Transform;
        vc.FollowOffset = new Vector3(0, 1, -5);
        vc.LookAt = target.Transform;
        var pin = vc.SceneObject.AddComponent<PinX>();
        pin.x = 3f;
        _f.Host.Step();

        Assert.Equal(new[] { CameraStage.Place, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalise }, pin.Stages);
        Assert.Equal(new Vector3(3, 3, 2), E.Cameras.Output.Position);
        // Aiming runs after the pin, so the camera looks from the pinned spot at the target.
        var forward = Vector3.Transform(Vector3.UnitZ, E.Cameras.Output.Rotation);
        var expected = Vector3.Normalize(new Vector3(7, -1, 5));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"forward {forward}");
    }

    // The shake is a view effect: the drawn view jolts within its amplitude, the camera object (which the state hash
    // and everything else in the scene sees) keeps the steady pose, and at its end the view is the steady one again.
    // A weaker shake asked for during a stronger one does not cut the stronger short.
    [Fact]
    public void Shake_MovesOnlyTheDrawnView_WithinItsAmplitude_AndEndsOnTheSteadyView()
    {
        var cam = E.CreateObject("camera").AddComponent<Camera>();
        MakeVirtual("a", new Vector3(1, 2, 3), 10);
        _f.Host.Step();
        var steady = E.Cameras.Output.Position;

        E.Cameras.Shake(0.5f, 0.25f);
        float largest = 0f;
        for (int frame = 0; frame < 15; frame++)
        {
            if (frame == 3) E.Cameras.Shake(0.05f, 1f);
            _f.Host.Step();
            float moved = Vector3.Distance(steady, E.Cameras.Output.Position);
            Assert.True(moved <= 0.5f, $"frame {frame}: the view moved {moved}");
            Assert.True(Vector3.Distance(E.Cameras.ShakeOffset, E.Cameras.Output.Position - steady) < 1e-5f, $"frame {frame}: offset {E.Cameras.ShakeOffset}");
            Assert.Equal(steady, cam.Transform.Position);
            largest = Math.Max(largest, moved);
        }
        Assert.True(largest > 0.15f, $"the view moved at most {largest}");
        Assert.Equal(steady, E.Cameras.Output.Position);
        Assert.Equal(Vector3.Zero, E.Cameras.ShakeOffset);
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(-1f, 0.2f)]
    [InlineData(0.1f, 0f)]
    [InlineData(float.NaN, 0.2f)]
    [InlineData(0.1f, float.PositiveInfinity)]
    public void Shake_WithoutAStrengthOrATime_LeavesTheViewStill(float amplitude, float duration)
    {
        MakeVirtual("a", new Vector3(1, 2, 3), 10);
        _f.Host.Step();
        E.Cameras.Shake(amplitude, duration);
        _f.Host.Step();
        Assert.Equal(new Vector3(1, 2, 3), E.Cameras.Output.Position);
    }
}
