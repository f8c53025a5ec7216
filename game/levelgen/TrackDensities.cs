namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// How much of each kind a generated level places compared with the level curve (1 as the curve has it, 0 none, 3
/// three times as much), one value for each kind of <see cref="TrackObjectKinds.Generated"/>. Two are equal when
/// every value is.
/// </summary>
public sealed class TrackDensities : IEquatable<TrackDensities>
{
    private readonly float[] _values;

    private TrackDensities(float[] values) => _values = values;

    /// <summary>The curve's own amount of every kind.</summary>
    public static TrackDensities Curve { get; } = new([.. TrackObjectKinds.Generated.Select(_ => 1f)]);

    public float this[TrackObjectKind kind] => _values[IndexOf(kind)];

    public TrackDensities With(TrackObjectKind kind, float value)
    {
        var values = (float[])_values.Clone();
        values[IndexOf(kind)] = value;
        return new TrackDensities(values);
    }

    private static int IndexOf(TrackObjectKind kind)
    {
        for (int i = 0; i < TrackObjectKinds.Generated.Count; i++)
            if (TrackObjectKinds.Generated[i] == kind) return i;
        throw new ArgumentException($"the generator does not place '{kind.Tag}'", nameof(kind));
    }

    public bool Equals(TrackDensities? other) => other is not null && _values.AsSpan().SequenceEqual(other._values);

    public override bool Equals(object? obj) => Equals(obj as TrackDensities);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var v in _values) hash.Add(v);
        return hash.ToHashCode();
    }

    public override string ToString() =>
        string.Join(", ", TrackObjectKinds.Generated.Select((k, i) => FormattableString.Invariant($"{k.Option!.Name} {_values[i]}")));
}
