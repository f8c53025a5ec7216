using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.ModuleManagement;

namespace Tests.Framework;

/// <summary>Records its label when initialised; may be listed many times.</summary>
public sealed class RecordingModule : MultiInstanceModule<RecordingModule>
{
    public static readonly List<string> Initialised = new();
    public string label = "";
    protected override void InitDerived(global::Platform.Engine engine) => Initialised.Add(label);
}

/// <summary>A singleton module that needs the event bus config at start-up, to show list order matters.</summary>
public sealed class DependentModule : SingletonModule<DependentModule>
{
    public bool SawLogEmit { get; private set; }

    /// <summary>Whether its own set-up work could already reach it through Instance.</summary>
    public bool SawItselfRegistered { get; private set; }

    protected override void InitDerived(global::Platform.Engine engine)
    {
        SawLogEmit = EventBusConfigModule.Instance.LogEmit;
        SawItselfRegistered = ReferenceEquals(Instance, this);
        RecordingModule.Initialised.Add("dependent");
    }
}
