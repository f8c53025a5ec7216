using Platform;

namespace Larkspan.Brisel.Common.PlayerPrefsUtils;

/// <summary>A string preference entry.</summary>
public sealed class PlayerPrefsEntryString : PlayerPrefsEntryBase<string>
{
    // The store is looked up at each call, so an entry keeps working across engine restarts.
    public PlayerPrefsEntryString(string key)
        : base(key, static k => Engine.Current.Store.GetString(k), static (k, v) => Engine.Current.Store.SetString(k, v)) { }
}
