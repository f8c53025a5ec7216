using Platform;

namespace Larkspan.Brisel.Common.PlayerPrefsUtils;

/// <summary>A integer preference entry.</summary>
public sealed class PlayerPrefsEntryInt : PlayerPrefsEntryBase<int>
{
    // The store is looked up at each call, so an entry keeps working across engine restarts.
    public PlayerPrefsEntryInt(string key)
        : base(key, static k => Engine.Current.Store.GetInt(k), static (k, v) => Engine.Current.Store.SetInt(k, v)) { }
}
