using System.Reflection;
using Platform;
using Platform.Data;

namespace Larkspan.Game;

/// <summary>
/// The --validate check: loads the project settings, every scene of the build list and every scene, template and
/// asset file of the content folder and the generated levels' table, and prints each broken file with its place (file, line, object, field).
/// </summary>
internal static class ContentValidation
{
    public static int Run(string contentRoot, IReadOnlyList<Assembly> assemblies, TextWriter output, TextWriter error)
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
            result = ContentValidator.Validate(engine);
            if (BuildListCheck.Problem(engine) is { } unplayable) result = result with { Errors = [unplayable.Message, .. result.Errors] };
            if (LevelTableProblems(new ContentFolder(contentRoot)) is { Count: > 0 } table) result = result with { Errors = [.. result.Errors, .. table] };
        }
        catch (DataException ex)
        {
            // Only the project settings can fail before the files are walked.
            error.WriteLine($"error: {ex.Message}");
            return GameLauncher.Failure;
        }
        foreach (var problem in result.Errors) error.WriteLine($"error: {problem}");
        if (!result.Ok)
        {
            error.WriteLine($"{result.Errors.Count} {(result.Errors.Count == 1 ? "problem" : "problems")} in {result.FilesChecked} files.");
            return GameLauncher.Failure;
        }
        output.WriteLine($"Content is valid: {result.FilesChecked} files checked.");
        return 0;
    }

    // The generated levels' table is read only when levels are written; a broken one is found here, with the rest.
    private static List<string> LevelTableProblems(ContentFolder content)
    {
        var problems = new List<string>();
        try
        {
            foreach (var (level, recipe) in LevelGeneration.LevelTable.Read(content).Rows)
                if (content.Check($"palettes/{recipe.Palette}.asset.json", out _) is { } missing)
                    problems.Add($"{LevelGeneration.LevelTable.FileName}: level {level}: palette 'palettes/{recipe.Palette}.asset.json': {missing}");
        }
        catch (DataException ex) { problems.Add(ex.Message); }
        return problems;
    }
}
