using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.Core;
using Platform;
using Platform.Physics;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// A speed pad or a slow patch met by the shipped crowd on a running level: the runner goes faster for the pad's time and then at the
/// level's speed again, once for the whole crowd, and a run stopped meanwhile stays stopped.
/// </summary>
public sealed class TrackObjectPaceTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    private PlayerListScript Crowd => Engine.FindComponent<PlayerListScript>()!;

    private GameplayController Run => Engine.FindComponent<GameplayController>()!;

    private float RunnerZ => Crowd.Transform.Position.Z;

    // The level running, and a pad just ahead of the first member, set to the given factor and time.
    private SceneObject StartWithPad(float factor, float seconds, string kind = "Pad")
    {
        _game.Host.Tap();
        _game.Host.Step(2);
        var member = Crowd.StackList.First(s => s.ActiveSelf);
        var pad = Engine.Instantiate(Engine.Assets.LoadTemplate(TrackObjectKinds.All.First(k => k.Tag == kind).Template), member.Transform.Position + new Vector3(0f, 0f, 30f), Quaternion.Identity);
        var component = pad.GetComponent<SpeedPad>()!;
        (component.Factor, component.Duration) = (factor, seconds);
        _game.Host.Step();
        return pad;
    }

    private void Touch(int slot, SceneObject pad) =>
        Crowd.StackList[slot].GetComponent<FriendScripts>()!.OnTriggerEnter(pad.GetComponent<Collider>()!);

    // How far the runner goes in the next frames, per frame.
    private float Advance(int frames)
    {
        float from = RunnerZ;
        _game.Host.Step(frames);
        return (RunnerZ - from) / frames;
    }

    [Theory]
    [InlineData("Pad", 2f, 1f)]
    [InlineData("Pad", 0.5f, 0.5f)]
    [InlineData("Slow", 0.6f, 0.8f)]
    public void Pad_ChangesThePace_ForItsTime_ThenTheLevelsSpeedReturns(string kind, float factor, float seconds)
    {
        var pad = StartWithPad(factor, seconds, kind);
        float speed = Run.speed;
        float normal = Advance(10);

        Touch(0, pad);
        Touch(1, pad);   // the members behind: still one change
        float during = Advance((int)(seconds * 60f) - 5);
        _game.Host.Step(10);
        float after = Advance(10);

        Assert.Equal(normal * factor, during, 3);
        Assert.Equal(normal, after, 3);
        Assert.Equal(speed, Run.speed);
        Assert.Equal(1f, Run.Pace.Factor);
        Assert.True(pad.GetComponent<SpeedPad>()!.Taken);
    }

    [Fact]
    public void Pad_TouchedAgainByTheCrowdBehind_DoesNotRestartItsTime()
    {
        var pad = StartWithPad(2f, 1f);
        Touch(0, pad);
        _game.Host.Step(40);
        Touch(2, pad);
        _game.Host.Step(25);
        Assert.Equal(1f, Run.Pace.Factor);
    }

    [Fact]
    public void Pad_RunningOut_AfterTheRunStopped_LeavesTheRunnerStopped()
    {
        var pad = StartWithPad(2f, 0.5f);
        Touch(0, pad);
        Run.Failed();
        _game.Host.Step(60);
        Assert.Equal(0f, Advance(10));
    }
}
