namespace Platform.Storage;

/// <summary>
/// What the game writes under one store key: the one type of its value (int, float or string), and for an int the
/// range it keeps to. A stored value of another type is damage; an int outside the range (a hand-edited or foreign
/// store, or code that went past it) is brought to the nearest end with one warning, when the store is read or the
/// value set.
/// </summary>
public sealed record StoreKey(Type Type, int Min = int.MinValue, int Max = int.MaxValue)
{
    /// <summary>A key of one type and no range of its own.</summary>
    public static implicit operator StoreKey(Type type) => new(type);
}
