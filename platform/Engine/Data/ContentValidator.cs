namespace Platform.Data;

/// <summary>
/// Loads every scene, template and asset under the content folder, and every scene of the build list, and reports
/// each file that fails with its load error (file, line, column, object, field), each texture or scene that data
/// names but the game could not use (it would draw a placeholder, or fail when it gets there), each link that leads out or loops, and then runs the
/// engine's own start-up hooks, so whatever the game would refuse before its first scene is reported too. The
/// project file itself is read by the engine the validator is given, with the same checks as the game's.
/// Used by the game's --validate. Given files, it checks only those (with the build list and the start-up hooks), for
/// a check of what one change touched.
/// </summary>
public static class ContentValidator
{
    public sealed record Result(int FilesChecked, IReadOnlyList<string> Errors)
    {
        public bool Ok => Errors.Count == 0;
    }

    /// <param name="only">Content-relative files to check in place of every file of the folder; null checks them all.</param>
    public static Result Validate(Engine engine, IReadOnlyCollection<string>? only = null)
    {
        var assets = engine.Assets;
        var errors = new List<string>();
        int files = 0;
        foreach (var scene in engine.Scenes.BuildList)
            if (assets.Problem(scene) is { } problem)
                errors.Add(problem == ContentFolder.FileNotFound
                    ? $"{AssetDatabase.ProjectFile}: build list names '{scene}', which does not exist"
                    : $"{AssetDatabase.ProjectFile}: build list names '{scene}', which {problem}");
        // A mistyped root would be read as an empty one, and what it was meant to hold silently missing.
        foreach (var root in assets.Project?.NamedResourcesRoots ?? [])
            if (!Directory.Exists(Path.Combine(assets.Folder.RealRoot, root)))
                errors.Add($"{AssetDatabase.ProjectFile}: resourcesRoots names '{root}', which is not a folder of the content");

        var problems = new List<string>();
        var reported = new HashSet<string>(StringComparer.Ordinal);
        // A broken file fails every file that includes it as well as its own check: each fault is reported once, at
        // the place of its first sighting, and names an including file only when the broken file never failed on
        // its own (it is not one the walk checks, or only a chain of includes makes it fail).
        var faults = new Dictionary<string, (int At, bool Own)>(StringComparer.Ordinal);
        foreach (var rel in only ?? assets.Folder.FindFiles("", ".json", problems))
        {
            assets.ClearCache(keepListedCounts: true);
            try
            {
                if (rel.EndsWith(".scene.json", StringComparison.Ordinal)) assets.LoadSceneObjects(rel);
                else if (rel.EndsWith(".template.json", StringComparison.Ordinal)) assets.LoadTemplate(rel);
                else if (rel.EndsWith(".asset.json", StringComparison.Ordinal)) assets.LoadAsset(rel);
                else continue;
                files++;
                // A template's problem comes back with every file that uses it; once, under the template, is enough.
                foreach (var problem in assets.ReferenceProblems)
                    if (reported.Add(problem)) errors.Add(problem);
            }
            catch (DataException ex)
            {
                files++;
                bool own = ex.File == rel;
                if (!faults.TryGetValue(ex.Message, out var seen))
                {
                    faults[ex.Message] = (errors.Count, own);
                    errors.Add(own ? ex.Message : $"{ex.Message} (loaded from {rel})");
                }
                else if (own && !seen.Own)
                {
                    faults[ex.Message] = seen with { Own = true };
                    errors[seen.At] = ex.Message;
                }
            }
        }
        errors.AddRange(problems);
        assets.ClearCache();

        foreach (var (hook, error) in engine.RunStartHooks())
        {
            // A broken file the walk above already named fails the start-up again; once is enough.
            if (error is DataException && errors.Any(e => e.StartsWith(error.Message, StringComparison.Ordinal))) continue;
            errors.Add($"start-up ({hook}): {error.Message}");
        }
        assets.ClearCache();
        return new Result(files, errors);
    }
}
