using System.Numerics;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Game;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Cameras;
using Platform.Physics;
using Platform.UI;
using Xunit;

namespace Tests.Game.Gameplay;

/// <summary>The test level played headless with scripted touches, along the winning path and the failing one.</summary>
public sealed class LevelPlayTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameplayLevel _level = new();

    public void Dispose() => _level.Dispose();

    private int ActiveSlots() => Enumerable.Range(0, 8).Count(i => _level.Slot(i).ActiveSelf);

    private float SecondsSince(int frame) => (_level.Engine.Time.FrameCount - frame) * Frame;

    private int[] Priorities() => new[] { "RunCamera", "FinishCamera", "BallCamera" }.Select(n => _level.Get<VirtualCamera>(n).Priority).ToArray();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private bool NetOpen(string goal) =>
        !_level.Find(goal + "/Frame/Net/surfaceShatter").ActiveSelf && _level.Find(goal + "/Frame/Net/BlendedNet").ActiveSelf;

    [Fact]
    public void TestLevel_PlaysFromTheFirstReleaseToTheWinScreen()
    {
        var level = _level;
        var host = level.Host;
        var engine = level.Engine;
        Assert.IsType<MainLevelState>(level.Controller.CurrentState);
        Assert.Equal("LevelStarted", engine.Analytics.Recent[0].Name);
        host.Step(20);
        Assert.Equal(0f, level.Player.Transform.Position.Z);

        level.StartRun();
        Assert.IsType<GameplayController>(level.Controller.CurrentState);
        Assert.False(level.Root("MainLevelCanvas").ActiveSelf);

        // A free friend joins: it goes, the first empty slot fills and turns a full somersault in 0.4 s.
        host.StepUntil(() => !level.Exists("FreeFriend"));
        Assert.True(level.Slot(2).ActiveSelf);
        Assert.Equal(6, ActiveSlots());
        host.Step(12);
        Assert.True(MathF.Abs(level.Slot(2).Transform.LocalRotation.W) < 0.9f, "mid-flip");
        host.Step(20);
        Assert.True(MathF.Abs(level.Slot(2).Transform.LocalRotation.W) > 0.999f, "flip done");

        // An enemy takes the member that touched it and shows its effect. The member pops while hidden: it grows
        // to 1.5 over 0.2 s, shrinks to nothing over 0.2 s, and then its slot is reset to scale 1.
        host.StepUntil(() => !level.Exists("Enemy/Body"));
        Assert.False(level.Slot(2).ActiveSelf);
        Assert.Contains("StackCount1: 6StackCount2: 5", level.InfoLines);
        Assert.True(level.Find("Enemy/Vfx").ActiveSelf);
        host.Step();
        Assert.True(level.Get<global::Platform.Particles.ParticleEmitter>("Enemy/Vfx").ParticleCount > 0);
        var popScales = new List<float> { level.Slot(2).Transform.LocalScale.X };
        for (int i = 1; i < 30; i++)
        {
            host.Step();
            popScales.Add(level.Slot(2).Transform.LocalScale.X);
        }
        int peak = popScales.IndexOf(popScales.Max());
        int reset = popScales.FindIndex(peak, x => x == 1f);
        Assert.Equal(1.5f, popScales[peak], 2);
        Assert.True(reset > peak + 5, $"the shrink should take 0.2 s: {string.Join(" ", popScales)}");
        for (int i = peak + 1; i < reset; i++) Assert.True(popScales[i] < popScales[i - 1], $"frame {i} of the shrink grew");
        Assert.True(popScales[reset - 1] < 0.1f, $"the pop should end near 0 before the reset: {popScales[reset - 1]}");
        Assert.Equal(Vector3.One, level.Slot(2).Transform.LocalScale);
        Assert.False(level.Slot(2).ActiveSelf);

        // A wall takes one more and stays.
        host.StepUntil(() => !level.Slot(1).ActiveSelf);
        Assert.Contains("StackCount1: 5StackCount2: 4", level.InfoLines);
        host.Step();
        Assert.True(level.Exists("Wall"));

        // Two balls raise the score.
        host.StepUntil(() => !level.Exists("Ball2"));
        Assert.Equal("2", level.Get<Text>("Hud/ScoreText").Content);
        Assert.Equal(2, engine.Store.GetInt("ScoreBall"));
        Assert.All([1, 2, 3], i => Assert.True(level.Stick(i).ActiveSelf));

        // The finish line: the state ends one frame after the flag is first seen.
        var handler = level.Player.GetComponent<PlayerCollisionHandler>()!;
        host.StepUntil(() => handler._FinishTrigger);
        Assert.IsType<GameplayController>(level.Controller.CurrentState);
        Assert.False(level.Exists("FinishArea/FinishLine"));
        host.Step();
        Assert.IsType<FinishController>(level.Controller.CurrentState);
        int entry = engine.Time.FrameCount;
        Assert.Equal(0f, level.Run.speed);
        Assert.Equal([1, 2, 0], Priorities());
        Near(new Vector3(-1, 29, 68.68f), level.Find("FinishArea/PowerMeter").Transform.Position);
        float stoppedAt = level.Player.Transform.Position.Z;

        // Next frame + 1 s: the sticks are at x = 20, their y and z kept; the friends have started to merge.
        var stickStart = level.Stick(1).Transform.Position;
        host.Step(62);
        Assert.Equal(stoppedAt, level.Player.Transform.Position.Z, 3);
        Assert.All([1, 2, 3], i => Assert.Equal(20f, level.Stick(i).Transform.Position.X, 3));
        Assert.Equal(stickStart.Z, level.Stick(1).Transform.Position.Z, 3);
        var finish = level.Get<FinishController>("FinishArea");
        Assert.Equal(4, finish.FriendCount);

        // 3 s: the second camera switch, the finish ball drops.
        host.StepUntil(() => level.Find("FinishArea/FinishBall").ActiveSelf);
        Assert.InRange(SecondsSince(entry), 2.99f, 3.02f);
        Assert.Equal([0, 1, 2], Priorities());
        var giant = level.Find("FinishArea/GiantFriend");
        float startScale = giant.Transform.LocalScale.X;
        Assert.False(giant.ActiveSelf);
        host.StepUntil(() => giant.ActiveSelf);
        Assert.InRange(SecondsSince(entry), 3.03f, 3.07f);

        // 5 s on: two collected balls are fed in, 0.6 s each, counting the score down; then the meter shows.
        var meter = level.Find("FinishArea/PowerMeter");
        host.StepUntil(() => meter.ActiveSelf);
        Assert.InRange(SecondsSince(entry), 6.16f, 6.22f);
        Assert.Equal("0", level.Get<Text>("Hud/ScoreText").Content);
        Assert.Equal(2, level.Find("FinishArea/CollectedBalls").Transform.ChildCount);
        Near(new Vector3(1.6f), level.Find("FinishArea/FinishBall").Transform.LocalScale);
        Near(new Vector3(1, 33.24f, 70), level.Find("FinishArea/FinishBall").Transform.Position);
        Assert.Equal(startScale + 1f, giant.Transform.LocalScale.X, 2);   // 4 friends: grown by 4 / 2 - 1

        // A tap in the green counts every merged friend; the swing stops where it is.
        var needle = level.Find("FinishArea/PowerMeter/Needle").Transform;
        host.StepUntil(() => MathF.Abs(Utilities.NormalizeAngleDegrees(needle.LocalEulerAngles.Z)) < 5f);
        level.Host.Press(engine.Input.ScreenSize / 2);
        host.Step();
        int tap = engine.Time.FrameCount;
        Assert.Contains("Green", level.InfoLines);
        Assert.Equal(4, level.Get<PowerMeter>("FinishArea/PowerMeter/Needle").MetterCount);
        var stoppedNeedle = needle.LocalRotation;
        level.Host.Release(engine.Input.ScreenSize / 2);
        host.Step(10);
        Assert.Equal(stoppedNeedle, needle.LocalRotation);

        // The ball flies 16.272 per counted friend past the first goal, 2 beyond, then settles 2 short of it.
        var ball = level.Find("FinishArea/FinishBall").Transform;
        float far = 80f + 16.272f * 4;
        float maxZ = 0;
        while (SecondsSince(tap) < 3.6f)
        {
            host.Step();
            maxZ = MathF.Max(maxZ, ball.Position.Z);
        }
        Assert.Equal(far + 2f, maxZ, 2);
        Near(new Vector3(0, 33.24f, far - 2f), ball.Position);
        Assert.True(NetOpen("FinishArea/FirstGoal"));
        Assert.True(NetOpen("Goal2"));
        Assert.False(NetOpen("Goal3"));
        for (int i = 0; i < 4; i++)
        {
            Assert.False(level.Get<Rigidbody>($"Piece{i}").IsKinematic);
            Assert.True(level.Root($"Piece{i}").Transform.Position.Y < 30f, $"piece {i} has fallen");
        }
        Assert.True(level.Get<Rigidbody>("LoosePiece").IsKinematic);

        // 2 s after the far point the win screen opens on top and the level is reported won, once.
        var menus = MenuManager.Instance!;
        host.StepUntil(() => menus.Top is WinScreen);
        Assert.InRange(SecondsSince(tap), 4.5f, 4.56f);
        Assert.Single(menus.Stack, m => m is WinScreen);
        Assert.Equal([true], level.Completions);
        Assert.False(level.Root("JoystickCanvas").ActiveSelf);
        Assert.False(level.Find("FinishArea/Arrow").ActiveSelf);
        host.RunFor(2.1f);
        Assert.Equal([true], level.Completions);

        // The next-level button ends the finish: the ring wraps, reporting the level finished; Win does nothing more.
        int wins = menus.Stack.Count(m => m is WinScreen);
        EventBus<NextLevelPressedEvent>.Emit(this, default);
        host.Step();
        Assert.IsType<MainLevelState>(level.Controller.CurrentState);
        Assert.Equal("LevelFinished", engine.Analytics.Recent[^1].Name);
        host.RunFor(2.1f);
        Assert.Equal(wins, menus.Stack.Count(m => m is WinScreen));
    }

    [Fact]
    public void GameConfig_IsRegistered_ByTheGamesModuleRegistry() =>
        Assert.Equal(default(SharedConfiguration), GameConfig.Instance.Shared);

    [Fact]
    public void TestLevel_FailsWhenTheLastMemberIsLost_AndTheRunStaysCurrent()
    {
        var level = _level;
        foreach (int i in new[] { 0, 3, 4, 5 }) level.Slot(i).SetActive(false);   // only slot 1 is left, in the wall's lane
        level.StartRun();

        level.Host.StepUntil(() => !level.Slot(1).ActiveSelf);
        Assert.Contains("StackCount1: 1StackCount2: 0", level.InfoLines);
        Assert.False(level.Root("JoystickCanvas").ActiveSelf);
        Assert.Equal(0f, level.Run.speed);
        Assert.IsType<DieScreen>(MenuManager.Instance!.Top);
        Assert.Equal([false], level.Completions);

        float z = level.Player.Transform.Position.Z;
        level.Host.Step(30);
        Assert.IsType<GameplayController>(level.Controller.CurrentState);
        Assert.Equal(z, level.Player.Transform.Position.Z, 3);
        Assert.Equal(0f, level.Player.GetComponent<Rigidbody>()!.Velocity.X);
        Assert.Equal([false], level.Completions);
    }
}
