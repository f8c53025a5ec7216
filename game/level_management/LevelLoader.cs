using Larkspan.Game;
using Platform;

namespace LevelManagement;

/// <summary>
/// Decides which level scene comes next, stores progress and loads it. Levels play in build order; once the last
/// one has been played, every next level is drawn at random from build index 2 up, never the scene just played.
/// All operations are static and act on the engine they are given; no instance is used.
/// </summary>
public sealed class LevelLoader : Component
{
    private const string InvalidScene = "LEVELLOADER LoadLevel Error: invalid scene specified!";

    // Build index 1: the first level doubles as the main-menu level.
    private static readonly int _mainMenuIndex = Constants.Settings.DefaultLevelIndex;

    // Build indices from here up form the pool of random mode.
    private const int FirstPoolIndex = 2;

    /// <summary>
    /// Opens the main menu, loads the scene at <paramref name="levelIndex"/> asynchronously on the global routine host
    /// and then reports the level start; a scene that cannot be loaded opens the screen that says so instead. An
    /// index outside the build list throws before anything is opened or loaded.
    /// </summary>
    public static void LoadLevel(Engine engine, int levelIndex, bool isRestart)
    {
        // The routine's first step runs inside this call; checking here lets the error reach the caller.
        if (levelIndex < 0 || levelIndex >= engine.Scenes.SceneCountInBuildSettings)
            throw new InvalidOperationException(InvalidScene);
        GlobalRoutineHost.Instance?.StartRoutine(LoadRoutine(engine, levelIndex, isRestart));
    }

    private static IEnumerator<object?> LoadRoutine(Engine engine, int levelIndex, bool isRestart)
    {
        Menu<MainMenu>.Open();
        var load = engine.Scenes.LoadSceneAsync(levelIndex);
        yield return load;
        if (load.Error is not null)
        {
            LevelFailedScreen.Show(engine);
            yield break;
        }
        // The notifier found now is the one of the scene just loaded.
        AnalyticsNotifier.Instance?.NotifyLevelStart(isRestart);
    }

    /// <summary>Loads the active scene again and reports the start as a restart.</summary>
    public static void ReloadLevel(Engine engine) => LoadLevel(engine, engine.Scenes.ActiveScene.BuildIndex, true);

    /// <summary>Loads build index 1.</summary>
    public static void LoadMainMenuLevel(Engine engine) => LoadLevel(engine, _mainMenuIndex, false);

    /// <summary>Raises the stored level number, shows it, and loads the next level in order or, in random mode, a drawn one.</summary>
    public static void LoadNextLevel(Engine engine)
    {
        var store = engine.Store;
        int current = engine.Scenes.ActiveScene.BuildIndex;
        int count = engine.Scenes.SceneCountInBuildSettings;
        int next = (current + 1) % count;
        if (next == Constants.Settings.DefaultLevelIndex - 1) store.SetInt(Constants.Settings.IsRandom, 1);

        int number = StoredLevel.Raise(engine);
        int isRandom = store.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom);
        LevelIndexScripts.TextYazdir(number);

        if (isRandom == 1) next = DrawRandomLevel(engine, count);
        LoadLevel(engine, next, false);
    }

    // Redraws until the draw differs from the active scene. A pool of one scene cannot do that while it is active,
    // so that scene plays again; an empty pool falls back to the first level.
    private static int DrawRandomLevel(Engine engine, int count)
    {
        int poolSize = count - FirstPoolIndex;
        if (poolSize <= 0) return _mainMenuIndex;
        int candidate, active;
        do
        {
            candidate = engine.Random.Range(FirstPoolIndex, count);
            active = engine.Scenes.ActiveScene.BuildIndex;
            engine.Log.Info($"randomNumber: {candidate}\n activeSceneIndex: {active}");
        }
        while (candidate == active && poolSize > 1);
        return candidate;
    }
}
