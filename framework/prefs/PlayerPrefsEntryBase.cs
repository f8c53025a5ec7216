using Platform;

namespace Larkspan.Brisel.Common.PlayerPrefsUtils;

/// <summary>
/// A typed handle on one key of the engine's persistent store. Nothing is cached: every read sees the store's current
/// value, also when other code wrote the key directly. Writing does not force the store to disk.
/// </summary>
public abstract class PlayerPrefsEntryBase<TValue>
{
    private readonly PlayerPrefsGetter<TValue> _getter;
    private readonly PlayerPrefsSetter<TValue> _setter;
    private readonly string _key;

    private protected PlayerPrefsEntryBase(string key, PlayerPrefsGetter<TValue> getter, PlayerPrefsSetter<TValue> setter)
    {
        _key = key;
        _getter = getter;
        _setter = setter;
    }

    /// <summary>The store key.</summary>
    public string Key => _key;

    /// <summary>Whether the store holds any value under <see cref="Key"/>.</summary>
    public bool HasValue => Engine.Current.Store.HasKey(Key);

    /// <summary>The stored value, or the type's default (0, 0.0, "") when the key is absent.</summary>
    public TValue Value
    {
        get => _getter(Key);
        set => _setter(Key, value);
    }

    /// <summary>Removes the key and its value from the store.</summary>
    public void Delete() => Engine.Current.Store.DeleteKey(Key);
}
