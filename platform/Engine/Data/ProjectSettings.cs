namespace Platform.Data;

/// <summary>The content folder's project.json: game name, build list and resources roots.</summary>
public sealed class ProjectSettings
{
    public string Name { get; init; } = "Game";
    public List<string> BuildList { get; init; } = new();

    /// <summary>Where the build list stands in project.json (line and column; 0 when the file has none), for errors about it.</summary>
    public (int Line, int Column) BuildListAt { get; init; }

    /// <summary>Folders (content paths) whose assets <see cref="AssetDatabase.LoadAll{T}"/> searches.</summary>
    public List<string> ResourcesRoots { get; init; } = new() { "resources" };

    /// <summary>The roots project.json itself names (none when it leaves them to the default), for the validator.</summary>
    public List<string> NamedResourcesRoots { get; init; } = new();
}
