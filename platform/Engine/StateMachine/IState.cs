namespace Platform.StateMachine;

/// <summary>A state of a <see cref="StateMachine{TState}"/>: asked before a change, told when entered and left.</summary>
public interface IState
{
    /// <summary>Whether the machine may make this the current state now.</summary>
    bool CanEnter();

    /// <summary>Whether the machine may leave this state now.</summary>
    bool CanLeave();

    /// <summary>Called when this becomes the current state, after the previous one was left.</summary>
    void Enter();

    /// <summary>Called when this stops being the current state, before the next one is entered.</summary>
    void Leave();
}
