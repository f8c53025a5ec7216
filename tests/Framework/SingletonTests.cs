/*
 * Runs a headless engine over small JSON scenes to check how GlobalSingleton and SceneSingleton
 * find, create, keep and drop their instance. The constructor writes four scenes, and Start runs
 * one of them by build index, then empties the captured log so a test compares the lines its own
 * reads cause. The tests read Instance, then check the object found, the scene it lives in and the
 * exact log entries. Tests of early reads build their own scene and host instead, because there
 * the read happens during start-up.
 */
using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

/// <summary>
/// Records, at the moment the creation hook runs, whether this copy was already marked destroyed. A
/// duplicate therefore leaves "destroyed" and the accepted instance leaves "kept".
/// </summary>
public sealed class GlobalProbe : GlobalSingleton<GlobalProbe>
{
    /// <summary>
    /// Static, so it outlives an engine and a test; the test constructor clears it, and a test that
    /// wants later creations alone clears it again.
    /// </summary>
    public static readonly List<string> Creations = new();
    protected override void OnSingletonCreate() => Creations.Add(IsDestroyed ? "destroyed" : "kept");
}

public sealed class SceneProbe : SceneSingleton<SceneProbe>;

/// <summary>Reads both holders while it is created, as a component earlier in a scene than their own may.</summary>
public sealed class EarlyReader : Component
{
    public GlobalProbe? Global;
    public SceneProbe? Scene;

