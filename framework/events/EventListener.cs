namespace Larkspan.Brisel.Common.EventBus;

/// <summary>
/// A listener of <see cref="EventBus{TEvent}"/>: called with the sender and the event. Two listeners made from the
/// same receiver and method are equal, which is what <see cref="EventBus{TEvent}.RemoveListener"/> compares.
/// </summary>
public delegate void EventListener<TEvent>(object sender, TEvent e);
