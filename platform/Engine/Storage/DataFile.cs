using Platform.Data;

namespace Platform.Storage;

/// <summary>
/// Reads the files kept in the data folder (the store, the analytics files) or named on the command line (a
/// recording) the way content is read: a file that reports no size (a pipe, a socket or a device, whose opening can
/// wait for ever) is refused before it is opened, and no more than a byte limit is read, counting the bytes that came
/// rather than the size the file reports. Writes go through <see cref="AtomicFile"/>.
/// </summary>
public static class DataFile
{
    /// <summary>How a file this user may not read begins its problem: the file is whole, so it is no damage.</summary>
    public const string Denied = "is not readable for this user (its permissions)";

    public const string NotRegular = "is empty or not a regular file (a pipe or a device), so it is not read";

    /// <summary>
    /// The file's bytes (null when it does not exist), or the problem that kept it from being read.
    /// </summary>
    public static string? TryRead(string path, long maxBytes, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (!File.Exists(path)) return null;
            long length = new FileInfo(path).Length;
            if (length == 0) return NotRegular;
            if (length > maxBytes) return $"holds {length} bytes, more than the limit of {maxBytes}, so it is not read";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            bytes = ContentFolder.ReadCapped(stream, path, maxBytes, (int)length);
            return null;
        }
        catch (DataException) { return $"grew past the limit of {maxBytes} bytes while it was read, so it is not read"; }
        catch (UnauthorizedAccessException ex) { return $"{Denied} ({ex.Message})"; }
        catch (IOException ex) { return $"could not be read ({ex.Message})"; }
    }
}
