using Platform;

namespace Larkspan.Brisel.Common.Utility;

/// <summary>
/// Gives a component class T one instance per loaded scene, reached through <see cref="Instance"/>: the remembered
/// instance while it lives, else the one found in the loaded scenes, else a new object carrying a new T. The instance
/// dies with its scene; the first read after a scene change finds or creates the new scene's one.
/// </summary>
public abstract class SceneSingleton<T> : Component, IQuitListener where T : SceneSingleton<T>
{
    // T's holder in one engine: each engine (a test's, a tool's) has its own instance, lock and quitting flag.
    private sealed class Holder
    {
        public T? _instance;
        public readonly object Lock = new();
        public bool _applicationIsQuitting;
    }

    private static Holder In(Engine engine) => engine.Services.Get<Holder>();

    protected SceneSingleton() { }

    private static string TypeText => typeof(T).FullName ?? typeof(T).Name;

    // Made only for a message, so that reaching a living instance allocates nothing.
    private static string Prefix(Engine engine) => $"[SceneSingleton ({engine.Scenes.ActiveScene.Name})] ";

    /// <summary>This scene's instance, found or created on first use; null (with a warning) once the application quits.</summary>
    public static T? Instance
    {
        get
        {
            // Static by design: the look-up has no component to ask, so it searches the running engine.
            var engine = Engine.Current;
            var holder = In(engine);
            if (holder._applicationIsQuitting)
            {
                engine.Log.Warning($"{Prefix(engine)}Application is quitting! Returning null instead of '{TypeText}'.");
                return null;
            }
            lock (holder.Lock)
            {
                if (holder._instance.IsAlive()) return holder._instance;
                holder._instance = SingletonLookup.FindOrCreate<T>(engine, Prefix(engine),
                    "Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.",
                    static found => $"Using instance already created: {found.SceneObject.Name}",
                    "scene singleton");
                return holder._instance;
            }
        }
    }

    void IQuitListener.OnApplicationQuit() => OnApplicationQuit();

    /// <summary>From now on <see cref="Instance"/> hands out nothing; overrides must call the base.</summary>
    protected virtual void OnApplicationQuit() => In(Engine)._applicationIsQuitting = true;
}
