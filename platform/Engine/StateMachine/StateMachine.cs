namespace Platform.StateMachine;

/// <summary>
/// Holds at most one current state (none when made). Changes are synchronous and may nest: a state that changes the
/// state from its <see cref="IState.Enter"/> makes that nested change run to its end inside the outer one, and the
/// state entered last is the current one.
/// </summary>
public sealed class StateMachine<TState> where TState : class, IState
{
    /// <summary>The state entered last; null before the first change.</summary>
    public TState? CurrentState { get; private set; }

    /// <summary>
    /// Makes <paramref name="state"/> current. Setting the state that is already current does nothing and succeeds;
    /// any other state goes through <see cref="ResetState"/>.
    /// </summary>
    public bool SetState(TState? state) =>
        ReferenceEquals(state, CurrentState) || ResetState(state);

    /// <summary>
    /// Leaves the current state and enters <paramref name="state"/>, even when it is the current one (so that state is
    /// left and entered again). If the current state cannot be left or the new one cannot be entered, nothing changes
    /// and the call returns false. Null leaves the current state and enters none.
    /// </summary>
    public bool ResetState(TState? state)
    {
        var old = CurrentState;
        if (old is not null && !old.CanLeave()) return false;
        if (state is not null && !state.CanEnter()) return false;
        old?.Leave();
        CurrentState = state;
        state?.Enter();
        return true;
    }
}
