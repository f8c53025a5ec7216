namespace Platform.Rendering;

/// <summary>
/// What the window backend draws: the enabled <see cref="MeshRenderer"/> and <see cref="BlobShadow"/> components on
/// active objects, kept up to date by their enable and disable calls so that drawing never walks the scene.
/// Order is not kept: removal swaps the last entry into the hole.
/// </summary>
public sealed class RenderList
{
    private readonly SlotList<MeshRenderer> _renderers = new();
    private readonly SlotList<BlobShadow> _shadows = new();

    internal RenderList() { }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;
    public IReadOnlyList<BlobShadow> Shadows => _shadows.Items;

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(BlobShadow s) => _shadows.Add(s);
    internal void Remove(BlobShadow s) => _shadows.Remove(s);
}
