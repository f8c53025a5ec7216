namespace Bench.Game;

internal static class Stats
{
    /// <summary>The median of the values (between the middle two of an even count); the array is left as it was.</summary>
    public static double Median(IReadOnlyList<double> values) => Quantile(values, 0.5);

    /// <summary>The value at fraction <paramref name="q"/> of the sorted values (0 the least, 1 the most), between neighbours.</summary>
    public static double Quantile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var copy = values.ToArray();
        Array.Sort(copy);
        double at = q * (copy.Length - 1);
        int low = (int)Math.Floor(at), high = Math.Min(low + 1, copy.Length - 1);
        return copy[low] + (copy[high] - copy[low]) * (at - low);
    }
}
