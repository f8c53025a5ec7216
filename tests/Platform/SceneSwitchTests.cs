using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public sealed class Loader : Component
{
    public static readonly List<string> Log = new();
    public int target;

    public IEnumerator<object?> LoadAndReport()
    {
        var op = Engine!.Scenes.LoadSceneAsync(target);
        Log.Add("requested at frame " + Engine.Time.FrameCount);
        yield return op;
        Log.Add("resumed; scene " + Engine.Scenes.ActiveScene.Name + " with " + Engine.Scenes.ActiveScene.Roots.Count + " roots; started " +
                Engine.FindComponent<Recorder>()?.Started);
    }
}

public class SceneSwitchTests
{
    private static TestContent Content() => new TestContent()
        .WithBuildList("scenes/one.scene.json", "scenes/two.scene.json")
        .With("scenes/one.scene.json", """
            { "objects": [ { "name": "Old", "components": [ { "type": "Recorder", "label": "old" } ] },
                           { "name": "Keeper", "components": [ { "type": "Loader", "target": 1 } ] } ] }
            """)
        .With("scenes/two.scene.json", """
            { "objects": [ { "name": "New", "components": [ { "type": "Recorder", "label": "new" } ] } ] }
            """);

    [Fact]
    public void AsyncLoad_DestroysOldScene_KeepsSurvivors_AndResumesRoutineAfterNewObjectsStarted()
    {
        using var content = Content();
        using var host = content.Host();
        Recorder.Calls.Clear();
        Loader.Log.Clear();
        host.Start();
        var keeper = host.Engine.Scenes.ActiveScene.Roots[1];
        keeper.SurviveSceneLoads();
        host.Step();
        Recorder.Calls.Clear();

        keeper.GetComponent<Loader>()!.StartRoutine(keeper.GetComponent<Loader>()!.LoadAndReport());
        Assert.Equal("one", host.Engine.Scenes.ActiveScene.Name);
        host.Step(3);

        Assert.Equal("two", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(keeper.IsAlive());
        Assert.Equal(new[] { "old.update", "old.disable", "old.destroy", "new.create", "new.enable", "new.start", "new.update" },
            Recorder.Calls.Where((c, i) => i == 0 || c != Recorder.Calls[i - 1]).Take(7));
        Assert.Equal("resumed; scene two with 1 roots; started True", Loader.Log[1]);
    }

    [Fact]
    public void PlainLoad_TakesEffectAtEndOfFrame_AndFindSeesOnlyLiveScenes()
    {
        using var content = Content();
        using var host = content.Host();
        host.Start();
        host.Engine.Scenes.LoadScene("two");
        Assert.Equal("one", host.Engine.Scenes.ActiveScene.Name);
        host.Step();
        Assert.Equal("two", host.Engine.Scenes.ActiveScene.Name);
        Assert.Single(host.Engine.FindComponents<Recorder>());
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Scenes.LoadScene(5));
    }

    [Fact]
    public void Routine_StopsWhenHostIsDeactivated_AndWaitZeroResumesNextFrame()
    {
        using var f = new EngineFixture();
        var o = f.Engine.CreateObject("host");
        var r = o.AddComponent<Recorder>();
        var steps = new List<int>();
        IEnumerator<object?> Body()
        {
            steps.Add(f.Engine.Time.FrameCount);
            yield return Wait.Seconds(0);
            steps.Add(f.Engine.Time.FrameCount);
            yield return Wait.Seconds(0.5f);
            steps.Add(f.Engine.Time.FrameCount);
            yield return null;
            steps.Add(f.Engine.Time.FrameCount);
        }
        var routine = r.StartRoutine(Body());
        Assert.Equal(new[] { 0 }, steps);
        f.Host.Step(31);
        Assert.Equal(new[] { 0, 1, 31 }, steps);
        o.SetActive(false);
        f.Host.Step(5);
        Assert.True(routine.IsDone);
        Assert.Equal(3, steps.Count);
    }
}

public sealed class SelfReloader : Component
{
    protected internal override void OnCreate() => Engine!.Scenes.LoadScene(Engine.Scenes.ActiveScene.BuildIndex < 0 ? 0 : Engine.Scenes.ActiveScene.BuildIndex);
}

public class SceneLoadChainTests
{
    [Fact]
    public void SceneThatReloadsItselfWhileCreated_DoesNotHangTheFrame_AndWarnsOnce()
    {
        using var content = new TestContent().WithBuildList("scenes/loop.scene.json")
            .With("scenes/loop.scene.json", "{ \"objects\": [ { \"name\": \"L\", \"components\": [ { \"type\": \"SelfReloader\" } ] } ] }");
        using var host = content.Host();
        host.Start();
        host.Step(3);
        Assert.Single(host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Warning), m => m.Contains("keeps requesting scene loads"));
    }
}
