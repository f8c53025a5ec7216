using System.Numerics;
using Larkspan.Game.Core;
using Platform;
using Platform.Hosting;
using Platform.Physics;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Game.Gameplay;

/// <summary>
/// The run's movement on a bare runner (a body without gravity, nothing to touch) at speed 5 and 0.02 s frames:
/// the forward step along the runner's own axis, the sideways velocity from the joystick, the other velocity
/// components left alone, and no movement without a joystick.
/// </summary>
public sealed class RunMovementTests : IDisposable
{
    private const float Speed = 5f;
    private const float FrameTime = 0.02f;
    private readonly TestContent _content = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _content.Dispose();
    }

    private Engine Engine => _host!.Engine;
    private SceneObject Runner => Engine.Scenes.ActiveScene.Roots.First(o => o.Name == "Runner");
    private Rigidbody Body => Runner.GetComponent<Rigidbody>()!;

    /// <summary>Starts the scene, then enters the run with the joystick's value at <paramref name="steer"/>.</summary>
    private GameplayController EnterRun(float yaw = 0f, bool joystick = true, float steer = 0f)
    {
        var stick = joystick
            ? """, { "name": "JoystickCanvas", "components": [ { "type": "Canvas" } ], "children": [ { "name": "Joystick", "components": [ { "type": "RectLayout" }, { "type": "Joystick", "DeadZone": 0 } ] } ] }"""
            : "";
        _content.WithBuildList("scenes/run.scene.json").With("scenes/run.scene.json", $$"""
            { "objects": [
              { "id": "runner", "name": "Runner", "position": [0, 10, 0], "rotation": [0, {{yaw}}, 0],
                "components": [ { "type": "Rigidbody", "UseGravity": false, "FreezeRotation": true }, { "type": "PlayerCollisionHandler" } ] },
              { "name": "Run", "components": [ { "type": "GameplayController", "enabled": false, "speed": {{Speed}},
                "player": { "ref": "runner" }, "_playerCollisionHandler": { "ref": "runner" } } ] }
              {{stick}}
            ] }
            """);
        _host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = _content.Root,
            Assemblies = [typeof(TestContent).Assembly, typeof(GameplayController).Assembly],
            Strict = true,
            LogToConsole = false,
            PersistToDisk = false,
            Clock = new FixedStepClock(FrameTime),
        });
        _host.Start();
        _host.Step();
        Engine.Input.FeedPadAxis(PadAxis.LeftX, steer);
        var run = Engine.Scenes.ActiveScene.Roots.First(o => o.Name == "Run").GetComponent<GameplayController>()!;
        run.Enabled = true;
        return run;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // One frame of 0.02 s at speed 5 moves the runner 0.1 along its own forward axis, whichever way it faces.
    [Theory]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(90f, 0.1f, 0f)]
    [InlineData(180f, 0f, -0.1f)]
    [InlineData(-30f, -0.05f, 0.0866f)]
    public void Forward_StepsAlongTheRunnersOwnAxis(float yaw, float dx, float dz)
    {
        EnterRun(yaw);
        var start = Runner.Transform.Position;
        _host!.Step();
        var moved = Runner.Transform.Position - start;
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(0f, moved.Y, 4);
        Assert.Equal(dz, moved.Z, 3);
    }

    // The sideways velocity is the joystick's value times the speed, in world x, whichever way the runner faces;
    // the body's height and depth velocity (a fall, a push) are left as they were.
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 90f)]
    public void Sideways_VelocityComesFromTheJoystick_AndTheOtherComponentsStay(float steer, float yaw)
    {
        EnterRun(yaw, steer: steer);
        Body.Velocity = new Vector3(3f, -2f, 4f);
        _host!.Step();
        Near(new Vector3(steer * Speed, -2f, 4f), Body.Velocity);
        _host.Step(10);
        Near(new Vector3(steer * Speed, -2f, 4f), Body.Velocity);
    }

    [Fact]
    public void Steering_FollowsTheJoystickFrameByFrame()
    {
        EnterRun(steer: 1f);
        _host!.Step(5);
        Assert.Equal(Speed, Body.Velocity.X, 4);
        Engine.Input.FeedPadAxis(PadAxis.LeftX, 0f);
        _host.Step();
        Assert.Equal(0f, Body.Velocity.X, 4);
        float x = Runner.Transform.Position.X;
        _host.Step(10);
        Assert.Equal(x, Runner.Transform.Position.X, 4);
    }

    [Fact]
    public void WithoutAJoystick_TheRunnerMovesNeitherForwardNorSideways()
    {
        var run = EnterRun(joystick: false);
        Body.Velocity = new Vector3(0f, 0f, 0f);
        var start = Runner.Transform.Position;
        _host!.Step(10);
        Near(start, Runner.Transform.Position);
        Assert.True(run.Enabled);
    }

    [Fact]
    public void ADestroyedJoystick_StopsTheMovementFromThatFrameOn()
    {
        EnterRun(steer: 1f);
        _host!.Step(3);
        Engine.FindComponent<Joystick>()!.SceneObject.Destroy();
        _host.Step();
        Body.Velocity = new Vector3(2f, 0f, 0f);
        var start = Runner.Transform.Position;
        _host.Step(5);
        // Only the body's own velocity, no longer replaced, moves it: sideways, never forward.
        Assert.Equal(2f, Body.Velocity.X, 4);
        Assert.Equal(start.Z, Runner.Transform.Position.Z, 4);
        Assert.True(Runner.Transform.Position.X > start.X);
    }
}
