using System.Text;
using Platform.Storage;

namespace Platform.Data;

/// <summary>
/// The one way content files are reached: a content path is followed link by link from the folder's real location,
/// and what is read must be a regular file that, once every link is resolved, still lies inside the folder.
/// A link that leads out, a chain of links that never ends, a folder, a pipe or a device fails with a
/// <see cref="DataException"/> naming the content path; none of them is opened. Reads stop at a byte limit that
/// counts the bytes read, not the size the file reports, so a file that grows while it is read cannot run on.
/// </summary>
public sealed class ContentFolder
{
    /// <summary>Links followed for one path before it counts as a loop (the limit Linux itself uses).</summary>
    public const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public const string FileNotFound = "file not found";

    private const string LeadsOut = "is a link that leads out of the content folder; links may only lead inside it";

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        // The folder itself may be reached through links (a home folder elsewhere, say); containment is judged
        // against where it really is.
        RealRoot = TryResolve(Root, out var real) is null ? real : Root;
    }

    /// <summary>The folder as given (absolute).</summary>
    public string Root { get; }

    /// <summary>The folder with every link on its way resolved.</summary>
    public string RealRoot { get; }

    /// <summary>
    /// Where a (normalised) content path really leads, or the problem that keeps it from being read: the path
    /// leads out of the folder, loops, is missing, or is not a regular file.
    /// </summary>
    public string? Check(string contentPath, out string realPath)
    {
        realPath = "";
        var problem = TryResolve(Path.Combine(RealRoot, contentPath), out var real);
        if (problem is not null) return problem;
        if (!Inside(real)) return LeadsOut;
        if (Directory.Exists(real)) return "is a folder, not a file";
        var info = new FileInfo(real);
        if (!info.Exists) return FileNotFound;
        // Pipes, sockets and devices report no size, and opening one can wait for ever; an empty regular file
        // holds no data either, so a file that reports 0 bytes is refused before it is opened.
        if (info.Length == 0) return "is empty or not a regular file (a pipe or a device); data must be in a regular file";
        realPath = real;
        return null;
    }

    /// <summary>
    /// Why a content path leaves the folder once its links are resolved (or loops), or null: a path that stays
    /// inside passes, whether or not anything is there.
    /// </summary>
    public string? CheckInside(string contentPath)
    {
        var problem = TryResolve(Path.Combine(RealRoot, contentPath), out var real);
        return problem ?? (Inside(real) ? null : LeadsOut);
    }

    /// <summary>The file's bytes, at most <paramref name="maxBytes"/>; a <see cref="DataException"/> for anything else.</summary>
    public byte[] ReadBytes(string contentPath, long maxBytes)
    {
        var problem = Check(contentPath, out var real);
        if (problem is not null) throw new DataException(contentPath, 0, 0, "", problem);
        long claimed = new FileInfo(real).Length;
        if (claimed > maxBytes) throw TooLarge(contentPath, maxBytes);
        try
        {
            using var stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (OpenedOutside(stream)) throw new DataException(contentPath, 0, 0, "", LeadsOut);
            return ReadCapped(stream, contentPath, maxBytes, (int)claimed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataException(contentPath, 0, 0, "", $"cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Whether an open file lies outside the folder. The checks before the open looked at the path; a link put in
    /// its place since would be followed by the open, so where the system says which file a handle holds (Linux),
    /// the file actually opened is held to the same rule. Elsewhere the answer is no.
    /// </summary>
    internal bool OpenedOutside(FileStream stream)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var opened = new FileInfo("/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle()).LinkTarget;
            return opened is not null && !Inside(opened);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The file as text (UTF-8 unless it starts with another encoding's byte-order mark).</summary>
    public string ReadText(string contentPath, long maxBytes)
    {
        var bytes = ReadBytes(contentPath, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8) as the whole of a content path, for the tools that make content. The
    /// path must stay inside the folder once its links are resolved and must not be a folder; missing folders on the
    /// way are made. The text is written through <see cref="AtomicFile"/>, so what stood there
    /// (a pipe, say) is replaced, never opened, and a failed write leaves the old file whole. A
    /// <see cref="DataException"/> names the content path when it cannot be written.
    /// </summary>
    public void WriteText(string contentPath, string text)
    {
        var problem = TryResolve(Path.Combine(RealRoot, contentPath), out var real);
        if (problem is null && !Inside(real)) problem = LeadsOut;
        if (problem is null && Directory.Exists(real)) problem = "is a folder, not a file";
        if (problem is not null) throw new DataException(contentPath, 0, 0, "", problem);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(real)!);
            AtomicFile.Write(real, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataException(contentPath, 0, 0, "", $"cannot be written: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Reads a stream to its end, failing once more than <paramref name="maxBytes"/> have come: the size a file
    /// reports is only a hint for the first buffer.
    /// </summary>
    public static byte[] ReadCapped(Stream stream, string contentPath, long maxBytes, int sizeHint = 0)
    {
        var buffer = new MemoryStream(Math.Max(0, (int)Math.Min(sizeHint, maxBytes)));
        var chunk = new byte[64 * 1024];
        long total = 0;
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            total += n;
            if (total > maxBytes) throw TooLarge(contentPath, maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The content paths of the files under a content folder path whose names end with <paramref name="suffix"/>,
    /// in ordinal order. Folders reached through a link are not searched (a link back up would make the search
    /// endless); files reached through a link are listed, and reading them applies the usual checks.
    /// </summary>
    public List<string> FindFiles(string contentDir, string suffix, List<string>? problems = null)
    {
        var found = new List<string>();
        var problem = TryResolve(Path.Combine(RealRoot, contentDir), out var start);
        if (problem is null && !Inside(start)) problem = LeadsOut;
        if (problem is not null) problems?.Add($"{contentDir}: {problem}");
        else if (Directory.Exists(start)) Walk(start, contentDir, suffix, found, problems);
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private void Walk(string dir, string contentDir, string suffix, List<string> found, List<string>? problems)
    {
        IEnumerable<FileSystemInfo> entries;
        try { entries = new DirectoryInfo(dir).EnumerateFileSystemInfos(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problems?.Add($"{contentDir}: cannot be listed: {ex.Message}"); return; }
        foreach (var entry in entries)
        {
            var rel = contentDir.Length == 0 ? entry.Name : contentDir + "/" + entry.Name;
            if (entry.LinkTarget is not null)
            {
                // A data file behind a link is listed: reading it applies the checks and names what is wrong.
                if (rel.EndsWith(suffix, StringComparison.Ordinal)) { found.Add(rel); continue; }
                // A linked folder is never searched (one that points back up would make the search endless); one
                // that leads out or loops is reported all the same.
                var problem = TryResolve(entry.FullName, out var real);
                if (problem is null && Directory.Exists(real) && !Inside(real)) problem = LeadsOut;
                if (problem is not null) problems?.Add($"{rel}: {problem}");
                continue;
            }
            if (entry is DirectoryInfo)
            {
                // Named like a data file, so the data meant to be there is missing; what is inside is searched all the same.
                if (rel.EndsWith(suffix, StringComparison.Ordinal)) problems?.Add($"{rel}: is a folder, not a file");
                Walk(entry.FullName, rel, suffix, found, problems);
            }
            else if (rel.EndsWith(suffix, StringComparison.Ordinal)) found.Add(rel);
        }
    }

    private bool Inside(string real) =>
        real.Length > RealRoot.Length
            ? real.StartsWith(RealRoot, PathComparison) && (real[RealRoot.Length] == Path.DirectorySeparatorChar || RealRoot.EndsWith(Path.DirectorySeparatorChar))
            : string.Equals(real, RealRoot, PathComparison);

    /// <summary>
    /// Resolves every link on an absolute path, the way the operating system would, counting the links followed;
    /// null when it resolved (the result need not exist), else the problem.
    /// </summary>
    private static string? TryResolve(string path, out string real)
    {
        real = "";
        var root = Path.GetPathRoot(path)!;
        var pending = new Stack<string>();
        PushParts(pending, path[root.Length..]);
        var current = root;
        int hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"cannot be reached: {ex.Message}"; }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return $"is a loop of links (more than {MaxLinkHops} links followed)";
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target)!;
                current = targetRoot;
                PushParts(pending, target[targetRoot.Length..]);
            }
            else PushParts(pending, target);
        }
        real = current;
        return null;
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(['/', '\\']);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    private static DataException TooLarge(string contentPath, long maxBytes) =>
        new(contentPath, 0, 0, "", $"is larger than {maxBytes} bytes, the most a content file may hold");
}
