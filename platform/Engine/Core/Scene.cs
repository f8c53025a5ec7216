namespace Platform;

/// <summary>A loaded scene: its root objects, name, file path and build-list index (-1 when not in the build list).</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(Engine engine, string name, string path, int buildIndex)
    {
        Engine = engine;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => RootList;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
