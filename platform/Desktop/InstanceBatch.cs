using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// Instance matrices of one shape and material collected for one draw call. The array grows by doubling and is
/// reused every frame, so a steady scene allocates nothing here.
/// </summary>
internal sealed class InstanceBatch
{
    private Matrix4x4[] _items = new Matrix4x4[16];

    public int Count { get; private set; }
    public Matrix4x4[] Items => _items;

    public void Add(in Matrix4x4 instance)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = instance;
    }

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="capacity"/> instances, so that filling it later allocates nothing.</summary>
    public void Reserve(int capacity)
    {
        if (capacity <= _items.Length) return;
        int size = _items.Length;
        while (size < capacity) size *= 2;
        Array.Resize(ref _items, size);
    }
}
