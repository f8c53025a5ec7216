/*
 * Checks when components are created, enabled, started, updated, disabled and destroyed. Recorder
 * writes each of its calls into the CallList of the current engine, and the tests compare that
 * list with the expected order after changing objects directly or stepping the host by a frame.
 * Each test gets a new engine from EngineFixture, which has to exist before Recorder.Calls can be
 * used.
 */
using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Calls noted in order; one list per engine, so tests that run at once keep their own.</summary>
public sealed class CallList : List<string>;

public sealed class Recorder : Component, IUpdatable
{
    /// <summary>
    /// The list is looked up on each use, so a call is noted with whichever engine is current at
    /// that moment.
    /// </summary>
    public static CallList Calls => Engine.Current.Services.Get<CallList>();
    public string label = "";
    protected internal override void OnCreate() => Calls.Add(label + ".create");
    protected internal override void OnEnable() => Calls.Add(label + ".enable");
    protected internal override void OnDisable() => Calls.Add(label + ".disable");
    protected internal override void OnStart() => Calls.Add(label + ".start");
    protected internal override void OnDestroy() => Calls.Add(label + ".destroy");
    public void OnUpdate() => Calls.Add(label + ".update");
}

/// <summary>Notes the engine it sees in its destroy call.</summary>
public sealed class EngineProbe : Component
{
    public Engine? SeenOnDestroy;
    protected internal override void OnDestroy() => SeenOnDestroy = Engine;
}

public class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// The fixture is a field initializer and so runs before this body, which lets Calls find an
    /// engine. Clearing drops anything noted before the test begins.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();
    public void Dispose() => _f.Dispose();

    private Recorder Add(SceneObject o, string label)
    {
        // Labels are set before the add returns only through data; in code, record from here on.
        var r = o.AddComponent<Recorder>();
        r.label = label;
        return r;
    }

    [Fact]
    public void AddComponent_OnActiveObject_CreatesAndEnablesInsideTheCall_StartsBeforeFirstUpdate()
    {
        var o = _f.Engine.CreateObject("a");
        Add(o, "a");
        // The label is set after AddComponent returns, so the calls made inside it carry the empty label.
        Assert.Equal(new[] { ".create", ".enable" }, Recorder.Calls);
        _f.Host.Step();
        Assert.Contains("a.start", Recorder.Calls);
        Assert.True(Recorder.Calls.IndexOf("a.start") < Recorder.Calls.IndexOf("a.update"));
    }

    [Fact]
    public void InactiveObject_DefersCreationToFirstActivation_AndNeverEnablesTwice()
    {
        var o = _f.Engine.CreateObject("a");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.label = "a";
        Assert.Empty(Recorder.Calls);
        o.SetActive(true);
        // The object is already active, so the repeated call must add nothing.
        o.SetActive(true);
        Assert.Equal(new[] { "a.create", "a.enable" }, Recorder.Calls);
        o.SetActive(false);
        // The component is already disabled through its object, so no second disable is noted. Its
        // own flag then keeps it off when the object becomes active again.
        r.Enabled = false;
        o.SetActive(true);
        Assert.Equal(new[] { "a.create", "a.enable", "a.disable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_DestroyImmediateIsNot_AndIsAliveFailsAfter()
    {
        var a = _f.Engine.CreateObject("a");
        var ra = Add(a, "a");
        var b = _f.Engine.CreateObject("b");
        Add(b, "b");
        // One frame gets the start calls over with, so that they do not show up in the lists
        // compared below.
        _f.Host.Step();
        Recorder.Calls.Clear();
        a.Destroy();
        Assert.True(a.IsAlive());
        b.DestroyImmediate();
        Assert.False(b.IsAlive());
        Assert.Equal(new[] { "b.disable", "b.destroy" }, Recorder.Calls);
        // The object marked for destruction still takes part in this frame: it is updated once,
        // then disabled and destroyed at the end.
        _f.Host.Step();
        Assert.False(a.IsAlive());
        Assert.False(ra.IsAlive());
        Assert.Equal("a", a.Name);
        Assert.Equal(new[] { "b.disable", "b.destroy", "a.update", "a.disable", "a.destroy" }, Recorder.Calls);
    }

    [Fact]
    public void ComponentEngine_IsSetThroughTheDestroyCall_AndAskingAfterwardsNamesTheObject()
    {
        var probe = _f.Engine.CreateObject("probe").AddComponent<EngineProbe>();
        Assert.Same(_f.Engine, probe.Engine);
        probe.SceneObject.DestroyImmediate();
        Assert.Same(_f.Engine, probe.SeenOnDestroy);
        // The engine is still there during OnDestroy but is gone afterwards, and the error names
        // component and object to help find the stale reference.
        var ex = Assert.Throws<InvalidOperationException>(() => probe.Engine);
        Assert.Contains("EngineProbe on 'probe'", ex.Message);
    }
}
