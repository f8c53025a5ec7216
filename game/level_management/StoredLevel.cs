using Platform;

namespace LevelManagement;

/// <summary>
/// The player's stored level number, kept in range: a number below 1 (a damaged or hand-edited store) is raised to
/// the first level, and the largest number is not raised further, where it would wrap round to a negative one. Each
/// repair is logged once per run.
/// </summary>
public static class StoredLevel
{
    private static bool _warnedBelow, _warnedAtLargest;

    static StoredLevel() => StaticState.Register(static () => { _warnedBelow = false; _warnedAtLargest = false; });

    /// <summary>The stored number, at least 1; a number below is replaced in the store.</summary>
    public static int Read(Engine engine)
    {
        var store = engine.Store;
        int value = store.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);
        if (value >= Constants.Settings.DefaultLevelIndex) return value;
        if (!_warnedBelow) engine.Log.Warning($"The stored level number {value} is below {Constants.Settings.DefaultLevelIndex}; play goes on from level {Constants.Settings.DefaultLevelIndex}.");
        _warnedBelow = true;
        store.SetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);
        return Constants.Settings.DefaultLevelIndex;
    }

    /// <summary>Raises the stored number by one, or leaves it at the largest; returns the number now stored.</summary>
    public static int Raise(Engine engine)
    {
        int value = Read(engine);
        if (value == int.MaxValue)
        {
            if (!_warnedAtLargest) engine.Log.Warning($"The stored level number {value} is the largest there is; it stays at {value}.");
            _warnedAtLargest = true;
            return value;
        }
        engine.Store.SetInt(Constants.Settings.LevelIndex, value + 1);
        return value + 1;
    }
}
