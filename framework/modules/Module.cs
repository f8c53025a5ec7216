using Platform;

namespace Larkspan.Brisel.Common.ModuleManagement;

/// <summary>
/// A configuration or service module: a data asset listed in the <see cref="ModuleRegistry"/> and initialised once,
/// in list order, before the first scene loads. Derive from <see cref="SingletonModule{T}"/> or
/// <see cref="MultiInstanceModule{T}"/>.
/// </summary>
public abstract class Module : Asset
{
    protected Module() { }

    /// <summary>Called once by the registry during the bootstrap.</summary>
    internal abstract void Init(Engine engine);

    /// <summary>The module's own start-up work; runs inside <see cref="Init"/>, after any registration.</summary>
    protected virtual void InitDerived(Engine engine) { }
}
