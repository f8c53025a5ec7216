using Platform;
using Larkspan.Brisel.Common.Utility;

namespace Larkspan.Brisel.Common.ModuleManagement;

/// <summary>Base of a module that may be listed any number of times; it registers nothing.</summary>
public abstract class MultiInstanceModule<T> : Module where T : MultiInstanceModule<T>
{
    private static readonly string FormattedTypeName = Utils.GetFormattedName<T>();

    protected MultiInstanceModule() { }

    internal override void Init(Engine engine) => InitDerived(engine);
}
