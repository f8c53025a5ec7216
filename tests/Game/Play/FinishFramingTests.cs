using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using Platform;
using Platform.UI;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The finish as the player sees it on the first level, played by the bot in a portrait and a landscape window:
/// the crowd stays in frame while it merges, the giant is in frame as it appears and carries the merged count, the
/// balls fed to the finish ball are in frame as they fly, and the dial, once shown, lies whole in the frame and
/// fills a good part of it.
/// </summary>
public class FinishFramingTests
{
    public static TheoryData<int, int, float> Windows() => new()
    {
        { 540, 960, 0.6f },
        { 1280, 720, 0.2f },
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
            else if (giantFrames++ < 30)
            {
                var g = giant.Transform;
                Check(view, g.Position, $"{when}: the giant's feet");
                Check(view, g.Position + new Vector3(0f, 1.1f * g.LocalScale.Y, 0f), $"{when}: the giant's head");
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
        if (right > left && (right - left) / width < dialShare)
            faults.Add($"{width}x{height}: the dial spans {(right - left) / width:P0} of the width, less than {dialShare:P0}");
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
