using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.UI;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// What the finish says once the needle stops, on the first level played by the bot up to the meter and stopped by
/// hand in each zone: the zone in large letters, the goals counted as the ball breaks them, and the win card's result
/// line with the goals and the collected balls under a headline that follows the zone; only a stop in the green
/// showers the card with confetti. Once the card is up the finish's own badges are gone, so none peeks out behind it.
/// </summary>
public class FinishResultTests
{
    public static TheoryData<float, string, bool, string> Stops() => new()
    {
        { 0f, "ALL", true, "PERFECT!" },
        { 20f, "1/2", false, "NICE!" },
        { -50f, "1/3", false, "CLOSE ONE" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void StoppedNeedle_ShowsItsZone_CountsTheGoals_AndTheWinCardTellsTheResult(float angle, string zone, bool confetti, string headline)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        var bot = new AutoPlayer(engine);
        var finish = game.Root("Level").Transform.Find("FinishArea")!;
        var meter = finish.Find("PowerMeter")!.SceneObject;
        for (int i = 0; i < 60 * 90 && !meter.ActiveSelf; i++)
        {
            bot.BeforeFrame();
            engine.Step();
        }
        Assert.True(meter.ActiveSelf, "the bot did not reach the meter");
        int balls = engine.Store.GetInt("ScoreBall", 0);
        Assert.True(balls > 0, "the bot collected no ball, so the card's count would prove nothing");

        var hud = finish.Find("FinishHud")!;
        var zoneBadge = hud.Find("Zone")!.SceneObject;
        var goalsBadge = hud.Find("Goals")!.SceneObject;
        game.Host.Step(5);
        Assert.False(zoneBadge.ActiveSelf, "the zone showed before the stop");

        // The tap is read before the swing moves the needle again in the same frame.
        var needle = finish.Find("PowerMeter/Needle")!;
        needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        game.Host.Tap();
        game.Host.Step();
        Assert.True(zoneBadge.ActiveSelf, "the zone is not shown after the stop");
        Assert.Equal(zone, zoneBadge.GetComponentInChildren<Text>()!.Content);

        var ball = finish.Find("FinishBall")!.SceneObject.GetComponent<FinishBallScript>()!;
        var counted = new List<string>();
        for (int i = 0; i < 60 * 8 && MenuManager.Instance!.Top is not WinScreen; i++)
        {
            game.Host.Step();
            string shown = goalsBadge.ActiveSelf ? goalsBadge.GetComponentInChildren<Text>()!.Content : "";
            if (counted.Count == 0 || counted[^1] != shown) counted.Add(shown);
        }
        Assert.IsType<WinScreen>(MenuManager.Instance!.Top);
        int goals = ball.GoalsReached;
        Assert.True(goals >= 1, "the ball broke no goal");
        var expected = new List<string> { "" };
        for (int g = 1; g <= goals; g++) expected.Add(g == 1 ? "1 GOAL" : $"{g} GOALS");
        Assert.Equal(expected, counted);

        game.Host.Step(30);
        bool Shows(SceneObject badge) => badge.ActiveSelf && badge.Transform.LocalScale != Vector3.Zero;
        Assert.False(Shows(zoneBadge) || Shows(goalsBadge), "a finish badge still shows behind the win card");
        var card = Menu<WinScreen>.Instance!.Transform;
        Assert.Equal($"GOALS {goals}   BALLS {balls}", card.Find("Result")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(headline, card.Find("WinBadge/Label")!.SceneObject.GetComponent<Text>()!.Content);
        var pieces = card.Find("Confetti")!.ChildList.Count(c => c.SceneObject.GetComponent<Image>()!.Color.A > 0f);
        Assert.Equal(confetti, pieces > 0);
        if (confetti)
        {
            engine.UI.LayoutForDrawing();
            var screen = engine.Input.ScreenSize;
            int inView = card.Find("Confetti")!.ChildList.Count(c => c.SceneObject.GetComponent<Image>() is { Color.A: > 0f, Rect: var r }
                && r.Width > 0 && r.Height > 0 && r.Max.Y > 0 && r.Y < screen.Y && r.Max.X > 0 && r.X < screen.X);
            Assert.True(inView >= 10, $"only {inView} confetti pieces are on screen half a second into the shower");
        }
    }
}
