namespace Platform.Data;

/// <summary>The content folder's project.json: game name, build list and resources roots.</summary>
public sealed class ProjectSettings
{
    public string Name { get; init; } = "Game";
    public List<string> BuildList { get; init; } = new();

    /// <summary>Folders (content paths) whose assets <see cref="AssetDatabase.LoadAll{T}"/> searches.</summary>
    public List<string> ResourcesRoots { get; init; } = new() { "resources" };
}