    protected internal override void OnCreate()
    {
        // Reading inside OnCreate is what makes the read early: holders placed after this
        // component have not had their own creation run yet.
        Global = GlobalProbe.Instance;
        Scene = SceneProbe.Instance;
    }
}

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// The full type name, as the log messages and created object names spell it; the scene JSON
    /// uses the short name instead.
    /// </summary>
    private const string Global = "Tests.Framework.GlobalProbe";
    private const string SceneType = "Tests.Framework.SceneProbe";
    private readonly TestContent _content = new();
    /// <summary>
    /// Null until Start or a test assigns it. Log and Load dereference it without a check, so one
    /// of those must come first.
    /// </summary>
    private HeadlessHost? _host;

    public SingletonTests()
    {
        GlobalProbe.Creations.Clear();
        // Position in this list is the build index the tests pass: 0 is First, 1 is Second, 2 is
        // Twice and 3 is Empty. Reordering it changes what Start(3) or Load(1) means.
        _content.WithBuildList("scenes/First.scene.json", "scenes/Second.scene.json", "scenes/Twice.scene.json", "scenes/Empty.scene.json")
            .With("scenes/First.scene.json", Scene(("first probe", "SceneProbe")))
            .With("scenes/Second.scene.json", Scene(("second probe", "SceneProbe"), ("global copy", "GlobalProbe")))
            .With("scenes/Twice.scene.json", Scene(("one", "SceneProbe"), ("two", "SceneProbe")))
            .With("scenes/Empty.scene.json", Scene());
    }

    public void Dispose()
    {
        // The host goes before the content it was built on; it is null if a test failed before
        // creating one.
        _host?.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Builds scene JSON with one component per object. The pair ("one", "SceneProbe") gives an
    /// object named "one" whose components list holds a single SceneProbe, and no arguments give an
    /// empty object list. Names go in unescaped, so they must not contain quotes.
    /// </summary>
    private static string Scene(params (string Name, string Component)[] objects) =>
        "{ \"objects\": [" + string.Join(", ", objects.Select(o => $"{{ \"name\": \"{o.Name}\", \"components\": [{{ \"type\": \"{o.Component}\" }}] }}")) + "] }";

    private Engine Start(int scene)
    {
        _host = _content.Host();
        _host.Start(scene);
        // Drops the start-up messages, so an exact comparison of the log covers just what follows.
        _host.Engine.Log.Capture.Clear();
        return _host.Engine;
    }

    /// <summary>
    /// Projects entries to value tuples in capture order, so Assert.Equal compares level, text and
    /// sequence together.
    /// </summary>
    private List<(LogLevel, string)> Log() => _host!.Engine.Log.Capture.Entries.Select(e => (e.Level, e.Message)).ToList();

    /// <summary>
    /// LoadScene only requests the change; the following Step carries it out. The log is emptied
    /// last, so messages from the load itself cannot be checked after using this helper.
    /// </summary>
    private void Load(int scene)
    {
        _host!.Engine.Scenes.LoadScene(scene);
        _host.Step();
        _host.Engine.Log.Capture.Clear();
    }

    [Fact]
    public void GlobalInstance_CreatesASurvivingObject_WithThreeLinesInOrder_WhenNoneExists()
    {
        var engine = Start(3);
        var instance = GlobalProbe.Instance!;
        const string obj = "'(global singleton) " + Global + " (SceneObject)'";
        // The first two lines name 'New Object' because they are logged while the component is
        // being created, before the object gets its singleton name. The line announcing the
        // creation comes last, with the final name.
        Assert.Equal(new[]
        {
            (LogLevel.Info, $"[GlobalSingleton] Using instance already created: '{Global}' on 'New Object (SceneObject)'."),
            (LogLevel.Info, $"[GlobalSingleton] Marked '{Global}' on 'New Object (SceneObject)' to survive scene loads."),
            (LogLevel.Info, $"[GlobalSingleton] An instance of {Global} is needed in the scene, so {obj} was created."),
        }, Log());
        Assert.Equal("(global singleton) " + Global, instance.SceneObject.Name);
        Assert.Same(engine.Scenes.Persistent, instance.SceneObject.Scene);
        Assert.Equal(new[] { "kept" }, GlobalProbe.Creations);

        // A second read must return the same instance without logging anything, so the lines above
        // belong to the first read.
        engine.Log.Capture.Clear();
        Assert.Same(instance, GlobalProbe.Instance);
        Assert.Empty(Log());
    }

    [Fact]
    public void GlobalCopyInALaterScene_DestroysItsComponent_AndTheInstanceStays()
    {
        Start(3);
        var instance = GlobalProbe.Instance!;
        // Removes the entry left by the first instance, so the final check sees the copy's
        // creation alone.
        GlobalProbe.Creations.Clear();
        _host!.Engine.Scenes.LoadScene(1);
        // Cleared between the request and the step, not after it as Load does, because the
        // duplicate warning is logged during the step.
        _host.Engine.Log.Capture.Clear();
        _host.Step();
        Assert.Contains((LogLevel.Warning, $"[GlobalSingleton] Destroying duplicate of '{Global}' on 'global copy (SceneObject)'."), Log());
        // Only the duplicate component is destroyed; the object that carried it stays alive in the
        // new scene.
        var copy = _host.Engine.AllObjects().Single(o => o.Name == "global copy");
        Assert.True(copy.IsAlive());
        Assert.Null(copy.GetComponent<GlobalProbe>());
        Assert.Same(instance, GlobalProbe.Instance);
        Assert.True(instance.IsAlive());
        // Work after the holder's handler runs for the destroyed duplicate too.
        Assert.Equal(new[] { "destroyed" }, GlobalProbe.Creations);
    }

    [Fact]
    public void GlobalInScene_RegistersAtCreation_AndSurvivesLoads()
    {
        var engine = Start(1);
        // Scene 1 already holds a GlobalProbe, and nothing has read Instance when the next scene
        // is loaded, so its survival must come from its own creation.
        var placed = engine.AllObjects().Single(o => o.Name == "global copy").GetComponent<GlobalProbe>()!;
        Load(3);
        Assert.True(placed.IsAlive());
        Assert.Same(placed, GlobalProbe.Instance);
        // Load emptied the log, so this shows that reading an already registered instance is
        // silent.
        Assert.Empty(Log());
    }

    [Fact]
    public void SceneInstance_IsTheNewScenesComponent_AfterASceneChange()
    {
        Start(0);
        var first = SceneProbe.Instance!;
        Assert.Equal("first probe", first.SceneObject.Name);
        Assert.Equal(new[] { (LogLevel.Info, "[SceneSingleton (First)] Using instance already created: first probe") }, Log());
        Load(1);
        var second = SceneProbe.Instance!;
        // The earlier probe died with its scene, so the second read must have looked again in
        // Second instead of returning the remembered component.
        Assert.False(first.IsAlive());
        Assert.Equal("second probe", second.SceneObject.Name);
        Assert.Equal(new[] { (LogLevel.Info, "[SceneSingleton (Second)] Using instance already created: second probe") }, Log());
    }

    [Fact]
    public void SceneInstance_IsCreatedInTheActiveScene_WhenTheSceneHasNone()
    {
        var engine = Start(3);
        var created = SceneProbe.Instance!;
        Assert.Same(engine.Scenes.ActiveScene, created.SceneObject.Scene);
        Assert.Equal(new[]
        {
            (LogLevel.Info, $"[SceneSingleton (Empty)] An instance of {SceneType} is needed in the scene, so '(scene singleton) {SceneType} (SceneObject)' was created."),
        }, Log());
        // Loading the same empty scene again still replaces it. The created object belongs to that
        // scene and goes with it, so the next read has to produce another.
        Load(3);
        Assert.False(created.IsAlive());
        Assert.NotSame(created, SceneProbe.Instance);
    }

    [Fact]
    public void SceneInstance_LogsAnError_AndReturnsOneOfTwo()
    {
        var engine = Start(2);
        // Set before the read, because finding two probes logs at Error level.
        engine.Log.ErrorsExpected = true;
        var found = SceneProbe.Instance!;
        // Either probe is accepted; the test does not fix which of the two is returned.
        Assert.Contains(found.SceneObject.Name, new[] { "one", "two" });
        Assert.Equal(new[] { (LogLevel.Error, "[SceneSingleton (Twice)] Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.") }, Log());
    }

    private const string Holders = """[ { "type": "GlobalProbe" }, { "type": "SceneProbe" } ]""";
    private const string Reader = """[ { "type": "EarlyReader" } ]""";

    // The holders sit after the reader in creation order: a later root, a child, a later component of one object.
    public static TheoryData<string> HoldersCreatedAfterTheReader => new()
    {
        $$"""[ { "name": "reader", "components": {{Reader}} }, { "name": "designer", "components": {{Holders}} } ]""",
        $$"""[ { "name": "reader", "components": {{Reader}}, "children": [ { "name": "designer", "components": {{Holders}} } ] } ]""",
        $$"""[ { "name": "reader", "children": [ { "name": "x", "components": {{Reader}} } ] }, { "name": "root", "children": [ { "name": "designer", "components": {{Holders}} } ] } ]""",
        """[ { "name": "designer", "components": [ { "type": "EarlyReader" }, { "type": "GlobalProbe" }, { "type": "SceneProbe" } ] } ]""",
    };

    [Theory]
    [MemberData(nameof(HoldersCreatedAfterTheReader))]
    public void Instance_IsTheScenesComponent_WhenReadBeforeThatComponentIsCreated(string objects)
    {
        // Early must be at build index 0, which is what Start(0) below runs. The host is started
        // directly so that the messages from start-up stay in the log for the last check.
        _content.WithBuildList("scenes/Early.scene.json").With("scenes/Early.scene.json", $$"""{ "objects": {{objects}} }""");
        _host = _content.Host();
        _host.Start(0);
        var engine = _host.Engine;
        var reader = engine.FindComponent<EarlyReader>()!;

        // Single fails if the early read made an instance of its own beside the placed one.
        var global = engine.FindComponents<GlobalProbe>().Single();
        Assert.Equal("designer", global.SceneObject.Name);
        Assert.Same(global, reader.Global);
        Assert.Same(global, GlobalProbe.Instance);
        // The holder ends up in the persistent scene even in the rows where its object began as a
        // child.
        Assert.Same(engine.Scenes.Persistent, global.SceneObject.Scene);
        Assert.Equal(new[] { "kept" }, GlobalProbe.Creations);

        // This probe shares the designer object with the global one, so it has moved to the
        // persistent scene too, and Instance must still return it.
        var scene = engine.FindComponents<SceneProbe>().Single();
        Assert.Equal("designer", scene.SceneObject.Name);
        Assert.Same(scene, reader.Scene);
        Assert.Same(scene, SceneProbe.Instance);

        // Objects made by a read have names starting "(global singleton)" or "(scene singleton)",
        // so this text would give one away.
        Assert.DoesNotContain(engine.AllObjects(), o => o.Name.Contains("singleton)"));
        Assert.DoesNotContain(engine.Log.Capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Instance_CreatesAnInstance_WhenTheScenesComponentLaterInTheSceneIsInactive()
    {
        _content.WithBuildList("scenes/Early.scene.json").With("scenes/Early.scene.json", $$"""
            { "objects": [ { "name": "reader", "components": {{Reader}} }, { "name": "designer", "active": false, "components": [ { "type": "SceneProbe" } ] } ] }
            """);
        _host = _content.Host();
        _host.Start(0);
        var reader = _host.Engine.FindComponent<EarlyReader>()!;
        // The name proves that the read created a new object and did not pick up the probe on the
        // inactive designer.
        Assert.Equal("(scene singleton) " + SceneType, reader.Scene!.SceneObject.Name);
    }

    [Fact]
    public void BothInstances_AreEmptyWithAWarningOnEveryRead_AfterQuit()
    {
        var engine = Start(0);
        // Both instances exist before the quit, so the nulls below come from quitting and not from
        // having nothing to return.
        Assert.NotNull(GlobalProbe.Instance);
        Assert.NotNull(SceneProbe.Instance);
        engine.Application.Quit();
        engine.Log.Capture.Clear();
        int objects = engine.AllObjects().Count;
        // Two rounds show that the warning is repeated on each read: two reads per round give the
        // four entries expected below.
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(GlobalProbe.Instance);
            Assert.Null(SceneProbe.Instance);
        }
        var warning = (LogLevel.Warning, $"[GlobalSingleton] Application is quitting! Returning null instead of '{Global}'.");
        var sceneWarning = (LogLevel.Warning, $"[SceneSingleton (First)] Application is quitting! Returning null instead of '{SceneType}'.");
        Assert.Equal(new[] { warning, sceneWarning, warning, sceneWarning }, Log());
        // An unchanged object count shows that the refused reads created nothing.
        Assert.Equal(objects, engine.AllObjects().Count);
    }

    // Its creation reads the instance, which is empty once quitting (the one told of the quit has gone since):
    // nothing is marked, so nothing may say so.
    [Fact]
    public void GlobalCreatedAfterQuit_MarksNothing_AndLogsOnlyTheQuittingWarning()
    {
        var engine = Start(3);
        var told = GlobalProbe.Instance!;
        engine.Application.Quit();
        // Removes the instance that was told of the quit, so the late component is created with no
        // earlier one in place.
        told.SceneObject.DestroyImmediate();
        engine.Log.Capture.Clear();

        var late = engine.CreateObject("late");
        late.AddComponent<GlobalProbe>();

        Assert.Equal(new[] { (LogLevel.Warning, $"[GlobalSingleton] Application is quitting! Returning null instead of '{Global}'.") }, Log());
        Assert.NotSame(engine.Scenes.Persistent, late.Scene);
    }

    [Fact]
    public void Instances_StartEmpty_InEveryNewEngine()
    {
        Start(3);
        var old = GlobalProbe.Instance;
        // The first engine is quit as well as disposed, so its quitting state would show as a null
        // in the second one if it carried over. Disposing here is needed because the next Start
        // overwrites the field.
        _host!.Engine.Application.Quit();
        _host.Dispose();
        Start(3);
        var fresh = GlobalProbe.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
    }
}
