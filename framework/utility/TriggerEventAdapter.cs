using Platform;
using Platform.Physics;

namespace Larkspan.Brisel.Common.Utility;

/// <summary>
/// Passes the trigger contacts of its object on to handlers bound in data, so a designer can wire a trigger to any
/// component's public method without writing a listener class. Each event receives the other collider.
/// </summary>
public sealed class TriggerEventAdapter : Component, ITriggerListener
{
    /// <summary>Raised when another collider enters this object's trigger collider.</summary>
    public Callback<Collider>? onContactEnter = new();

    /// <summary>Raised on every physics step while another collider stays inside.</summary>
    public Callback<Collider>? onContactStay = new();

    /// <summary>Raised when another collider leaves.</summary>
    public Callback<Collider>? onContactExit = new();

    public void OnTriggerEnter(Collider other) => onContactEnter?.Invoke(other);

    public void OnTriggerStay(Collider other) => onContactStay?.Invoke(other);

    public void OnTriggerExit(Collider other) => onContactExit?.Invoke(other);
}
