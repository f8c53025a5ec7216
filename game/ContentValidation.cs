using System.Reflection;
using Platform;
using Platform.Data;

namespace Larkspan.Game;

/// <summary>
/// The --validate check: loads the project settings, every scene of the build list and every scene, template and
/// asset file of the content folder, and prints each broken file with its place (file, line, object, field).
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
}
