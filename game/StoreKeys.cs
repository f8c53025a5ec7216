using Platform.Storage;

namespace Larkspan.Game;

/// <summary>The store keys the game reads, each with the one type it writes there; a store holding another is damaged.</summary>
internal static class StoreKeys
{
    /// <summary>The most balls the finish feeds from the store. A level holds 16 at most (level 6), so a larger
    /// stored count is damage or an edit, and the finish makes one copy of its ball per count.</summary>
    public const int MaxScoreBall = 999;

    public static readonly IReadOnlyDictionary<string, StoreKey> Types = new Dictionary<string, StoreKey>
    {
        // The level flow takes the stored number modulo the level count; below the first level there is none.
        [global::Constants.Settings.LevelIndex] = new(typeof(int), global::Constants.Settings.DefaultLevelIndex),
        [global::Constants.Settings.IsRandom] = typeof(int),
        [global::Constants.Settings.ScoreBall] = new(typeof(int), 0, MaxScoreBall),
        [global::Constants.Settings.Sound] = typeof(int),
        [global::Constants.Settings.Vibration] = typeof(int),
        [global::Constants.Settings.Purse] = new(typeof(int), 0, Shop.Purse.Max),
        [global::Constants.Settings.LooksOwned] = new(typeof(int), 0, (1 << Shop.CrowdLooks.Count) - 1),
        [global::Constants.Settings.Look] = new(typeof(int), 0, Shop.CrowdLooks.Count - 1),
        [global::Constants.Settings.MasterVolume] = typeof(float),
        [global::Constants.Settings.EffectsVolume] = typeof(float),
        [global::Constants.Settings.MusicVolume] = typeof(float),
    };
}
