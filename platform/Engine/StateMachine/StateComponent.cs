namespace Platform.StateMachine;

/// <summary>
/// A state that is a component: it runs only while current. It can always be entered and left; entering enables the
/// component and leaving disables it (its enable and disable handlers run inside the change), except that leaving a
/// destroyed component does nothing. Keep state components disabled in the scene until they are entered.
/// </summary>
public abstract class StateComponent : Component, IState
{
    public virtual bool CanEnter() => true;

    public virtual bool CanLeave() => true;

    public virtual void Enter() => Enabled = true;

    public virtual void Leave()
    {
        if (this.IsAlive()) Enabled = false;
    }
}
