/*
 * Exercises a state machine whose states are components: entering a state enables it and leaving
 * disables it, inside the call that makes the change. TrackedState writes its handlers and updates
 * to a list that the states of a test share, so the list shows the order across states. NewState
 * prepares a disabled state, SetState or ResetState changes the machine, and a Step lets the
 * engine update whichever state is enabled.
 */
using Platform;
using Platform.StateMachine;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>A state component that records its handlers and per-frame calls, and can refuse or chain changes.</summary>
public sealed class TrackedState : StateComponent, IUpdatable
{
    /// <summary>
    /// Null until NewState assigns it, which is after the component was added and disabled. The
    /// enable and disable handlers therefore use a null check, and calls made during setup go
    /// unrecorded.
    /// </summary>
    public List<string> Calls = null!;
    public bool AllowEnter = true;
    public bool AllowLeave = true;
    public Action? OnEntered;

    public override bool CanEnter() => AllowEnter;
    public override bool CanLeave() => AllowLeave;
    /// <summary>
    /// The entry is recorded before OnEntered runs, so a change made from OnEntered appears after
    /// it in the list.
    /// </summary>
    protected internal override void OnEnable() { Calls?.Add(Name + ".enable"); OnEntered?.Invoke(); }
    protected internal override void OnDisable() => Calls?.Add(Name + ".disable");
    public void OnUpdate() => Calls.Add(Name + ".update");
}

public class StateMachineTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _calls = new();
    private readonly StateMachine<TrackedState> _machine = new();
    public void Dispose() => _f.Dispose();

    private TrackedState NewState(string name)
    {
        var o = _f.Engine.CreateObject(name);
        var s = o.AddComponent<TrackedState>();
        s.Enabled = false;   // states wait disabled in the scene until entered
        s.Calls = _calls;
        return s;
    }

    [Fact]
    public void SetState_LeavesThenEntersInsideTheCall_AndOnlyTheCurrentStateIsUpdated()
    {
        var a = NewState("a");
        var b = NewState("b");
        Assert.Null(_machine.CurrentState);
        Assert.True(_machine.SetState(a));
        Assert.Equal(new[] { "a.enable" }, _calls);
        _f.Host.Step();
        Assert.True(_machine.SetState(b));
        Assert.Same(b, _machine.CurrentState);
        _f.Host.Step();
        Assert.Equal(new[] { "a.enable", "a.update", "a.disable", "b.enable", "b.update" }, _calls);
    }

    [Fact]
    public void SetState_ToTheCurrentState_DoesNothingAndSucceeds_ResetState_LeavesAndEntersAgain()
    {
        var a = NewState("a");
        _machine.SetState(a);
        _calls.Clear();
        Assert.True(_machine.SetState(a));
        Assert.Empty(_calls);
        Assert.True(_machine.ResetState(a));
        Assert.Equal(new[] { "a.disable", "a.enable" }, _calls);
        Assert.Same(a, _machine.CurrentState);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Change_RefusedByEitherState_ChangesNothingAndFails(bool currentMayLeave, bool nextMayEnter)
    {
        var a = NewState("a");
        var b = NewState("b");
        _machine.SetState(a);
        _calls.Clear();
        a.AllowLeave = currentMayLeave;
        b.AllowEnter = nextMayEnter;
        Assert.False(_machine.SetState(b));
        // Picks a reset that must fail in both rows. If a may not leave, even resetting a is
        // refused; if a may leave, resetting a would succeed, so b, which may not be entered, is
        // asked for instead.
        Assert.False(_machine.ResetState(a.AllowLeave ? b : a));
        Assert.Same(a, _machine.CurrentState);
        Assert.Empty(_calls);
        Assert.True(a.Enabled);
        Assert.False(b.Enabled);
    }

    [Fact]
    public void Leaving_ADestroyedState_DoesNothing_AndTheNextIsEntered()
    {
        var a = NewState("a");
        var b = NewState("b");
        _machine.SetState(a);
        a.SceneObject.DestroyImmediate();
        // Cleared after the destroy, so that what is left comes from SetState alone: entering b,
        // and no call on the dead state.
        _calls.Clear();
        Assert.True(_machine.SetState(b));
        Assert.Equal(new[] { "b.enable" }, _calls);
    }

    [Fact]
    public void ChangeMadeWhileEntering_RunsToItsEndInside_AndTheStateEnteredLastIsCurrent()
    {
        var a = NewState("a");
        var b = NewState("b");
        var c = NewState("c");
        // Entering b switches to c before SetState(b) has returned. The inner change disables b
        // and enables c, and the outer call still reports true although c is now current.
        b.OnEntered = () => _machine.SetState(c);
        _machine.SetState(a);
        Assert.True(_machine.SetState(b));
        Assert.Same(c, _machine.CurrentState);
        Assert.Equal(new[] { "a.enable", "a.disable", "b.enable", "b.disable", "c.enable" }, _calls);
        Assert.False(b.Enabled);
    }
}
