using Platform;

namespace Larkspan.Brisel.Common.PlayerPrefsUtils;

/// <summary>A float preference entry.</summary>
public sealed class PlayerPrefsEntryFloat : PlayerPrefsEntryBase<float>
{
    // The store is looked up at each call, so an entry keeps working across engine restarts.
    public PlayerPrefsEntryFloat(string key)
        : base(key, static k => Engine.Current.Store.GetFloat(k), static (k, v) => Engine.Current.Store.SetFloat(k, v)) { }
}
