namespace Platform.Data;

/// <summary>
/// Loads every scene, template and asset under the content folder, and every scene of the build list, and reports
/// each file that fails with its load error (file, line, column, object, field), and each texture that data names but
/// the folder lacks (the game would draw a placeholder). Used by the game's --validate.
/// </summary>
public static class ContentValidator
{
    public sealed record Result(int FilesChecked, IReadOnlyList<string> Errors)
    {
        public bool Ok => Errors.Count == 0;
    }

    public static Result Validate(Engine engine)
    {
        var assets = engine.Assets;
        var errors = new List<string>();
        int files = 0;
        foreach (var scene in engine.Scenes.BuildList)
            if (!assets.Exists(scene)) errors.Add($"project.json: build list names '{scene}', which does not exist");

        var all = Directory.GetFiles(assets.ContentRoot, "*.json", SearchOption.AllDirectories);
        Array.Sort(all, StringComparer.Ordinal);
        foreach (var full in all)
        {
            var rel = Path.GetRelativePath(assets.ContentRoot, full).Replace('\\', '/');
            assets.ClearCache();
            try
            {
                if (rel.EndsWith(".scene.json", StringComparison.Ordinal)) assets.LoadSceneObjects(rel);
                else if (rel.EndsWith(".template.json", StringComparison.Ordinal)) assets.LoadTemplate(rel);
                else if (rel.EndsWith(".asset.json", StringComparison.Ordinal)) assets.LoadAsset(rel);
                else continue;
                files++;
                foreach (var missing in assets.MissingTextures) errors.Add(missing);
            }
            catch (DataException ex)
            {
                files++;
                // An error inside an included file is reported under that file; say which file pulled it in.
                errors.Add(ex.File == rel ? ex.Message : $"{ex.Message} (loaded from {rel})");
            }
        }
        assets.ClearCache();
        return new Result(files, errors);
    }
}
