using Platform;

namespace LevelManagement;

/// <summary>
/// The player's stored level number. The store keeps it at 1 or more (its key's declared range, see StoreKeys); the
/// largest number is not raised further, where it would wrap round to a negative one, which is logged once per run.
/// </summary>
public static class StoredLevel
{
    // Once per run: the warning's flag lives with the engine.
    private sealed class Warned
    {
        public bool _warnedAtLargest;
    }

    /// <summary>The stored number, 1 when none is stored.</summary>
    public static int Read(Engine engine) => engine.Store.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);

    /// <summary>Raises the stored number by one, or leaves it at the largest; returns the number now stored.</summary>
    public static int Raise(Engine engine)
    {
        int value = Read(engine);
        if (value == int.MaxValue)
        {
            var warned = engine.Services.Get<Warned>();
            if (!warned._warnedAtLargest) engine.Log.Warning($"The stored level number {value} is the largest there is; it stays at {value}.");
            warned._warnedAtLargest = true;
            return value;
        }
        engine.Store.SetInt(Constants.Settings.LevelIndex, value + 1);
        return value + 1;
    }
}
