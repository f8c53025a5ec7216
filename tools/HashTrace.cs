using System.Globalization;
using System.Text;
using Platform;
using Platform.Hosting;
using Platform.Storage;

namespace Larkspan.Game;

/// <summary>
/// --hash-trace: the state hash after every frame, one "FRAME HASH" line each, so a replay that parts from its
/// recording can be pinned to the frame where it first did. A recording run writes the trace to the file given; a
/// replay given a trace that already exists keeps it, writes its own beside it (".replayed" added to the name) and
/// compares the two frame by frame.
/// </summary>
internal sealed class HashTrace : IDisposable
{
    public const string ReplayedSuffix = ".replayed";

    private readonly StreamWriter _writer;
    private readonly Dictionary<int, string>? _expected;
    private readonly string? _expectedPath;
    private string? _writeFailure;

    private HashTrace(string path, Dictionary<int, string>? expected, string? expectedPath)
    {
        Path = path;
        _expected = expected;
        _expectedPath = expectedPath;
        var full = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(full, append: false) { NewLine = "\n" };
    }

    /// <summary>Where this run's trace goes.</summary>
    public string Path { get; }

    /// <summary>Frames noted so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The first frame whose hash is not the recorded one, if a recorded trace was given and one differs.</summary>
    public (int Frame, string Recorded, string Replayed)? FirstDifference { get; private set; }

    /// <summary>The trace of a recording run, written to <paramref name="path"/>; fails (IOException and the like)
    /// before the play starts if the file cannot be written.</summary>
    public static HashTrace ForRecording(string path) => new(path, null, null);

    /// <summary>The trace of a replay, compared with <paramref name="recorded"/> (read by <see cref="ReadRecorded"/>
    /// from <paramref name="path"/>); the replay's own trace goes beside it.</summary>
    public static HashTrace ForReplay(string path, Dictionary<int, string> recorded) => new(path + ReplayedSuffix, recorded, path);

    /// <summary>The recordings' limit: a trace holds one line (a frame number and a hash) for each recorded frame,
    /// about as long as the recording's own line for it.</summary>
    public const long MaxFileBytes = InputRecording.MaxFileBytes;

    /// <summary>
    /// Reads the recorded trace a replay is compared with: null, with the hashes by frame, or why
    /// <paramref name="path"/> cannot be that trace (a folder, a missing or empty file, a pipe or a device, a file past
    /// <see cref="MaxFileBytes"/>). A broken line fails with <see cref="FormatException"/> naming file and line.
    /// </summary>
    public static string? ReadRecorded(string path, out Dictionary<int, string>? hashes)
    {
        hashes = null;
        if (Directory.Exists(path)) return $"'{path}' is a folder, not a hash trace.";
        // Read as the recordings are: a pipe or a device is refused unopened, and no more than the limit is read.
        if (DataFile.TryRead(path, MaxFileBytes, out var bytes) is { } unreadable) return $"'{path}' {unreadable}.";
        if (bytes is null) return $"'{path}' does not exist; a replay is compared with the trace its recording run wrote (--record with --hash-trace).";
        hashes = Parse(path, new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes));
        return null;
    }

    /// <summary>Writes the hash of the frame just stepped and compares it with the recorded one.</summary>
    public void Note(Engine engine)
    {
        int frame = engine.Time.FrameCount;
        var hash = GameStateHash.Compute(engine);
        // A full disk must not end the play: the first failure is kept for the report, and comparing goes on.
        if (_writeFailure is null)
        {
            try
            {
                _writer.Write(frame.ToString(CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.Write(hash);
                _writer.Write('\n');
            }
            catch (IOException ex) { _writeFailure = ex.Message; }
        }
        Frames++;
        if (_expected is not null && FirstDifference is null && _expected.TryGetValue(frame, out var recorded) && recorded != hash)
            FirstDifference = (frame, recorded, hash);
    }

    /// <summary>Prints where the trace went and, for a replay checked against a recorded trace, how they compare;
    /// false, having said why on <paramref name="error"/>, when the trace could not be written.</summary>
    public bool Report(TextWriter output, TextWriter error)
    {
        if (_writeFailure is null)
        {
            try { _writer.Flush(); }
            catch (IOException ex) { _writeFailure = ex.Message; }
        }
        if (_writeFailure is not null)
        {
            error.WriteLine($"error: --hash-trace: cannot write '{Path}': {_writeFailure}");
            return false;
        }
        if (_expected is null)
        {
            output.WriteLine($"Hash trace of {Frames} frames written to {Path}.");
            return true;
        }
        if (FirstDifference is { } d)
            output.WriteLine($"Hash trace: the replay first differs from {_expectedPath} at frame {d.Frame} (recorded {d.Recorded}, replayed {d.Replayed}); the replay's trace is in {Path}.");
        else
            output.WriteLine($"Hash trace: all {Frames} frames match {_expectedPath}" +
                (_expected.Count != Frames ? $" where it has them (it holds {_expected.Count})" : "") + $"; the replay's trace is in {Path}.");
        return true;
    }

    public void Dispose()
    {
        // Closing flushes what a failed write left in the buffer, and fails the same way; the report has said so.
        try { _writer.Dispose(); }
        catch (IOException) { }
    }

    private static Dictionary<int, string> Parse(string path, string text)
    {
        var hashes = new Dictionary<int, string>();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split(' ');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || parts[1].Length != 16 || !parts[1].All(Uri.IsHexDigit))
                throw new FormatException($"{path}:{n}: not a hash trace line (expected a frame number and a 16-digit hash): '{Shorten(line)}'");
            if (!hashes.TryAdd(frame, parts[1]))
                throw new FormatException($"{path}:{n}: frame {frame} appears twice in the hash trace");
        }
        return hashes;
    }

    private static string Shorten(string line) => line.Length <= 60 ? line : line[..60] + "…";
}
