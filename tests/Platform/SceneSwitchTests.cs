/*
 * Checks when scene loads take effect and how long routines live. Loads are requested between
 * frames or inside one, then the host is stepped and the active scene, surviving objects,
 * lifecycle calls and FrameReady are examined. Loader and SelfReloader are components that scene
 * JSON creates by type name. Loader.Log and Recorder.Calls are static, so the test that reads them
 * clears them first. The routine tests build their objects directly through EngineFixture and
 * count resumes by frame.
 */
using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public sealed class Loader : Component
{
    public static readonly List<string> Log = new();
    /// <summary>
    /// Filled from the "target" key in the scene JSON, so the two names must match; the value 1
    /// there is the build index of scene two.
    /// </summary>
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
    /// <summary>
    /// Order matters: the build list gives scene one index 0 and scene two index 1, and Keeper is
    /// the second root, which the tests reach as Roots[1].
    /// </summary>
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
        // Drops the old object's create, enable and start calls, so that the expected list can
        // begin at old.update.
        Recorder.Calls.Clear();

        // StartRoutine runs the body to its first yield at once, so the load is requested here,
        // before the step, yet the old scene stays active.
        keeper.GetComponent<Loader>()!.StartRoutine(keeper.GetComponent<Loader>()!.LoadAndReport());
        Assert.Equal("one", host.Engine.Scenes.ActiveScene.Name);
        host.Step(3);

        Assert.Equal("two", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(keeper.IsAlive());
        // Repeated neighbours are folded into one, so two old.update calls in a row count once and
        // the number of frames each scene ran does not matter. Take(7) ignores later calls.
        Assert.Equal(new[] { "old.update", "old.disable", "old.destroy", "new.create", "new.enable", "new.start", "new.update" },
            Recorder.Calls.Where((c, i) => i == 0 || c != Recorder.Calls[i - 1]).Take(7));
        // One root means that the keeper is not counted among the new scene's roots, and True that
        // the new Recorder had started before the routine went on.
        Assert.Equal("resumed; scene two with 1 roots; started True", Loader.Log[1]);
    }

    public enum Switch { Plain, Async, AsyncInAFrame, FailedLoad }

    // A frame that a host would present must show one scene whole: not the old one under what a load already
    // opened for the new one (a load asked for inside a frame is due at the end of the next), nor the new one
    // before it has run.
    [Theory]
    [InlineData(Switch.Plain, "0111")]
    [InlineData(Switch.Async, "0111")]
    [InlineData(Switch.AsyncInAFrame, "0011")]
    [InlineData(Switch.FailedLoad, "1111")]
    public void FrameReady_IsFalseWhileALoadIsDue_AndForTheFrameWhoseEndReplacedTheScene(Switch how, string expected)
    {
        using var content = Content().With("scenes/broken.scene.json", "{ not json");
        using var host = content.Host();
        host.Engine.Log.ErrorsExpected = true;
        host.Start();
        host.Step();
        Assert.True(host.Engine.FrameReady, "the scene loaded at start has run a whole frame by the first one");
        // The part before the yield runs when the routine is started; the load request then falls
        // inside the first of the four counted steps.
        IEnumerator<object?> LoadInTheNextFrame()
        {
            yield return null;
            host.Engine.Scenes.LoadSceneAsync(1);
        }
        switch (how)
        {
            case Switch.Plain: host.Engine.Scenes.LoadScene(1); break;
            case Switch.Async: host.Engine.Scenes.LoadSceneAsync(1); break;
            case Switch.AsyncInAFrame: host.Engine.Scenes.ActiveScene.Roots[1].GetComponent<Loader>()!.StartRoutine(LoadInTheNextFrame()); break;
            case Switch.FailedLoad: host.Engine.Scenes.LoadScene("scenes/broken.scene.json"); break;
        }
        var ready = new List<char>();
        for (int i = 0; i < 4; i++)
        {
            // For Plain, the first step ends by replacing the scene (0) and the second runs the
            // new one (1). For AsyncInAFrame, the request falls in step one (0), the swap at the
            // end of step two (0), and step three shows the new scene whole (1).
            host.Step();
            ready.Add(host.Engine.FrameReady ? '1' : '0');
        }
        Assert.Equal(expected, new string(ready.ToArray()));
        Assert.Equal(how == Switch.FailedLoad ? "one" : "two", host.Engine.Scenes.ActiveScene.Name);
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
        // Each scene has one Recorder, so finding two would mean that the old scene's objects are
        // still seen.
        Assert.Single(host.Engine.FindComponents<Recorder>());
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Scenes.LoadScene(5));
    }

    [Fact]
    public void Routine_WaitZeroResumesNextFrame_AndTimedWaitsCountFromTheirStep()
    {
        using var f = new EngineFixture();
        var r = f.Engine.CreateObject("host").AddComponent<Recorder>();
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
        f.Host.Step(32);
        // Frame 0 is the part run by StartRoutine itself. The 0.5 s wait begins at frame 1 and
        // ends 30 frames of 1/60 s later, at 31; the null yield adds one more.
        Assert.Equal(new[] { 0, 1, 31, 32 }, steps);
        Assert.True(routine.IsDone);
    }

    // What happens to a host (or its parent) between frames, and how often the routine resumes in the next three.
    // A destroy takes effect at the end of the frame, so the routine still resumes once in that frame.
    [Theory]
    [InlineData("disable host", 3)]
    [InlineData("disable and enable host", 3)]
    [InlineData("disable host, then deactivate object", 0)]
    [InlineData("deactivate object", 0)]
    [InlineData("deactivate and reactivate object in one frame", 0)]
    [InlineData("deactivate parent", 0)]
    [InlineData("destroy object", 1)]
    [InlineData("destroy host", 1)]
    public void Routine_OutlivesItsHostsSwitch_ButNotItsObject(string change, int resumes)
    {
        using var f = new EngineFixture();
        var parent = f.Engine.CreateObject("parent");
        var o = f.Engine.CreateObject("host");
        o.Transform.SetParent(parent.Transform);
        var host = o.AddComponent<Recorder>();
        int resumed = 0;
        IEnumerator<object?> Body()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
        var routine = host.StartRoutine(Body());
        f.Host.Step();
        Assert.Equal(1, resumed);

        switch (change)
        {
            case "disable host": host.Enabled = false; break;
            case "disable and enable host": host.Enabled = false; host.Enabled = true; break;
            case "disable host, then deactivate object": host.Enabled = false; o.SetActive(false); break;
            case "deactivate object": o.SetActive(false); break;
            // Deactivating ends the routine for good; switching the object on again does not bring
            // it back.
            case "deactivate and reactivate object in one frame": o.SetActive(false); o.SetActive(true); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": o.Destroy(); break;
            case "destroy host": host.Destroy(); break;
        }
        f.Host.Step(3);

        // The body loops forever, so it resumes in all three frames only if nothing ended it; a
        // routine that was ended reports IsDone.
        Assert.Equal(resumes == 3, !routine.IsDone);
        Assert.Equal(1 + resumes, resumed);
    }

    [Fact]
    public void Routine_StartsOnADisabledHost_ButNotOnAnInactiveObject()
    {
        using var f = new EngineFixture();
        var o = f.Engine.CreateObject("host");
        var host = o.AddComponent<Recorder>();
        host.Enabled = false;
        IEnumerator<object?> Forever() { while (true) yield return null; }

        var onDisabled = host.StartRoutine(Forever());
        f.Host.Step();
        Assert.False(onDisabled.IsDone);

        o.SetActive(false);
        // No step comes between, so SetActive itself ends the routine. A start on the inactive
        // object then returns a routine that is already done, not null.
        Assert.True(onDisabled.IsDone);
        var onInactive = host.StartRoutine(Forever());
        Assert.True(onInactive.IsDone);
        // The global:: prefix is needed because, inside Tests.Platform, a plain Platform means
        // that namespace.
        Assert.Contains(f.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Warning), m => m.Contains("Routine not started: 'host'"));
    }
}

public sealed class SelfReloader : Component
{
    /// <summary>
    /// The request is repeated whenever the scene's object is created, so each load asks for
    /// another. A negative build index falls back to the first scene.
    /// </summary>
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
        // Getting past this line shows that the chain of loads is cut; the single match below
        // shows that the warning is not repeated in each frame.
        host.Step(3);
        Assert.Single(host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Warning), m => m.Contains("keeps requesting scene loads"));
    }
}
