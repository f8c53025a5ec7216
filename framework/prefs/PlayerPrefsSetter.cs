namespace Larkspan.Brisel.Common.PlayerPrefsUtils;

/// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
public delegate void PlayerPrefsSetter<T>(string key, T value);
