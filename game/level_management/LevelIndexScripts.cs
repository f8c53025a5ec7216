using Platform;

namespace LevelManagement;

/// <summary>
/// The level label. Its creation also brings the player back to the stored level, so it must sit on an object
/// created once per run in the start-up flow (a copy in a level scene would reload on every load of that level).
/// </summary>
public sealed class LevelIndexScripts : Component
{
    private static int value;

    static LevelIndexScripts() => StaticState.Register(static () => value = 0);

    protected override void OnCreate()
    {
        var engine = Engine.Current;
        var store = engine.Store;
        value = store.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);
        TextYazdir(value);
        int count = engine.Scenes.SceneCountInBuildSettings;
        if (count == 0) return;
        int fallback = store.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom) == 1
            ? engine.Random.Range(1, count)
            : 0;
        int m = value % count;
        engine.Scenes.LoadScene(m != 0 ? m : fallback);
    }

    /// <summary>Shows "LEVEL {index}" on the label, if there is one.</summary>
    public static void TextYazdir(int index)
    {
        // PENDING: set the label's text once the UI text component exists.
    }
}
