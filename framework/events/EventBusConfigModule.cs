using Larkspan.Brisel.Common.Core;
using Larkspan.Brisel.Common.ModuleManagement;
using Platform;

namespace Larkspan.Brisel.Common.EventBus;

/// <summary>Switches for the event bus's log lines. Must be registered: every bus operation reads it.</summary>
public sealed class EventBusConfigModule : SingletonModule<EventBusConfigModule>
{
    public const string TypeName = "EventBusConfigModule";
    public const string MenuName = Constants.Larkspan + "/" + TypeName;

    /// <summary>Whether every emit writes its log entry.</summary>
    [field: DataField] public bool LogEmit { get; private set; } = true;

    /// <summary>Whether the emit entry lists the event's public members (only when <see cref="LogEmit"/> is on).</summary>
    [field: DataField] public bool LogArguments { get; private set; }

    /// <summary>Whether adding a listener is logged.</summary>
    [field: DataField] public bool LogAddListener { get; private set; }

    /// <summary>Whether removing a listener is logged.</summary>
    [field: DataField] public bool LogRemoveListener { get; private set; }
}
