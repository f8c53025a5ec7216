using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.Core;
using Platform;
using Platform.Cameras;
using Platform.Hosting;
using Xunit;

namespace Tests.Game;

/// <summary>Every level of the shipped build list loads cleanly and holds what a level needs.</summary>
public class ShippedLevelsTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets");

    // The runner's forward speed takes it from its start to the finish line in this many seconds at least and at most:
    // the first levels and the ones that teach a new kind are short.
    private const float ShortestRun = 20f, LongestRun = 60f;

    public static TheoryData<int> Levels()
    {
        using var host = HeadlessHost.ForContent(Shipped, [.. GameStart.GameAssemblies()]);
        var data = new TheoryData<int>();
        for (int i = 1; i < host.Engine.Scenes.SceneCountInBuildSettings; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void BuildList_HasTheStartupSceneThenSixLevelsOrMore()
    {
        using var host = HeadlessHost.ForContent(Shipped, [.. GameStart.GameAssemblies()]);
        Assert.EndsWith("Splash.scene.json", host.Engine.Scenes.BuildList[0]);
        Assert.True(host.Engine.Scenes.SceneCountInBuildSettings >= 7, "the build list should hold six levels or more");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_LoadsWithoutErrors_AndHoldsALevelsObjects(int buildIndex)
    {
        using var host = HeadlessHost.ForContent(Shipped, [.. GameStart.GameAssemblies()]);
        // The main menu's level label sends the player to the stored level as the menus are made: store this one.
        host.Engine.Store.SetInt(global::Constants.Settings.LevelIndex, buildIndex);
        host.Start(buildIndex);
        host.Step(3);
        var engine = host.Engine;
        Assert.Equal(buildIndex, engine.Scenes.ActiveScene.BuildIndex);

        var controller = Assert.Single(engine.FindComponents<GameController>());
        var crowd = Assert.Single(engine.FindComponents<PlayerListScript>());
        Assert.True(crowd.StackList.Count >= 60, $"the crowd holds {crowd.StackList.Count} slots");
        Assert.Equal(3, crowd.StickList.Count);
        // The rows fill from the front back, without two figures on one spot, and deepen rather than widen: a big
        // crowd is no wider than the first eight, so it passes the gaps they pass.
        var places = crowd.StackList.Select(s => s.Transform.LocalPosition).ToList();
        float firstRows = places.Take(8).Max(p => MathF.Abs(p.X));
        for (int i = 1; i < places.Count; i++)
        {
            Assert.True(MathF.Abs(places[i].X) <= firstRows + 1e-4f, $"slot {i} stands {places[i].X} across, wider than the first rows' {firstRows}");
            Assert.True(places[i].Z <= places[i - 1].Z + 1e-4f, $"slot {i} stands ahead of slot {i - 1}");
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(new(places[i].X, places[i].Z), new(places[j].X, places[j].Z)) >= 0.5f, $"slots {j} and {i} overlap");
        }
        var finishLine = engine.FindWithTag("Finish");
        Assert.NotNull(finishLine);
        Assert.Equal(3, engine.FindComponents<VirtualCamera>().Count);
        Assert.Single(engine.FindComponents<CameraSwitcher>());
        Assert.Single(engine.FindComponents<JoystickCanvasController>());

        // The three states in their order, the first entered at the start (a state is enabled only while current).
        Assert.IsType<MainLevelState>(controller.CurrentState);
        controller.CurrentStateFinished();
        var run = Assert.IsType<GameplayController>(controller.CurrentState);
        // The run: from the runner's start to the finish line at the level's speed.
        float seconds = (finishLine!.Transform.Position.Z - crowd.Transform.Position.Z) / run.speed;
        Assert.InRange(seconds, ShortestRun, LongestRun);
        controller.CurrentStateFinished();
        // Every slot merges at the finish.
        Assert.Equal(crowd.StackList, Assert.IsType<FinishController>(controller.CurrentState).StackListFinish);
    }

    // A full crowd merges within the finish's timings: all sixty fly for 2 s from 1 s, vanish 0.01 s apart, and the
    // giant is shown, carrying the count, by 3.6 s, before the ball lands at 5 s.
    [Fact]
    public void FullCrowd_MergesIntoTheGiant_WithinTheFinishTimings()
    {
        using var host = HeadlessHost.ForContent(Shipped, [.. GameStart.GameAssemblies()]);
        host.Engine.Store.SetInt(global::Constants.Settings.LevelIndex, 1);
        host.Start(1);
        host.Step(3);
        var engine = host.Engine;
        var crowd = Assert.Single(engine.FindComponents<PlayerListScript>());
        foreach (var slot in crowd.StackList) slot.SetActive(true);
        var controller = Assert.Single(engine.FindComponents<GameController>());
        controller.CurrentStateFinished();
        controller.CurrentStateFinished();
        var finish = Assert.IsType<FinishController>(controller.CurrentState);
        var giant = finish.SceneObject.FindChild("GiantFriend")!;

        host.RunFor(3.5f);
        Assert.Equal(crowd.StackList.Count, finish.FriendCount);
        Assert.False(giant.ActiveSelf);
        host.RunFor(0.15f);
        Assert.True(giant.ActiveSelf);
        Assert.All(crowd.StackList, s => Assert.Equal(Vector3.Zero, s.Transform.LocalScale));
        Assert.Contains(engine.FindComponents<global::Platform.UI.Text>(), t => t.Content == "60" && t.SceneObject.ActiveInHierarchy);
    }
}
