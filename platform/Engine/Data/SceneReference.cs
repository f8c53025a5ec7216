namespace Platform;

/// <summary>A reference to a scene file by content path, written in data as {"scene": "scenes/x.scene.json"}.</summary>
public readonly record struct SceneReference(string Path)
{
    public bool IsSet => !string.IsNullOrEmpty(Path);
}
