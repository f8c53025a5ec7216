using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.Core;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// Steering is a sideways move and nothing else: pinned against either edge of the track for seconds, by key or by
/// drag, the runner keeps its heading and the run camera keeps its aim, on every shipped level; and the whole crowd
/// stays in frame, in a portrait window (where the track is wider than the view) as in a landscape one.
/// </summary>
public class RunSteeringTests
{
    public static TheoryData<int, bool, int, int> LevelsAndInputs()
    {
        var data = new TheoryData<int, bool, int, int>();
        foreach (int level in ShippedLevelsTests.Levels())
        {
            data.Add(level, false, 540, 960);
            data.Add(level, true, 1080, 1920);
            data.Add(level, false, 1280, 720);
        }
        return data;
    }

    // A member's body reaches this far either side of its position.
    private const float MemberRadius = 0.45f;

    [Theory]
    [MemberData(nameof(LevelsAndInputs))]
    public void HardSteeringBothWays_LeavesTheRunnerAndTheCameraFacingDownTheTrack_AndTheCrowdInFrame(int level, bool drag, int width, int height)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        engine.Input.ScreenSize = new Vector2(width, height);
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
            AssertInFrame(engine, $"frame {frame}");
        }
        // The steering did reach both sides, so the checks above saw the edges.
        Assert.True(minX < -2f && maxX > 2f, $"the runner went only from {minX} to {maxX}");
    }

    private static void AssertInFrame(Engine engine, string when)
    {
        var view = engine.Cameras.Output;
        var screen = engine.Input.ScreenSize;
        foreach (var member in engine.FindComponent<PlayerListScript>()!.StackList)
        {
            if (!member.IsAlive() || !member.ActiveInHierarchy) continue;
            var p = member.Transform.Position;
            var left = view.WorldToScreen(p - new Vector3(MemberRadius, 0f, 0f), screen);
            var right = view.WorldToScreen(p + new Vector3(MemberRadius, 0f, 0f), screen);
            Assert.True(left is { X: >= 0f } && right is { } r && r.X <= screen.X,
                $"at {when} in a {screen.X}x{screen.Y} window, '{member.Name}' at x {p.X:F2} is drawn from {left?.X:F0} to {right?.X:F0} px");
        }
    }

    private static void AssertSame(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(Math.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{what} turned from {expected} to {actual}");
}
