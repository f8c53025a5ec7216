namespace Larkspan.Game;

/// <summary>The store keys the game reads, each with the one type it writes there; a store holding another is damaged.</summary>
internal static class StoreKeys
{
    public static readonly IReadOnlyDictionary<string, Type> Types = new Dictionary<string, Type>
    {
        [global::Constants.Settings.LevelIndex] = typeof(int),
        [global::Constants.Settings.IsRandom] = typeof(int),
        [global::Constants.Settings.ScoreBall] = typeof(int),
        [global::Constants.Settings.Sound] = typeof(int),
        [global::Constants.Settings.Vibration] = typeof(int),
    };
}
