namespace Larkspan.Brisel.Common.PlayerPrefsUtils;

/// <summary>Reads the value stored under <paramref name="key"/>.</summary>
public delegate T PlayerPrefsGetter<T>(string key);
