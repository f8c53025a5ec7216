using System.Reflection;
using Platform;
using Platform.Data;

namespace Larkspan.Game;

/// <summary>
/// The --validate check: loads the project settings, every scene of the build list and every scene, template and
/// asset file of the content folder, the track objects' templates and bursts, and the generated levels' table, and prints
/// each broken file with its place (file, line, object, field).
/// </summary>
internal static class ContentValidation
{
    public static int Run(string contentRoot, IReadOnlyList<Assembly> assemblies, TextWriter output, TextWriter error, IReadOnlyCollection<string>? only = null)
    {
        ContentValidator.Result result;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                ContentRoot = contentRoot,
                Assemblies = assemblies,
                LogToConsole = false,
                PersistToDisk = false,
            });
            result = ContentValidator.Validate(engine, only);
            if (BuildListCheck.Problem(engine) is { } unplayable) result = result with { Errors = [unplayable.Message, .. result.Errors] };
            if (TrackObjectCheck.Problems(engine) is { Count: > 0 } kinds) result = result with { Errors = [.. result.Errors, .. kinds] };
            if (LevelTableProblems(new ContentFolder(contentRoot), engine.Assets.Project?.BuildList ?? []) is { Count: > 0 } table) result = result with { Errors = [.. result.Errors, .. table] };
        }
        catch (DataException ex)
        {
            // Only the project settings can fail before the files are walked.
            error.WriteLine($"error: {ex.Message}");
            return ExitCodes.Failure;
        }
        foreach (var problem in result.Errors) error.WriteLine($"error: {problem}");
        if (!result.Ok)
        {
            error.WriteLine($"{result.Errors.Count} {(result.Errors.Count == 1 ? "problem" : "problems")} in {result.FilesChecked} files.");
            return ExitCodes.Failure;
        }
        output.WriteLine($"Content is valid: {result.FilesChecked} files checked.");
        return 0;
    }

    // The generated levels' table is read only when levels are written; a broken one is found here, with the rest.
    private static List<string> LevelTableProblems(ContentFolder content, IReadOnlyList<string> buildList)
    {
        var problems = new List<string>();
        try
        {
            foreach (var (level, recipe) in LevelGeneration.LevelTable.Read(content).Rows)
            {
                if (content.Check($"palettes/{recipe.Palette}.asset.json", out _) is { } missing)
                    problems.Add($"{LevelGeneration.LevelTable.FileName}: level {level}: palette 'palettes/{recipe.Palette}.asset.json': {missing}");
                // A row over a hand-made level would make the generator take that level, and those after it, for its own.
                if (level < buildList.Count && HandMade(content, buildList[level]))
                    problems.Add($"{LevelGeneration.LevelTable.FileName}: level {level}: build-list scene '{buildList[level]}' is hand-made (the level generator did not write it), so it can have no row");
            }
        }
        catch (DataException ex) { problems.Add(ex.Message); }
        return problems;
    }

    // A scene that cannot be read is reported with the scenes; here it only counts when it reads as not generated.
    private static bool HandMade(ContentFolder content, string scene)
    {
        if (content.Check(scene, out _) is not null) return false;
        try { return !LevelGeneration.LevelGenerator.IsGenerated(content.ReadText(scene, 16 << 20)); }
        catch (DataException) { return false; }
    }
}
