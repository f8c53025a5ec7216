using Platform;

namespace Larkspan.Brisel.Common.Utility;

// List and sequence helpers. The sequence operations are deferred: nothing is read until the result is walked.
public static partial class Extensions
{
    /// <summary>Keeps exactly the first <paramref name="keepLength"/> entries (all of them when the list is shorter).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="keepLength"/> is negative.</exception>
    public static void TrimEnd<T>(this IList<T> list, int keepLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keepLength);
        // Removing from the back keeps every removal O(1) on a List<T> and never shifts the entries that stay.
        for (int i = list.Count - 1; i >= keepLength; i--) list.RemoveAt(i);
    }

    /// <summary>Removes the last entry and returns it.</summary>
    /// <exception cref="InvalidOperationException">The list is empty; it is left unchanged.</exception>
    public static T PopLast<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new InvalidOperationException("Sequence contains no elements");
        int last = list.Count - 1;
        T item = list[last];
        list.RemoveAt(last);
        return item;
    }

    /// <summary>(currentIndex + 1) modulo the count, the remainder taking the sign of the dividend; -1 for an empty list.</summary>
    public static int GetNextIndexCircular<T>(this IList<T> list, int currentIndex) =>
        list.Count == 0 ? -1 : (currentIndex + 1) % list.Count;

    /// <summary>A uniform random index in [0, count) from <paramref name="random"/> (the engine's generator); -1 for an empty list.</summary>
    public static int GetRandomIndex<T>(this IList<T> list, RandomSource random) =>
        list.Count == 0 ? -1 : random.Range(0, list.Count);

    /// <summary>A uniformly chosen entry.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is empty.</exception>
    public static T GetRandomItem<T>(this IList<T> list, RandomSource random)
    {
        if (list.Count == 0) throw new IndexOutOfRangeException("GetRandomItem: the list is empty, so there is no entry to pick.");
        return list[GetRandomIndex(list, random)];
    }

    /// <summary>
    /// The elements in ascending default order; stable, sorted when the result is walked. Fails while sorting when
    /// the element type has no default ordering.
    /// </summary>
    /// <remarks>Outside this namespace the call can clash with the library's own <c>Order</c>; write
    /// <c>Extensions.Order(source)</c> there.</remarks>
    public static IEnumerable<T> Order<T>(this IEnumerable<T> source) => source.OrderBy(Utils.Identity);

    /// <summary>True when both hold the same elements with the same multiplicities, in any order.</summary>
    public static bool HasSameElementsWith<T>(this IEnumerable<T> first, IEnumerable<T> second) =>
        Order(first).SequenceEqual(Order(second));

    /// <summary>
    /// The elements that are not null, in order, filtered as the result is walked. The test is a plain null test:
    /// a destroyed engine object that is still referenced passes.
    /// </summary>
    public static IEnumerable<T> WhereNotNull<T>(this IEnumerable<T?> source) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        return WhereNotNullIterator(source);
    }

    private static IEnumerable<T> WhereNotNullIterator<T>(IEnumerable<T?> source) where T : class
    {
        foreach (var item in source)
            if (item is not null) yield return item;
    }

    /// <summary><paramref name="count"/> copies of <paramref name="item"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is negative.</exception>
    public static IEnumerable<T> Repeat<T>(this T item, int count) => Enumerable.Repeat(item, count);

    /// <summary>Splits a pair into its key and its value.</summary>
    public static void Deconstruct<TKey, TValue>(this KeyValuePair<TKey, TValue> pair, out TKey key, out TValue value)
    {
        key = pair.Key;
        value = pair.Value;
    }
}
