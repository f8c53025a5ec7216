namespace Platform;

/// <summary>
/// An object template (a ".template.json" file): an inert object tree that is never part of a scene and gets no
/// lifecycle calls; <see cref="Engine.Instantiate(Template, Transform?)"/> makes live, independent copies of it.
/// </summary>
public sealed class Template : EngineObject
{
    internal Template(string path, SceneObject root, int objectCount, int builtByComponents)
    {
        Path = path;
        Root = root;
        Name = root.Name;
        ObjectCount = objectCount;
        BuiltByComponents = builtByComponents;
    }

    /// <summary>
    /// How many objects one use of the template may build: one copy's root and descendants, and every template
    /// their data fields name, each with its own count.
    /// </summary>
    public int ObjectCount { get; }

    /// <summary>The part of <see cref="ObjectCount"/> that the prototype's components build when they run (<see cref="IBuildsObjects"/>).</summary>
    internal int BuiltByComponents { get; }

    public string Path { get; }

    /// <summary>The prototype's root object; copy it, never change it.</summary>
    public SceneObject Root { get; }

    /// <summary>The first component of type T on the prototype's root, or null.</summary>
    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();
}
