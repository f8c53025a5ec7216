namespace Platform;

/// <summary>An image file referenced by content path; the window backend loads its pixels on first draw.</summary>
public sealed class Texture : EngineObject
{
    public Texture(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }
}
