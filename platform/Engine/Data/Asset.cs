namespace Platform;

/// <summary>
/// Base of data assets: configuration objects stored as ".asset.json" files, loaded once and shared.
/// Their data fields may hold dictionaries, lists, nested records and references to other assets.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Content path of the file the asset came from ("" for assets made in code).</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>How many objects the templates its data fields name may build, each with its own count (0 until read).</summary>
    internal int ObjectCount { get; set; }
}
