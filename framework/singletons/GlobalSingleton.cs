using Platform;

namespace Larkspan.Brisel.Common.Utility;

/// <summary>
/// Gives a component class T one instance for the whole run, reached through <see cref="Instance"/>: the remembered
/// instance, else the one found in the loaded scenes, else a new object carrying a new T. The instance's object
/// survives scene loads; copies that later scenes bring along destroy their own component at creation.
/// Derived classes put their creation-time work in <see cref="OnSingletonCreate"/>, which runs after the holder's
/// handler (also when that handler has just destroyed this component as a duplicate).
/// </summary>
public abstract class GlobalSingleton<T> : Component, IQuitListener where T : GlobalSingleton<T>
{
    private const string Prefix = "[GlobalSingleton] ";

    // T's holder in one engine: each engine (a test's, a tool's) has its own instance, lock and quitting flag.
    private sealed class Holder
    {
        public T? _instance;
        public readonly object Lock = new();
        public bool _applicationIsQuitting;
    }

    private static Holder In(Engine engine) => engine.Services.Get<Holder>();

    protected GlobalSingleton() { }

    /// <summary>The one instance, found or created on first use; null (with a warning) once the application quits.</summary>
    public static T? Instance => Instance_Get();

    private static string TypeText => typeof(T).FullName ?? typeof(T).Name;

    // Static by design: a miss has no component to ask, so it finds or creates one in the running engine.
    private static T? Instance_Get() => Lookup(Platform.Engine.Current);

    private static T? Lookup(Engine engine)
    {
        var holder = In(engine);
        if (holder._applicationIsQuitting)
        {
            engine.Log.Warning($"{Prefix}Application is quitting! Returning null instead of '{TypeText}'.");
            return null;
        }
        // Re-entrant: adding the new component runs its creation handler, which reads Instance again.
        lock (holder.Lock)
        {
            if (holder._instance.IsAlive()) return holder._instance;
            holder._instance = SingletonLookup.FindOrCreate<T>(engine, Prefix,
                $"There is more than one {TypeText} in the scene! Reopening the scene might fix it.",
                static found => $"Using instance already created: '{TypeText}' on '{found.SceneObject}'.",
                "global singleton");
            return holder._instance;
        }
    }

    /// <summary>
    /// The holder's creation-time handler: destroys this component if another instance is remembered, otherwise
    /// makes it the instance and marks its object to survive scene loads (nothing once the application quits).
    /// Then <see cref="OnSingletonCreate"/> runs.
    /// </summary>
    protected sealed override void OnCreate()
    {
        var engine = Engine;
        var holder = In(engine);
        lock (holder.Lock)
        {
            var log = engine.Log;
            if (holder._instance.IsAlive() && !ReferenceEquals(holder._instance, this))
            {
                log.Warning($"{Prefix}Destroying duplicate of '{TypeText}' on '{SceneObject}'.");
                DestroyImmediate();
            }
            // While quitting there is no instance to mark (the read has said so with its warning).
            else if (Lookup(engine) is { } instance)
            {
                instance.SceneObject.SurviveSceneLoads();
                log.Info($"{Prefix}Marked '{TypeText}' on '{SceneObject}' to survive scene loads.");
            }
        }
        OnSingletonCreate();
    }

    /// <summary>Creation-time work of a derived class; runs after the holder's handler, also for a destroyed duplicate.</summary>
    protected virtual void OnSingletonCreate() { }

    void IQuitListener.OnApplicationQuit() => OnApplicationQuit();

    /// <summary>From now on <see cref="Instance"/> hands out nothing; overrides must call the base.</summary>
    protected virtual void OnApplicationQuit() => In(Engine)._applicationIsQuitting = true;
}
