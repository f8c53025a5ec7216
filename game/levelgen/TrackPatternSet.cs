namespace Larkspan.Game.LevelGeneration;

/// <summary>A set of the generator's patterns, one bit for each entry of <see cref="TrackObjectKinds.Patterns"/> by its place there.</summary>
public readonly record struct TrackPatternSet(ulong Bits)
{
    public static TrackPatternSet None => default;

    public static TrackPatternSet All => new(TrackObjectKinds.Patterns.Count == 64 ? ulong.MaxValue : (1UL << TrackObjectKinds.Patterns.Count) - 1);

    public bool IsEmpty => Bits == 0;

    public bool Contains(int pattern) => (Bits & (1UL << pattern)) != 0;

    /// <summary>The set of the patterns named; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public static TrackPatternSet Of(params string[] names) =>
        Parse(names, out var unknown) ?? throw new ArgumentException($"unknown pattern '{unknown}'", nameof(names));

    /// <summary>The set a list of names gives, or null with the first name that is not a pattern.</summary>
    public static TrackPatternSet? Parse(IEnumerable<string> names, out string? unknown)
    {
        unknown = null;
        ulong bits = 0;
        foreach (var name in names)
        {
            int i = IndexOf(name);
            if (i < 0) { unknown = name; return null; }
            bits |= 1UL << i;
        }
        return new TrackPatternSet(bits);
    }

    /// <summary>The names of the set's patterns, in the order they are declared.</summary>
    public IEnumerable<string> Names
    {
        get
        {
            var bits = Bits;
            return TrackObjectKinds.Patterns.Where((_, i) => (bits & (1UL << i)) != 0).Select(p => p.Name);
        }
    }

    /// <summary>Every pattern's name, in the order they are declared.</summary>
    public static IEnumerable<string> AllNames => TrackObjectKinds.Patterns.Select(p => p.Name);

    private static int IndexOf(string name)
    {
        for (int i = 0; i < TrackObjectKinds.Patterns.Count; i++)
            if (TrackObjectKinds.Patterns[i].Name == name) return i;
        return -1;
    }
}
