using Larkspan.Brisel.Common.Core;
using Platform;

namespace Larkspan.Brisel.Common.Utility;

// Resource loading and type names, which the module bootstrap and framework messages rely on.
public static partial class Utils
{
    /// <summary>
    /// The one asset (or template component) of type T under <paramref name="path"/> of the engine's resources roots; the
    /// empty path means all roots combined. Raises when there is none or more than one.
    /// </summary>
    public static T LoadSingleResource<T>(Engine engine, string path) where T : EngineObject
    {
        var found = engine.Assets.LoadAll<T>(path);
        if (found.Length == 1) return found[0];
        if (found.Length == 0)
            throw new BriselCommonException("No instances of " + GetFormattedName<T>()
                + " found! Make sure an instance exists under the root of a Resources folder.");
        throw new BriselCommonException("Multiple instances of " + GetFormattedName<T>()
            + " found! Make sure there is only one instance under the roots of all Resources folders combined.");
    }

    /// <summary>The readable name of T: generic arguments in angle brackets, joined by ", ".</summary>
    public static string GetFormattedName<T>() => typeof(T).GetFormattedName();
}
