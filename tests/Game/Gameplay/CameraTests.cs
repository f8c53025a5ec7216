/*
 * Checks how the camera scripts choose and shape the view. The switcher test loads a small scene
 * and steps a real host, because the live camera is the engine's choice. The extension tests skip
 * the frame loop: they call AfterStage directly on a known camera state and compare the position
 * and orientation that come back. Each extension may change the state at the Place stage only, so
 * the other stages are run as well and must leave it as it was.
 */
using System.Numerics;
using Larkspan.Game;
using Platform;
using Platform.Cameras;
using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Game.Gameplay;

public sealed class CameraTests : IDisposable
{
    private readonly TestContent _content = new();
    /// <summary>
    /// Null except in the switcher test; the other tests make their own engine fixture.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first, because it runs on the content that is removed next.
        _host?.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void SwitchPriority_AlternatesBetweenTheSecondAndThirdCamera()
    {
        _content.WithBuildList("scenes/Cams.scene.json").With("scenes/Cams.scene.json", """
            { "objects": [
              { "name": "Switcher", "components": [ { "type": "CameraSwitcher", "vcam1": { "ref": "v1" }, "vcam2": { "ref": "v2" }, "vcam3": { "ref": "v3" } } ] },
              { "id": "v1", "name": "V1", "components": [ { "type": "VirtualCamera", "Priority": 10 } ] },
              { "id": "v2", "name": "V2", "components": [ { "type": "VirtualCamera", "Priority": 5 } ] },
              { "id": "v3", "name": "V3", "components": [ { "type": "VirtualCamera", "Priority": 0 } ] }
            ] }
            """);
        _host = _content.Host(typeof(CameraSwitcher).Assembly);
        _host.Start();
        _host.Step();
        var roots = _host.Engine.Scenes.ActiveScene.Roots;
        // The switcher is the first root, so skipping it leaves V1, V2 and V3 in the order of the
        // scene file.
        var cams = roots.Skip(1).Select(o => o.GetComponent<VirtualCamera>()!).ToArray();
        var switcher = roots[0].GetComponent<CameraSwitcher>()!;
        // V1 starts live because its priority of 10 is the highest.
        Assert.Same(cams[0], _host.Engine.Cameras.Live);

        var seen = new List<string>();
        for (int call = 0; call < 3; call++)
        {
            switcher.SwitchPriority();
            // The live camera is read after a frame has run on the new priorities.
            _host.Step();
            seen.Add($"{cams[0].Priority}{cams[1].Priority}{cams[2].Priority} {_host.Engine.Cameras.Live!.Name}");
        }

        // Each entry is the three priorities followed by the live camera: "120 V2" means V1 has 1,
        // V2 has 2 and V3 has 0. The first call replaces the scene's 10, 5 and 0, and the third
        // gives the same result as the first.
        Assert.Equal(["120 V2", "012 V3", "120 V2"], seen);
    }

    /// <summary>
    /// Built anew on each call, since AfterStage changes the state it is given by reference. The
    /// turn of 0.5 radians makes an orientation reset to identity show up.
    /// </summary>
    private static CameraState Placed() => CameraState.At(new Vector3(3, 4, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), 60);

    public static TheoryData<CameraStage> Stages => new() { CameraStage.Place, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalise };

    [Theory]
    [MemberData(nameof(Stages))]
    public void LockCameraX_PinsOnlyTheX_AtThePlacingStageOnly(CameraStage stage)
    {
        using var f = new EngineFixture();
        var o = f.Engine.CreateObject("Cam");
        var cam = o.AddComponent<VirtualCamera>();
        var lockX = o.AddComponent<LockCameraX>();
        lockX.xPosition = -2;
        var state = Placed();

        ((CameraExtension)lockX).AfterStage(cam, stage, ref state, 1f / 60f);

        Assert.Equal(stage == CameraStage.Place ? new Vector3(-2, 4, 5) : new Vector3(3, 4, 5), state.RawPosition);
        Assert.Equal(Placed().RawOrientation, state.RawOrientation);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void LockCameraX1_ReplacesTheOrientation_AtThePlacingStageOnly(CameraStage stage)
    {
        using var f = new EngineFixture();
        var o = f.Engine.CreateObject("Cam");
        var cam = o.AddComponent<VirtualCamera>();
        var lockRotation = o.AddComponent<LockCameraX1>();
        lockRotation.RRotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);   // taken as given, not normalised
        var state = Placed();

        ((CameraExtension)lockRotation).AfterStage(cam, stage, ref state, 1f / 60f);

        // The squared length of the set rotation is 0.95, not 1, so a normalised copy would not
        // compare as equal.
        Assert.Equal(stage == CameraStage.Place ? lockRotation.RRotation : Placed().RawOrientation, state.RawOrientation);
        Assert.Equal(new Vector3(3, 4, 5), state.RawPosition);
    }

    // The camera holds still until the target passes FromZ, then keeps pace along z, rising and drawing back by
    // 0.5 per unit gone, never more than MaxPull (2) either way.
    [Theory]
    [InlineData(40f, 0f, 0f)]
    [InlineData(70f, 0f, 0f)]
    [InlineData(72f, 1f, 1f)]
    [InlineData(100f, 2f, 28f)]
    public void KeepPaceAlongZ_HoldsUntilTheTargetPasses_ThenFollowsAlongZWithACappedPull(float targetZ, float rise, float along)
    {
        using var f = new EngineFixture();
        var target = f.Engine.CreateObject("Ball").Transform;
        // x and y differ from the camera's 3 and 4, so following the target on either axis would
        // show.
        target.Position = new Vector3(5f, 9f, targetZ);
        var o = f.Engine.CreateObject("Cam");
        var cam = o.AddComponent<VirtualCamera>();
        var pace = o.AddComponent<KeepPaceAlongZ>();
        pace.Target = target;
        pace.FromZ = 70f;
        pace.Rise = 0.5f;
        pace.DrawBack = 0.5f;
        pace.MaxPull = 2f;

        foreach (var stage in Enum.GetValues<CameraStage>())
        {
            // A fresh state for each stage, so that the change made at Place is not carried into
            // the next check.
            var state = Placed();
            ((CameraExtension)pace).AfterStage(cam, stage, ref state, 1f / 60f);
            // At target z 72 the target is 2 past FromZ, so the pull is 2 × 0.5 = 1: the camera
            // rises 1 and moves 2 - 1 = 1 along z. At 100 it is 30 past, the pull of 15 is capped
            // at 2, and the move is 30 - 2 = 28.
            var expected = stage == CameraStage.Place ? new Vector3(3f, 4f + rise, 5f + along) : new Vector3(3, 4, 5);
            Assert.True(Vector3.Distance(expected, state.RawPosition) < 1e-4f, $"{stage}: {state.RawPosition}, expected {expected}");
            Assert.Equal(Placed().RawOrientation, state.RawOrientation);
        }
    }
}
