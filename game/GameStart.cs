using System.Reflection;
using Platform;

namespace Larkspan.Game;

/// <summary>What every start of the game's engine shares, whether the launcher or a tool (a replay) starts it.</summary>
internal static class GameStart
{
    /// <summary>The name of the player's data folder (progress, logs, analytics) under the system's data folder.</summary>
    public const string DataFolderName = "larkspan-runner";

    /// <summary>The format name a recording's header carries; changed when the game would replay an older one differently.</summary>
    public const string ReplayFormat = "runner-replay-2";

    /// <summary>The assemblies whose component and asset types the data files name: the game's, the framework's and the SDK layers'.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies() =>
        [typeof(GameStart).Assembly, Assembly.Load(new AssemblyName("Larkspan.Brisel.Common")), typeof(Platform.Sdk.Sdks).Assembly];

    /// <summary>
    /// After a start straight into a level: what the skipped splash would have made (the analytics and other
    /// services' controllers), made now, before the level's first frame reports its start to them.
    /// </summary>
    internal static void CreateSplashObjects(Engine engine, int level)
    {
        if (level >= 1) Larkspan.Brisel.Common.SplashScreen.SplashScreenController.InstantiateObjectsAfterFadeIn(engine);
    }

    /// <summary>
    /// Makes a launch straight into build-list scene <paramref name="level"/> play that scene: the level label
    /// (which otherwise sends the player to the stored level as the menus are made) stays put, and the stored
    /// level is raised to it if lower, never lowered.
    /// </summary>
    internal static void StartOnLevel(Engine engine, int level)
    {
        var key = global::Constants.Settings.LevelIndex;
        if (engine.Store.GetInt(key, global::Constants.Settings.DefaultLevelIndex) < level) engine.Store.SetInt(key, level);
        LevelManagement.LevelIndexScripts.StayOnStartLevel(engine);
    }
}
