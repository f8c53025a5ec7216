using System.Text;
using Larkspan.Brisel.Common.Utility;
using Platform;

namespace Larkspan.Brisel.Common.EventBus;

/// <summary>
/// A static publish/subscribe channel per event type. Emitting calls the listeners from the most recently added to
/// the oldest, on the live list: a listener added during an emit waits for the next one, and listeners removed during
/// an emit (itself or others) are never called, while every listener still present is called exactly once.
/// Every operation reads <see cref="EventBusConfigModule.Instance"/> first and raises if none is registered.
/// Event records are small value types; each listener gets its own copy.
/// </summary>
public static class EventBus<TEvent>
{
    private static readonly string TypeName;
    private static readonly List<EventListener<TEvent>> Listeners;

    // The index each running emit of this type is calling, innermost last (a listener may emit again). Removal
    // adjusts them so the loop neither repeats a listener that shifted down nor reads past the shortened list.
    private static int[] _cursors = new int[4];
    private static int _emitDepth;

    static EventBus()
    {
        TypeName = typeof(EventBus<TEvent>).GetFormattedName();
        Listeners = new List<EventListener<TEvent>>();
        StaticState.Register(static () =>
        {
            Listeners.Clear();
            _emitDepth = 0;
        });
    }

    private static EventBusConfigModule Config => EventBusConfigModule.Instance;

    // The bus is static by design, with no component to ask; its lines go to the running engine's log.
    private static Platform.Diagnostics.Logger Log => Engine.Current.Log;

    /// <summary>Appends a listener; the same listener may be added more than once and is then called once per entry.</summary>
    public static void AddListener(EventListener<TEvent> listener)
    {
        if (Config.LogAddListener) Log.Info(TypeName + ": Adding listener");
        Listeners.Add(listener);
    }

    /// <summary>Removes the first entry equal to <paramref name="listener"/>; a missing one is ignored.</summary>
    public static void RemoveListener(EventListener<TEvent> listener)
    {
        if (Config.LogRemoveListener) Log.Info(TypeName + ": Removing listener");
        int index = Listeners.IndexOf(listener);
        if (index < 0) return;
        Listeners.RemoveAt(index);
        // Entries above the removed one moved down by one; a running loop that is above it moves with them.
        for (int d = 0; d < _emitDepth; d++)
            if (index < _cursors[d]) _cursors[d]--;
    }

    /// <summary>Logs (per the switches), then calls every listener with the sender and the event. Nothing is caught.</summary>
    public static void Emit(object sender, TEvent e)
    {
        MaybeLogEmit(sender, e);
        if (Listeners.Count == 0) return;
        if (_emitDepth == _cursors.Length) Array.Resize(ref _cursors, _cursors.Length * 2);
        int depth = _emitDepth++;
        try
        {
            for (_cursors[depth] = Listeners.Count - 1; _cursors[depth] >= 0; _cursors[depth]--)
                Listeners[_cursors[depth]](sender, e);
        }
        finally
        {
            _emitDepth = depth;
        }
    }

    private static void MaybeLogEmit(object sender, TEvent e)
    {
        var config = Config;
        if (!config.LogEmit) return;
        var text = new StringBuilder();
        text.Append(TypeName).Append(": Emitting to ").Append(Listeners.Count).Append(" listeners").Append('\n');
        if (config.LogArguments) text.Append(Extensions.ToObjectSummaryString(e!)).Append('\n');
        Log.Info(text.ToString());
    }
}
