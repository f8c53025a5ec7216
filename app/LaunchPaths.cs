namespace Larkspan.Game;

/// <summary>
/// Checks of the folders and files the command line names, made before anything runs: a content folder that is
/// none, a data folder that is a file or an output that cannot be written is reported up front, so a play is never
/// lost at its end. Each check returns null when the path is usable, else what is wrong with it.
/// </summary>
internal static class LaunchPaths
{
    /// <summary>The file that makes a folder a content folder (the build list and the resources roots).</summary>
    public const string ProjectFile = "project.json";

    public static string? ContentProblem(string folder)
    {
        if (File.Exists(folder)) return $"'{folder}' is a file, not a content folder.";
        if (!Directory.Exists(folder)) return $"the content folder '{folder}' does not exist.";
        var project = Path.Combine(folder, ProjectFile);
        if (Directory.Exists(project)) return $"'{folder}' is not a content folder: its {ProjectFile} is a folder, not a file.";
        if (!File.Exists(project)) return $"'{folder}' is not a content folder: it has no {ProjectFile}.";
        return null;
    }

    /// <summary>The data folder is created here if it is missing, as the engine would on its first write.</summary>
    public static string? DataFolderProblem(string folder)
    {
        if (File.Exists(folder)) return $"the data folder '{folder}' is a file, not a folder.";
        // The system's own words name no path ("could not find a part of the path"): say which one is in the way.
        if (BlockingFile(folder) is { } blocking) return $"the data folder '{folder}' cannot be created: '{blocking}' is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the data folder '{folder}' cannot be created: {ex.Message}";
        }
    }

    /// <summary>
    /// Why the (existing) data folder cannot be written, or null: a file is written to it and removed. The game
    /// plays from such a folder without saving, so a player on a read-only disk still plays.
    /// </summary>
    public static string? DataFolderWriteProblem(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    // The nearest folder on the way to <folder> (itself included) that exists as a file, if any.
    private static string? BlockingFile(string folder)
    {
        for (var at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at)) return at;
            if (Directory.Exists(at)) return null;
        }
        return null;
    }

    /// <summary>Whether <paramref name="path"/> lies in <paramref name="folder"/> or under it.</summary>
    public static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
        return relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    // What the game keeps in its data folder: an output written over one of them would lose it.
    private static readonly string[] DataFolderOwnFolders = ["logs", "analytics", "gameanalytics"];
    private const string StoreFile = "store.json";

    /// <summary>Why <paramref name="file"/> is one of the data folder's own files (the store and its backup and lock, the
    /// log, the analytics files), or null when it is none.</summary>
    public static string? DataFileProblem(string file, string dataFolder)
    {
        if (!IsInside(file, dataFolder)) return null;
        var relative = Path.GetRelativePath(Path.GetFullPath(dataFolder), Path.GetFullPath(file));
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        bool own = relative == StoreFile || (relative.StartsWith(StoreFile + ".", StringComparison.Ordinal) && !relative.Contains(Path.DirectorySeparatorChar))
            || (first != relative && DataFolderOwnFolders.Contains(first));
        return own ? $"'{file}' is one of the game's own files in the data folder '{dataFolder}'; choose another path." : null;
    }

    /// <summary>Whether <paramref name="file"/> can be written at the end of the run; its folder is created if missing.</summary>
    public static string? OutputFileProblem(string file)
    {
        var full = Path.GetFullPath(file);
        if (Directory.Exists(full)) return $"'{file}' is a folder, not a file.";
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                if (BlockingFile(folder) is { } blocking) return $"'{file}' cannot be written: '{blocking}' is a file, not a folder.";
                Directory.CreateDirectory(folder);
            }
            if (File.Exists(full))
            {
                // Opening an existing file to try it could block (a pipe) or disturb whoever reads it; its
                // permissions say enough. Pipes and devices report no size: the output replaces only a regular
                // file, and an empty one cannot be told from them.
                if (new FileInfo(full).Length == 0) return $"'{file}' is empty or not a regular file (a pipe or a device); remove it or choose another path.";
                return File.GetAttributes(full).HasFlag(FileAttributes.ReadOnly) ? $"'{file}' is read-only." : null;
            }
            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"'{file}' cannot be written: {ex.Message}";
        }
    }
}
