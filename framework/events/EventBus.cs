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

    static EventBus()
    {
        TypeName = typeof(EventBus<TEvent>).GetFormattedName();
    }

    // One channel per event type and engine: the listeners of the running engine, so two engines (two tests, a
    // tool's) never call each other's listeners, and a new engine starts with none.
    private sealed class Channel
    {
        public readonly List<EventListener<TEvent>> Listeners = new();

        // The index each running emit of this type is calling, innermost last (a listener may emit again). Removal
        // adjusts them so the loop neither repeats a listener that shifted down nor reads past the shortened list.
        public int[] Cursors = new int[4];
        public int EmitDepth;
    }

    private static Channel Data => Engine.Current.Services.Get<Channel>();

    /// <summary>The running engine's listeners of this type, oldest first.</summary>
    private static List<EventListener<TEvent>> Listeners => Data.Listeners;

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
        var channel = Data;
        int index = channel.Listeners.IndexOf(listener);
        if (index < 0) return;
        channel.Listeners.RemoveAt(index);
        // Entries above the removed one moved down by one; a running loop that is above it moves with them.
        for (int d = 0; d < channel.EmitDepth; d++)
            if (index < channel.Cursors[d]) channel.Cursors[d]--;
    }

    /// <summary>Logs (per the switches), then calls every listener with the sender and the event. Nothing is caught.</summary>
    public static void Emit(object sender, TEvent e)
    {
        MaybeLogEmit(sender, e);
        var channel = Data;
        var listeners = channel.Listeners;
        if (listeners.Count == 0) return;
        if (channel.EmitDepth == channel.Cursors.Length) Array.Resize(ref channel.Cursors, channel.Cursors.Length * 2);
        int depth = channel.EmitDepth++;
        try
        {
            // The cursors are read through the channel each time: a nested emit may have grown the array.
            for (channel.Cursors[depth] = listeners.Count - 1; channel.Cursors[depth] >= 0; channel.Cursors[depth]--)
                listeners[channel.Cursors[depth]](sender, e);
        }
        finally
        {
            channel.EmitDepth = depth;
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
