using System.Reflection;
using Platform;
using Platform.Data;

namespace Larkspan.Game;

/// <summary>
/// The --validate check: reads the project settings and every scene of the build list, reporting each broken file
/// with its place. Deeper checks of the game's own data join here.
/// </summary>
internal static class ContentValidation
{
    public static int Run(string contentRoot, IReadOnlyList<Assembly> assemblies, TextWriter output, TextWriter error)
    {
        int problems = 0;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                ContentRoot = contentRoot,
                Assemblies = assemblies,
                LogToConsole = false,
                PersistToDisk = false,
            });
            var scenes = engine.Scenes.BuildList;
            foreach (var scene in scenes)
            {
                try { engine.Assets.LoadSceneObjects(scene); }
                catch (DataException ex) { error.WriteLine($"error: {ex.Message}"); problems++; }
            }
            if (problems == 0) output.WriteLine($"Content is valid: {scenes.Count} scenes in the build list.");
        }
        catch (DataException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            problems++;
        }
        return problems == 0 ? 0 : GameLauncher.Failure;
    }
}
