using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.Core;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// Steering is a sideways move and nothing else: pinned against either edge of the track for seconds, by key or by
/// drag, the runner keeps its heading and the run camera keeps its aim, on every shipped level.
/// </summary>
public class RunSteeringTests
{
    public static TheoryData<int, bool> LevelsAndInputs()
    {
        var data = new TheoryData<int, bool>();
        foreach (int level in ShippedLevelsTests.Levels())
        {
            data.Add(level, false);
            data.Add(level, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndInputs))]
    public void HardSteeringBothWays_LeavesTheRunnerAndTheCameraFacingDownTheTrack(int level, bool drag)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        engine.Scenes.LoadScene(level);
        game.Host.Step(2);
        game.Host.Tap();
        var runner = engine.FindComponent<PlayerCollisionHandler>()!.Transform;
        var run = engine.FindComponent<GameplayController>()!;
        var heading = runner.Rotation;
        game.Host.Step();
        var aim = engine.Cameras.Output.Rotation;
        var centre = engine.Input.ScreenSize / 2;
        if (drag)
        {
            game.Host.Press(centre);
            game.Host.Step();
        }

        float minX = float.MaxValue, maxX = float.MinValue;
        // Two seconds hard right, two hard left, then quick flicks: long enough to sit against each edge.
        for (int frame = 0; frame < 300 && run.Enabled; frame++)
        {
            float side = frame < 120 ? 1f : frame < 240 ? -1f : (frame / 10 % 2 == 0 ? 1f : -1f);
            if (drag) engine.Input.FeedPointerMove(centre + new Vector2(side * 300f, 0f));
            else { engine.Input.FeedKey(KeyCode.Right, side > 0); engine.Input.FeedKey(KeyCode.Left, side < 0); }
            game.Host.Step();
            minX = Math.Min(minX, runner.Position.X);
            maxX = Math.Max(maxX, runner.Position.X);
            AssertSame(heading, runner.Rotation, $"runner heading at frame {frame}");
            AssertSame(aim, engine.Cameras.Output.Rotation, $"camera aim at frame {frame}");
        }
        // The steering did reach both sides, so the checks above saw the edges.
        Assert.True(minX < -2f && maxX > 2f, $"the runner went only from {minX} to {maxX}");
    }

    private static void AssertSame(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(Math.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{what} turned from {expected} to {actual}");
}
