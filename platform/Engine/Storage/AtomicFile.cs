using System.Diagnostics;

namespace Platform.Storage;

/// <summary>
/// The one way a file is written whole: into a temporary file beside it, flushed to disk, then renamed over the
/// target (whose old version can become a backup). A kill or a full disk at any moment leaves the old file or the
/// new one, never a mix. The temporary file is named for the writing process (<c>NAME.tmp-PID</c>), so two
/// processes never write into one, and one left by a process that died is known for what it is and removed
/// (<see cref="RemoveStaleTemps"/>).
/// </summary>
public static class AtomicFile
{
    private const string TempMark = ".tmp-";

    /// <summary>The temporary file this process writes <paramref name="path"/> through.</summary>
    public static string TempPathFor(string path) => path + TempMark + Environment.ProcessId;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>. With <paramref name="backupPath"/>,
    /// the file that stood there becomes the backup. Whatever stood at the temporary name (a pipe, whose opening
    /// for writing waits for a reader) is removed first, never opened; the rename replaces whatever stands at the
    /// path itself. Throws what the file system throws; the temporary file is gone either way.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var temp = TempPathFor(path);
        File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath is not null && File.Exists(path)) File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Removes the temporary files of <paramref name="path"/> that no running process is writing: those left by a
    /// write that was killed, and the plain <c>NAME.tmp</c> of earlier versions. Nothing else is touched, and a
    /// file that cannot be removed is left for the next time.
    /// </summary>
    public static void RemoveStaleTemps(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is null || !Directory.Exists(folder)) return;
            var name = Path.GetFileName(path);
            foreach (var file in Directory.EnumerateFiles(folder, name + ".tmp*"))
                if (IsStale(Path.GetFileName(file).AsSpan(name.Length))) Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>
    /// <see cref="RemoveStaleTemps"/> for every file in <paramref name="folder"/> and the folders right under it: a
    /// data folder, whose files are known only to the parts that write them. Deeper folders are not searched, so a
    /// data folder that holds something else besides costs no walk through it.
    /// </summary>
    public static void RemoveStaleTempsIn(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            RemoveStaleTempsOf(folder);
            foreach (var sub in Directory.EnumerateDirectories(folder)) RemoveStaleTempsOf(sub);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    private static void RemoveStaleTempsOf(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TempMark + "*"))
        {
            var fileName = Path.GetFileName(file);
            int mark = fileName.LastIndexOf(TempMark, StringComparison.Ordinal);
            if (mark > 0 && IsStale(fileName.AsSpan(mark)) && !IsTempTail(fileName.AsSpan(0, mark))) Delete(file);
        }
    }

    // A name that is itself a temporary file's ("a.tmp-1.tmp-2") is left alone: it is no target of ours.
    private static bool IsTempTail(ReadOnlySpan<char> name) => name.Contains(TempMark, StringComparison.Ordinal);

    // ".tmp", or ".tmp-PID" for a process that is no longer running (this one's own are in use).
    private static bool IsStale(ReadOnlySpan<char> suffix)
    {
        if (suffix.SequenceEqual(".tmp")) return true;
        if (!suffix.StartsWith(TempMark) || !int.TryParse(suffix[TempMark.Length..], System.Globalization.NumberStyles.None, null, out var pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return true; }
    }

    private static void Delete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
