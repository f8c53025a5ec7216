using Platform;

namespace Larkspan.Brisel.Common.Utility;

/// <summary>
/// The look-up both singleton holders make when they remember no live instance: one walk of the loaded scenes for
/// a T, else a new object carrying a new T. Only the holders' log lines and the new object's name differ.
/// </summary>
internal static class SingletonLookup
{
    /// <param name="prefix">the holder's log prefix</param>
    /// <param name="moreThanOne">the error logged (after the prefix) when the scenes hold several; the first is used</param>
    /// <param name="reused">the line logged (after the prefix) when the scenes hold exactly one</param>
    /// <param name="holderKind">what the new object's name says it is, in brackets before the type</param>
    internal static T FindOrCreate<T>(Engine engine, string prefix, string moreThanOne, Func<T, string> reused, string holderKind)
        where T : Component
    {
        var log = engine.Log;
        var all = engine.FindComponents<T>();
        if (all.Count > 1)
        {
            log.Error(prefix + moreThanOne);
            return all[0];
        }
        if (all.Count == 1)
        {
            log.Info(prefix + reused(all[0]));
            return all[0];
        }
        var typeText = typeof(T).FullName ?? typeof(T).Name;
        var holder = engine.CreateObject("New Object");
        // Adding the component runs its creation handler, which may read the holder's Instance again.
        var created = holder.AddComponent<T>();
        holder.Name = $"({holderKind}) {typeText}";
        log.Info($"{prefix}An instance of {typeText} is needed in the scene, so '{holder}' was created.");
        return created;
    }
}
