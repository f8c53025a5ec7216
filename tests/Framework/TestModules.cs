using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.ModuleManagement;

namespace Tests.Framework;

/// <summary>Records its label when initialised; may be listed many times.</summary>
public sealed class RecordingModule : MultiInstanceModule<RecordingModule>
{
    // One list per engine, so tests that run at once keep their own.
    public static Tests.Platform.CallList Initialised => global::Platform.Engine.Current.Services.Get<Tests.Platform.CallList>();
    public string label = "";
    protected override void InitDerived(global::Platform.Engine engine) => engine.Services.Get<Tests.Platform.CallList>().Add(label);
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
        engine.Services.Get<Tests.Platform.CallList>().Add("dependent");
    }
}
