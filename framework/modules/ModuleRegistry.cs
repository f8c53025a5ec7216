using Larkspan.Brisel.Common.Core;
using Platform;

namespace Larkspan.Brisel.Common.ModuleManagement;

/// <summary>The one list of every module the application uses; its order is the order of initialisation.</summary>
public sealed class ModuleRegistry : Asset
{
    public const string TypeName = "ModuleRegistry";
    public const string MenuName = Constants.Larkspan + "/" + TypeName;

    [DataField] private Module[]? modules;

    /// <summary>
    /// Initialises the modules in list order. Nothing is caught: a failing module ends the loop and the modules
    /// after it stay uninitialised, so the first broken module is the one the error names.
    /// </summary>
    internal void Bootstrap(Engine engine)
    {
        var list = modules ?? throw new NullReferenceException(
            $"{TypeName} '{AssetPath}' has no modules list; give it \"modules\": [...] (an empty list is fine).");
        for (int i = 0; i < list.Length; i++)
        {
            var module = list[i] ?? throw new NullReferenceException(
                $"Entry {i} of the modules of {TypeName} '{AssetPath}' is empty; remove it or set it to a module asset.");
            module.Init(engine);
        }
    }
}
