using Larkspan.Brisel.Common.Utility;
using Platform;

namespace Larkspan.Brisel.Common.ModuleManagement;

/// <summary>The start-up entry of the framework.</summary>
public static class Bootstrapper
{
    /// <summary>
    /// Loads the one <see cref="ModuleRegistry"/> of the resources roots and initialises its modules. The engine runs
    /// it once per start, before the first scene, and passes itself; nothing else calls it.
    /// </summary>
    [RunBeforeFirstScene]
    public static void Bootstrap(Engine engine)
    {
        var registry = Utils.LoadSingleResource<ModuleRegistry>(engine, "");
        registry.Bootstrap(engine);
    }
}
