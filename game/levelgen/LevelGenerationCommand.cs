/*
 * Run checks the range and the build list before it writes anything, so a refused command leaves
 * the content folder untouched. It then takes each level number through LevelRecipe.ForLevel and
 * LevelGenerator.Write to a scene file, entering the path in the build list held in memory. That
 * list is saved last, by rewriting project.json whole.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// --generate-levels FROM-TO: writes levels FROM to TO on the shipped curve into a content folder's scenes
/// (scenes/levelN.scene.json, over any file of that name) and puts each in the build list at its number.
/// </summary>
internal static class LevelGenerationCommand
{
    public static int Run(string range, string content, TextWriter output, TextWriter error)
    {
        if (!TryRange(range, out int first, out int last))
        {
            error.WriteLine($"error: --generate-levels expects FROM-TO, two level numbers from 1 up with FROM <= TO, not '{range}'.");
            return GameCommandLine.UsageError;
        }
        var projectFile = Path.Combine(content, "project.json");
        JObject project;
        try
        {
            project = JObject.Parse(File.ReadAllText(projectFile));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonReaderException)
        {
            error.WriteLine($"error: cannot read the build list in '{projectFile}': {ex.Message}");
            return GameLauncher.Failure;
        }
        if (project["buildList"] is not JArray list || list.Any(e => e.Type != JTokenType.String))
        {
            error.WriteLine($"error: '{projectFile}' has no \"buildList\" of scene paths.");
            return GameLauncher.Failure;
        }
        // A level's number is its index in the list, so a gap can't be filled: with 6 entries (0
        // to 5), FROM may be 6, which appends, but not 7.
        if (list.Count < first)
        {
            error.WriteLine($"error: the build list ends at scene {list.Count - 1}; generated levels must follow on from it (FROM at most {list.Count}).");
            return GameLauncher.Failure;
        }

        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        for (int n = first; n <= last; n++)
        {
            var recipe = LevelRecipe.ForLevel(n);
            var scene = $"scenes/level{n}.scene.json";
            File.WriteAllText(Path.Combine(content, scene), LevelGenerator.Write(recipe));
            // The list is a node of the parsed project, so these edits go out with it below.
            if (n < list.Count) list[n] = scene;
            else list.Add(scene);
            output.WriteLine($"{scene}: speed {recipe.Speed}, length {recipe.Length}, difficulty {recipe.Difficulty:0.00}, {recipe.Palette}");
        }
        // Saved only after the last scene is written: if a scene write throws, the build list on
        // disk stays as it was.
        File.WriteAllText(projectFile, project.ToString(Formatting.Indented) + "\n");
        return 0;
    }

    private static bool TryRange(string text, out int first, out int last)
    {
        // Set first because the && chain may stop before either parse. A sign adds a part, so
        // "-1-5" splits into three and is refused, as is a lone "5"; "5-5" means one level.
        first = last = 0;
        var parts = text.Split('-');
        return parts.Length == 2 && int.TryParse(parts[0], out first) && int.TryParse(parts[1], out last) && first >= 1 && first <= last;
    }
}
