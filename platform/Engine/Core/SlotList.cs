using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The registry of enabled components that a system walks every frame (colliders, emitters, renderers, shadows).
/// Adding appends and removing moves the last entry into the hole, both without a search, because each entry keeps
/// its own index; order is not kept.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> _items;

    public SlotList(int capacity = 0) => _items = new List<T>(capacity);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>The entries as a list, for callers outside the engine; no copy.</summary>
    public IReadOnlyList<T> Items => _items;

    /// <summary>The entries for a walk that neither adds nor removes; no copy.</summary>
    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(_items);

    /// <summary>Lists <paramref name="item"/>; false if it is listed already.</summary>
    public bool Add(T item)
    {
        if (item.Slot >= 0) return false;
        item.Slot = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> off the list; false if it was not on it.</summary>
    public bool Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item)) return false;
        int last = _items.Count - 1;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            moved.Slot = slot;
        }
        _items.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}
