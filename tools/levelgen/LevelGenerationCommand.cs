using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Data;

namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// The generator's two commands, both writing into a content folder and nowhere else. --generate-levels FROM-TO writes
/// build-list levels FROM to TO (scenes/levelN.scene.json) from the folder's <see cref="LevelTable"/>, or the curve
/// past its end, and puts each in the build list at its number. --generate-level SCENE writes one level from a recipe
/// given on the command line. Neither writes over a file the generator did not write, nor replaces a hand-made level
/// in the build list: everything is checked before the first file is written, so a refusal leaves the folder as it was.
/// </summary>
internal static class LevelGenerationCommand
{
    /// <summary>The most levels one run writes.</summary>
    public const int MostLevels = 500;

    private const string ProjectFile = "project.json";
    private const long MaxSceneBytes = 16 << 20;

    /// <summary>The usage text of a FROM-TO range, for the option's own error and the benchmark's.</summary>
    public const string RangeUsage = "FROM-TO, two level numbers from 1 to 10000 with FROM <= TO, at most 500 levels";

    /// <summary>Reads FROM-TO; false when it is not a range the command writes.</summary>
    public static bool TryRange(string text, out int first, out int last)
    {
        first = last = 0;
        var parts = text.Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last)
            && first >= 1 && first <= last && last <= LevelTable.HighestLevel && last - first < MostLevels;
    }

    public static int WriteRange(int first, int last, string contentRoot, TextWriter output, TextWriter error)
    {
        var content = new ContentFolder(contentRoot);
        JObject project;
        LevelTable table;
        try
        {
            project = JObject.Parse(content.ReadText(ProjectFile, MaxSceneBytes));
            table = LevelTable.Read(content);
        }
        catch (Exception ex) when (ex is DataException or JsonReaderException)
        {
            return Fail(error, ex is DataException ? ex.Message : $"cannot read the build list in '{ProjectFile}': {ex.Message}");
        }
        if (project["buildList"] is not JArray list || list.Any(e => e.Type != JTokenType.String))
            return Fail(error, $"'{ProjectFile}' has no \"buildList\" of scene paths.");
        if (list.Count < first)
            return Fail(error, $"the build list ends at scene {list.Count - 1}; generated levels must follow on from it (FROM at most {list.Count}).");

        var plan = new List<(int Level, string Scene, LevelRecipe Recipe)>();
        for (int n = first; n <= last; n++)
        {
            var scene = $"scenes/level{n}.scene.json";
            if (!table.IsGenerated(n))
                return Fail(error, $"level {n} is hand-made: {LevelTable.FileName} generates levels {table.Rows.Keys.First()} on, so '{(n < list.Count ? (string)list[n]! : scene)}' is not written over.");
            if (n < list.Count && (string)list[n]! is var listed && listed != scene && NotGenerated(content, listed) is { } kept)
                return Fail(error, $"build-list scene {n} is '{listed}', which {kept}; it is not replaced.");
            if (NotGenerated(content, scene) is { } problem)
                return Fail(error, $"'{scene}' {problem}; it is not written over.");
            var recipe = table.RecipeFor(n);
            if (PaletteProblem(content, recipe.Palette) is { } noPalette) return Fail(error, $"level {n}: {noPalette}");
            plan.Add((n, scene, recipe));
        }
        try
        {
            foreach (var (n, scene, recipe) in plan)
            {
                content.WriteText(scene, LevelGenerator.Write(recipe));
                if (n < list.Count) list[n] = scene;
                else list.Add(scene);
                output.WriteLine($"{scene}: {Describe(recipe)}");
            }
            content.WriteText(ProjectFile, project.ToString(Formatting.Indented) + "\n");
        }
        catch (DataException ex)
        {
            return Fail(error, ex.Message);
        }
        return 0;
    }

    /// <summary>Writes one level from <paramref name="recipe"/> at content path <paramref name="scene"/>.</summary>
    public static int WriteOne(string scene, LevelRecipe recipe, string contentRoot, TextWriter output, TextWriter error)
    {
        var content = new ContentFolder(contentRoot);
        if (content.CheckInside(scene) is { } outside)
            return Fail(error, $"--generate-level: '{scene}' {outside}.", ExitCodes.UsageError);
        if (recipe.Problem() is { } bad) return Fail(error, $"--generate-level: {bad}.", ExitCodes.UsageError);
        if (PaletteProblem(content, recipe.Palette) is { } noPalette) return Fail(error, $"--palette: {noPalette}", ExitCodes.UsageError);
        if (NotGenerated(content, scene) is { } problem) return Fail(error, $"--generate-level: '{scene}' {problem}; it is not written over.");
        try
        {
            content.WriteText(scene, LevelGenerator.Write(recipe));
        }
        catch (DataException ex)
        {
            return Fail(error, ex.Message);
        }
        output.WriteLine($"{scene}: {Describe(recipe)}");
        return 0;
    }

    // Null when nothing stands at the content path or the generator wrote what does; else why it must be left alone.
    private static string? NotGenerated(ContentFolder content, string path)
    {
        if (content.CheckInside(path) is { } outside) return outside;
        var problem = content.Check(path, out _);
        if (problem == ContentFolder.FileNotFound) return null;
        if (problem is not null) return problem;
        try
        {
            return LevelGenerator.IsGenerated(content.ReadText(path, MaxSceneBytes))
                ? null
                : $"was not written by the level generator (it has no \"meta\": {{\"{LevelGenerator.MetaKey}\": ...}})";
        }
        catch (DataException ex) { return ex.Problem; }
    }

    private static string? PaletteProblem(ContentFolder content, string palette)
    {
        var path = $"palettes/{palette}.asset.json";
        if (content.Check(path, out _) is null) return null;
        var known = content.FindFiles("palettes", ".asset.json").Select(p => Path.GetFileName(p)[..^".asset.json".Length]);
        return $"the content has no palette '{palette}' ({path}); it has {string.Join(", ", known)}.";
    }

    private static string Describe(LevelRecipe r) => FormattableString.Invariant(
        $"seed {r.Seed}, speed {r.Speed}, length {r.Length}, difficulty {r.Difficulty:0.00}, {r.Palette}, {r.Densities}, {string.Join(",", r.Patterns.Names)}");

    private static int Fail(TextWriter error, string message, int code = ExitCodes.Failure)
    {
        error.WriteLine($"error: {message}");
        return code;
    }
}
