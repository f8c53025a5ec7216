namespace Platform;

// Capabilities a component opts into. The engine finds them once, when the component is registered,
// so a component pays only for what it implements.

/// <summary>Called once per frame while the component is enabled and its object active (the update phase).</summary>
public interface IUpdatable
{
    void OnUpdate();
}

/// <summary>Called after every update and routine of the frame, before tweens and cameras (the late phase).</summary>
public interface ILateUpdatable
{
    void OnLateUpdate();
}

/// <summary>Trigger contacts of any collider on this component's object; called by the physics step.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Physics.Collider other);
    void OnTriggerStay(Physics.Collider other);
    void OnTriggerExit(Physics.Collider other);
}

/// <summary>Called on active components when the application begins to quit.</summary>
public interface IQuitListener
{
    void OnApplicationQuit();
}
