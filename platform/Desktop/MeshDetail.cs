namespace Platform.Desktop;

/// <summary>Which meshes the scene is drawn with.</summary>
public enum MeshDetail
{
    /// <summary>Indexed meshes with a coarser level for shapes that cover few pixels, opaque draws unblended.</summary>
    Lean,

    /// <summary>The library's generated meshes at one level, every draw blended: the picture's first renderer, kept to measure against.</summary>
    Generated,
}
