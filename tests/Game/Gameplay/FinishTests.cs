using System.Numerics;
using System.Reflection;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Game;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.UI;
using Xunit;

namespace Tests.Game.Gameplay;

/// <summary>
/// The finish of the test level, entered straight from the run, with the crowd and the collected balls each case
/// asks for: how big the giant friend ends up, which balls are fed, what a repeated or late win does, and that
/// leaving the finish early keeps what it started.
/// </summary>
public sealed class FinishTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly int[] StartingMembers = [0, 1, 3, 4, 5];
    private readonly GameplayLevel _level = new();
    private int _drops;

    public FinishTests() => EventBus<BallDropedEvent>.AddListener((_, _) => _drops++);

    public void Dispose() => _level.Dispose();

    private FinishController Finish => _level.Get<FinishController>("FinishArea");
    private SceneObject Giant => _level.Find("FinishArea/GiantFriend");
    private SceneObject Ball => _level.Find("FinishArea/FinishBall");
    private SceneObject Meter => _level.Find("FinishArea/PowerMeter");

    /// <summary>Keeps the first <paramref name="members"/> of the crowd, starts the run, stores the balls it collected
    /// and enters the finish; returns the entry frame.</summary>
    private int EnterFinish(int members, int score = 0)
    {
        foreach (int slot in StartingMembers.Skip(members)) _level.Slot(slot).SetActive(false);
        _level.StartRun();
        if (score > 0) _level.Engine.Store.SetInt("ScoreBall", score);
        _level.Controller.CurrentStateFinished();
        Assert.IsType<FinishController>(_level.Controller.CurrentState);
        return _level.Engine.Time.FrameCount;
    }

    private float SecondsSince(int frame) => (_level.Engine.Time.FrameCount - frame) * Frame;

    // The giant grows by members / 2 - 1 on each axis (integer division), so a small crowd shrinks it. Without
    // members nothing flies: the giant shows as soon as the merge starts, at 1 s.
    [Theory]
    [InlineData(0, -1f)]
    [InlineData(1, -1f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(5, 1f)]
    public void Merge_CountsTheActiveMembers_AndScalesTheGiantByHalfTheirNumberLessOne(int members, float growth)
    {
        float start = Giant.Transform.LocalScale.X;
        int entry = EnterFinish(members);
        var member = _level.Slot(0).Transform;
        var memberStart = member.Position;

        _level.Host.StepUntil(() => Finish.FriendCount > 0 || SecondsSince(entry) > 1.02f);
        _level.Host.Step(3);
        Assert.Equal(members, Finish.FriendCount);
        Assert.Equal(members == 0, Giant.ActiveSelf);
        if (members > 0) Assert.NotEqual(memberStart, member.Position);

        _level.Host.RunFor(6f);
        Assert.True(Giant.ActiveSelf);
        Assert.Equal(start + growth, Giant.Transform.LocalScale.X, 2);
        if (members > 0) Assert.Equal(Vector3.Zero, member.LocalScale);
    }

    // Past the first rows' eight the giant keeps growing, but slowly: sixty friends make it a little bigger than
    // eight, not thirty times its size.
    [Theory]
    [InlineData(0, -1f, -1f)]
    [InlineData(5, 1f, 1f)]
    [InlineData(8, 3f, 3f)]
    [InlineData(9, 3.001f, 3.1f)]
    [InlineData(60, 3.5f, 4.5f)]
    public void GiantGrowth_HalfTheFriendsLessOne_ThenSlowerPastEight(int merged, float least, float most)
    {
        Assert.InRange(FinishController.GiantGrowth(merged), least, most);
        Assert.True(FinishController.GiantGrowth(merged + 1) >= FinishController.GiantGrowth(merged));
    }

    // Copies of the ball template and balls already placed under the ball parent (or the parent itself, if it is
    // tagged) are all fed: 0.6 s and +0.3 of the finish ball's scale each, one event each, then the meter shows.
    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(2, 0, false, 2)]
    [InlineData(0, 2, false, 2)]
    [InlineData(1, 1, true, 3)]
    public void Feeding_FeedsCopiesAndPlacedBalls_ThenShowsTheMeter(int score, int placed, bool parentTagged, int fed)
    {
        var parent = _level.Find("FinishArea/CollectedBalls");
        for (int i = 0; i < placed; i++) _level.Engine.CreateObject("Placed" + i, parent.Transform).Tag = "BallCollect";
        if (parentTagged) parent.Tag = "BallCollect";
        float ballScale = Ball.Transform.LocalScale.X;
        int entry = EnterFinish(members: 3, score);

        _level.Host.StepUntil(() => Meter.ActiveSelf, 60 * 12);

        // The ball lands 5 s after the entry (3 s, then 2 s of drop); each ball then takes 0.6 s.
        Assert.InRange(SecondsSince(entry), 5f + 0.6f * fed - 0.02f, 5f + 0.6f * fed + 0.08f);
        Assert.Equal(fed, _drops);
        Assert.Equal(ballScale + 0.3f * fed, Ball.Transform.LocalScale.X, 2);
        Assert.Equal(score + placed, parent.Transform.ChildCount);
        Assert.Equal(!parentTagged, parent.ActiveSelf);
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            Assert.False(parent.Transform.GetChild(i).SceneObject.ActiveSelf, $"ball {i} should be hidden once fed");
    }

    // The store keeps the last score a pickup wrote, across levels and runs; a run that picks up no ball must not
    // feed the balls of the level before, counting a HUD that starts at 0 down below it.
    [Fact]
    public void Feeding_AfterALevelThatCollectedBalls_FeedsOnlyThisRunsBalls()
    {
        _level.Engine.Store.SetInt("ScoreBall", 3);
        EnterFinish(members: 3);

        _level.Host.StepUntil(() => Meter.ActiveSelf, 60 * 12);

        Assert.Equal(0, _drops);
        Assert.Equal(0, _level.Find("FinishArea/CollectedBalls").Transform.ChildCount);
        Assert.Equal("0", _level.Get<Text>("Hud/ScoreText").Content);
    }

    // The ball template is only needed for balls the run collected; without it feeding stops at the engine's error
    // and the meter stays hidden, the rest of the finish already done.
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Feeding_WithoutTheBallTemplate_StopsWithTheEnginesError_WhenThereAreBallsToCopy(int score, bool meterShown)
    {
        _level.Engine.Log.ErrorsExpected = true;
        typeof(FinishController).GetField("BallPrefab", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(Finish, null);
        EnterFinish(members: 3, score);

        _level.Host.RunFor(8f);

        Assert.True(Ball.ActiveSelf);
        Assert.Equal(3, Finish.FriendCount);
        Assert.Equal(meterShown, Meter.ActiveSelf);
        Assert.Equal(0, _drops);
        var errors = _level.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Error).ToList();
        if (meterShown) Assert.Empty(errors);
        else Assert.Contains("ArgumentNullException: Instantiate: the template is missing", Assert.Single(errors));
    }

    // The giant is put on the track's middle line at the entry, wherever the scene left it; the sticks slide out
    // to x = 20 from the next frame, over 1 s, keeping their height and their place along the track.
    [Fact]
    public void Entry_CentresTheGiant_AndSlidesTheSticksOutSideways_KeepingTheirHeightAndPlace()
    {
        var giant = Giant.Transform;
        giant.Position = new Vector3(3f, giant.Position.Y + 0.5f, giant.Position.Z + 1f);
        var giantAt = giant.Position;
        EnterFinish(members: 5);

        Assert.Equal(new Vector3(0f, giantAt.Y, giantAt.Z), giant.Position);
        var sticks = Enumerable.Range(1, 3).Select(_level.Stick).Where(s => s.ActiveInHierarchy).ToList();
        Assert.Equal(3, sticks.Count);
        var startAt = sticks.Select(s => s.Transform.Position).ToList();
        _level.Host.Step(2);
        Assert.All(sticks, (s, i) => Assert.InRange(s.Transform.Position.X, startAt[i].X + 0.01f, 19f));
        _level.Host.RunFor(1.05f);
        Assert.All(sticks, (s, i) => Assert.True(Vector3.Distance(new Vector3(20f, startAt[i].Y, startAt[i].Z), s.Transform.Position) < 1e-3f,
            $"stick {i + 1} ended at {s.Transform.Position}, not at x 20 from {startAt[i]}"));
    }

    // The bus says how many listeners an emit reaches: the finish adds one while it is the state, and takes it away
    // again when it is left.
    [Fact]
    public void Leaving_TakesAwayTheNextLevelListenerThatEnteringAdded()
    {
        int ListenersReached()
        {
            EventBus<NextLevelPressedEvent>.Emit(this, default);
            var line = _level.InfoLines.Last(m => m.StartsWith("EventBus<NextLevelPressedEvent>: Emitting to "));
            return int.Parse(line.Split(' ')[3]);
        }
        int before = ListenersReached();
        EnterFinish(members: 3);

        Assert.Equal(before + 1, ListenersReached());
        _level.Host.Step();
        Assert.IsType<MainLevelState>(_level.Controller.CurrentState);
        Assert.Equal(before, ListenersReached());
    }

    // Once the needle stops, the giant leans back to 62 degrees and swings forward to -25 in 0.7 s, the whole swing
    // eased out (so the lean is done well before its 0.5 s); the ball flies without turning, and turns to -160
    // degrees about x only on its 1 s way back from the far point.
    [Fact]
    public void TheStop_SwingsTheGiant_AndTheBallTurnsOnItsWayBack()
    {
        var host = _level.Host;
        var centre = _level.Engine.Input.ScreenSize / 2;
        var giant = Giant.Transform;
        var ball = Ball.Transform;
        var meter = _level.Get<PowerMeter>("FinishArea/PowerMeter/Needle");
        EnterFinish(members: 3);
        host.StepUntil(() => Meter.ActiveSelf, 60 * 12);
        host.Step(2);
        var ballAtStart = ball.LocalRotation;
        host.Press(centre);
        host.Step();
        host.Release(centre);
        Assert.NotNull(meter.StoppedZone);

        static float AboutX(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
        var angles = new List<float>();
        Quaternion? ballAtFarPoint = null;
        for (int frame = 1; frame <= 60 * 4; frame++)
        {
            host.Step();
            angles.Add(AboutX(giant.LocalRotation));
            if (meter.StopBall || (ballAtFarPoint is null && frame >= 150)) ballAtFarPoint ??= ball.LocalRotation;
        }
        int peak = angles.IndexOf(angles.Max());
        Assert.Equal(62f, angles[peak], 1);
        Assert.InRange(peak, 10, 27);
        Assert.All(angles.Skip(43), a => Assert.Equal(-25f, a, 1));
        Assert.True(MathF.Abs(Quaternion.Dot(ballAtStart, ballAtFarPoint!.Value)) > 0.9999f, "the ball turned on its way out");
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -160f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(turned, ball.LocalRotation)) > 0.9999f, $"the ball ended at {ball.LocalEulerAngles}, not turned -160 about x");
    }

    // Each fed ball pulses the score text down to 0.9 in 0.1 s and 0.7 in the next, and counts it down by one.
    [Fact]
    public void AFedBall_PulsesTheScoreText_AndCountsItDownByOne()
    {
        var text = _level.Get<Text>("Hud/ScoreText");
        text.Content = "3";
        var scale = text.Transform;
        Assert.Equal(Vector3.One, scale.LocalScale);

        EventBus<BallDropedEvent>.Emit(this, default);
        Assert.Equal("2", text.Content);
        _level.Host.Step(6);
        Assert.Equal(0.9f, scale.LocalScale.X, 2);
        _level.Host.Step(6);
        Assert.Equal(new Vector3(0.7f), scale.LocalScale);
        _level.Host.Step(6);
        Assert.Equal(new Vector3(0.7f), scale.LocalScale);
    }

    public enum MeterPress { HeldSinceBefore, InItsFirstFrame, OnceOnScreen }

    // A player tapping to hurry the finish along must not stop the needle where it starts: only a press that begins
    // once the meter is on screen counts. The meter's first picture is presented at the end of the frame it appears
    // in, so the input of the frame after was gathered before the player could see it; a press held from before is
    // no new press at all. The next press after an ignored one stops it.
    [Theory]
    [InlineData(MeterPress.HeldSinceBefore, false)]
    [InlineData(MeterPress.InItsFirstFrame, false)]
    [InlineData(MeterPress.OnceOnScreen, true)]
    public void Meter_CountsOnlyAPressThatBeganOnceItWasOnScreen(MeterPress press, bool stops)
    {
        var host = _level.Host;
        var centre = _level.Engine.Input.ScreenSize / 2;
        var needle = _level.Get<PowerMeter>("FinishArea/PowerMeter/Needle");
        EnterFinish(members: 3);
        if (press == MeterPress.HeldSinceBefore) host.Press(centre);
        host.StepUntil(() => Meter.ActiveSelf, 60 * 12);
        if (press == MeterPress.OnceOnScreen) host.Step();
        if (press != MeterPress.HeldSinceBefore) host.Press(centre);
        host.Step();
        Assert.Equal(stops, needle.StoppedZone is not null);

        host.Release(centre);
        host.Step();
        host.Press(centre);
        host.Step();
        Assert.NotNull(needle.StoppedZone);
    }

    [Fact]
    public void Win_RepeatsEveryStepEachCall_ButReportsOnce_AndDoesNothingAfterNextLevel()
    {
        EnterFinish(members: 2);
        var completions = _level.Completions;
        var menus = MenuManager.Instance!;
        var joystick = _level.Root("JoystickCanvas");
        var arrow = _level.Find("FinishArea/Arrow");

        for (int call = 1; call <= 3; call++)
        {
            joystick.SetActive(true);
            arrow.SetActive(true);
            Finish.Win();
            Assert.Equal(call, menus.Stack.Count(m => m is WinScreen));
            Assert.IsType<WinScreen>(menus.Top);
            Assert.False(joystick.ActiveSelf);
            Assert.False(arrow.ActiveSelf);
        }
        Assert.Equal([true], completions);

        EventBus<NextLevelPressedEvent>.Emit(this, default);
        joystick.SetActive(true);
        arrow.SetActive(true);
        int stacked = menus.Stack.Count;
        Finish.Win();
        _level.Host.Step();
        Finish.Win();
        Assert.IsType<MainLevelState>(_level.Controller.CurrentState);
        Assert.Equal(stacked, menus.Stack.Count);
        Assert.True(joystick.ActiveSelf);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal([true], completions);
    }

    [Fact]
    public void LeavingTheFinishEarly_KeepsItsMergeBallDropAndFeeding()
    {
        int entry = EnterFinish(members: 4, score: 2);
        _level.Host.RunFor(0.5f);
        EventBus<NextLevelPressedEvent>.Emit(this, default);
        _level.Host.Step();
        Assert.IsType<MainLevelState>(_level.Controller.CurrentState);
        Assert.False(Finish.Enabled);

        _level.Host.StepUntil(() => Ball.ActiveSelf, 60 * 4);
        Assert.InRange(SecondsSince(entry), 2.99f, 3.02f);
        Assert.Equal(4, Finish.FriendCount);
        _level.Host.StepUntil(() => Meter.ActiveSelf, 60 * 4);
        Assert.True(Giant.ActiveSelf);
        Assert.Equal(2, _drops);
        Assert.Equal(20f, _level.Stick(1).Transform.Position.X, 3);
    }
}
