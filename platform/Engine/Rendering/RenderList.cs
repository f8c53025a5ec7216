namespace Platform.Rendering;

/// <summary>
/// What the window backend draws: the enabled <see cref="MeshRenderer"/> and <see cref="BlobShadow"/> components on
/// active objects, kept up to date by their enable and disable calls so that drawing never walks the scene.
/// Order is not kept: removal swaps the last entry into the hole.
/// </summary>
public sealed class RenderList
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<BlobShadow> _shadows = new();

    internal RenderList() { }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<BlobShadow> Shadows => _shadows;

    internal void Add(MeshRenderer r) => r.ListSlot = Add(_renderers, r);
    internal void Remove(MeshRenderer r) { Remove(_renderers, r.ListSlot, static (x, i) => x.ListSlot = i); r.ListSlot = -1; }
    internal void Add(BlobShadow s) => s.ListSlot = Add(_shadows, s);
    internal void Remove(BlobShadow s) { Remove(_shadows, s.ListSlot, static (x, i) => x.ListSlot = i); s.ListSlot = -1; }

    private static int Add<T>(List<T> list, T item)
    {
        list.Add(item);
        return list.Count - 1;
    }

    private static void Remove<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        if (slot < 0 || slot >= list.Count) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
    }
}
