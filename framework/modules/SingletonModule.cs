using Larkspan.Brisel.Common.Core;
using Larkspan.Brisel.Common.Utility;
using Platform;

namespace Larkspan.Brisel.Common.ModuleManagement;

/// <summary>
/// Base of a module of which exactly one asset is registered; it is reached through <see cref="Instance"/>.
/// T is the concrete module class itself.
/// </summary>
public abstract class SingletonModule<T> : Module where T : SingletonModule<T>
{
    private static readonly string FormattedTypeName;
    private static readonly string NoInstanceExceptionMessage;
    private static readonly string MultipleInstanceExceptionMessage;
    private static readonly string EditorNoInstanceExceptionMessage;
    private static readonly string EditorUsageWarningMessage;

    // The registration belongs to one engine: each engine bootstraps its own modules, and a new one starts with none.
    private sealed class Registration
    {
        public T? _instance;
    }

    static SingletonModule()
    {
        FormattedTypeName = Utils.GetFormattedName<T>();
        NoInstanceExceptionMessage = "No instances of " + FormattedTypeName
            + " is registered! Make sure you have an instance registered on the ModuleRegistry.";
        MultipleInstanceExceptionMessage = "An instance of " + FormattedTypeName
            + " was already registered! Make sure you have only one of it registered on the ModuleRegistry.";
        EditorNoInstanceExceptionMessage = "No instances of " + FormattedTypeName
            + " is registered! Make sure you have an instance registered on the ModuleRegistry. If you do, you can use the toolbox on the module to resolve that module only in editor-time. You can also use the toolbox of the ModuleRegistry and resolve all the modules registered on it in editor-time.";
        EditorUsageWarningMessage = FormattedTypeName
            + ": Returning the already-resolved instance in the Editor. Be aware that this may have unintended side-effects.";
    }

    protected SingletonModule() { }

    /// <summary>The registered instance; raises when none is registered. Never searches for or creates one.</summary>
    public static T Instance =>
        Engine.Current.Services.Get<Registration>()._instance is { } registered && registered.IsAlive()
            ? registered
            : throw new BriselCommonException(NoInstanceExceptionMessage);

    internal override void Init(Engine engine)
    {
        var registration = engine.Services.Get<Registration>();
        if (registration._instance.IsAlive()) throw new BriselCommonException(MultipleInstanceExceptionMessage);
        registration._instance = (T)this;
        InitDerived(engine);
    }
}
