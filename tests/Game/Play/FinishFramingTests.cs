using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using Platform;
using Platform.UI;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The finish as the player sees it on the first level, played by the bot in portrait, square and landscape
/// windows: the crowd stays in frame while it merges, the giant is in frame from the moment it appears, through the
/// view's glide to the ball, to the dial being shown, and carries the merged count; the balls fed to the finish ball
/// are in frame as they fly, and the dial, once shown, lies whole in the frame and spans a good share of the
/// window's shorter side, so it reads alike whichever way the window is turned.
/// </summary>
public class FinishFramingTests
{
    // The dial's least width as a share of the window's shorter side.
    public static TheoryData<int, int, float> Windows() => new()
    {
        { 540, 960, 0.55f },
        { 1100, 1000, 0.35f },
        { 1280, 1024, 0.45f },
        { 1280, 720, 0.5f },
        { 2560, 1080, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Finish_KeepsTheMergeTheFedBallsAndTheDialInFrame(int width, int height, float dialShare)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        var screen = new Vector2(width, height);
        engine.Input.FeedScreenSize(screen);
        var bot = new AutoPlayer(engine);
        var finish = game.Root("Level").Transform.Find("FinishArea")!.SceneObject.GetComponent<FinishController>()!;
        for (int i = 0; i < 60 * 90 && !finish.Enabled; i++)
        {
            bot.BeforeFrame();
            engine.Step();
        }
        Assert.True(finish.Enabled, "the bot did not reach the finish");

        var giant = finish.Transform.Find("GiantFriend")!.SceneObject;
        var meter = finish.Transform.Find("PowerMeter")!.SceneObject;
        var faults = new List<string>();
        int giantFrames = 0, fedFrames = 0;
        void CheckGiant(in global::Platform.Cameras.CameraView view, string when)
        {
            // The figure stands on its position, about 1.1 of its scale tall and half of it wide.
            var g = giant.Transform;
            float half = 0.25f * g.LocalScale.X, top = 1.12f * g.LocalScale.Y;
            foreach (var (corner, part) in new[] { (new Vector3(-half, 0f, 0f), "left foot"), (new Vector3(half, 0f, 0f), "right foot"),
                (new Vector3(-half, top, 0f), "head's left"), (new Vector3(half, top, 0f), "head's right") })
                Check(view, g.Position + corner, $"{when}: the giant's {part}");
        }
        for (int frame = 0; frame < 60 * 12 && !meter.ActiveSelf; frame++)
        {
            engine.Step();
            var view = engine.Cameras.Output;
            string when = $"{width}x{height}, finish frame {frame}";
            if (!giant.ActiveSelf)
            {
                foreach (var slot in finish.StackListFinish)
                    if (slot.ActiveInHierarchy && slot.Transform.LocalScale.X > 0.5f)
                        Check(view, slot.Transform.Position + new Vector3(0f, 0.5f, 0f), $"{when}: friend '{slot.Name}'");
            }
            else
            {
                giantFrames++;
                CheckGiant(view, when);
            }
            foreach (var ball in engine.AllObjects())
                if (ball.CompareTag("BallCollect") && ball.ActiveInHierarchy)
                {
                    fedFrames++;
                    Check(view, ball.Transform.Position, $"{when}: fed ball");
                }
        }
        Assert.True(meter.ActiveSelf, "the meter was not shown");
        Assert.True(giantFrames > 0 && fedFrames > 0, $"the giant was seen for {giantFrames} frames, fed balls for {fedFrames}");
        Assert.Equal(finish.FriendCount.ToString(), giant.Transform.Find("CountLabel")!.SceneObject.GetComponentInChildren<Text>()!.Content);

        engine.Step();
        var back = meter.Transform.Find("Dial")!.Find("Back")!;
        var shown = engine.Cameras.Output;
        CheckGiant(shown, $"{width}x{height}, the dial shown");
        float left = float.MaxValue, right = float.MinValue;
        foreach (var corner in new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) })
        {
            var world = Vector3.Transform(corner, back.LocalToWorld);
            if (Check(shown, world, $"{width}x{height}: dial corner {corner}") is { } p)
            {
                left = Math.Min(left, p.X);
                right = Math.Max(right, p.X);
            }
        }
        float shorter = Math.Min(width, height);
        if (right > left && (right - left) / shorter < dialShare)
            faults.Add($"{width}x{height}: the dial spans {(right - left) / shorter:P0} of the shorter side, less than {dialShare:P0}");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults.Take(20)));

        Vector2? Check(in global::Platform.Cameras.CameraView view, Vector3 point, string what)
        {
            var p = view.WorldToScreen(point, screen);
            if (p is { } q && q.X >= 0 && q.X <= width && q.Y >= 0 && q.Y <= height) return p;
            faults.Add($"{what} at {point} is out of frame ({p?.X:F0},{p?.Y:F0})");
            return null;
        }
    }
}
