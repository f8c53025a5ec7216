namespace Platform;

/// <summary>How an engine is set up: where its content and data live, its clock, seed and platform.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding project.json, scenes, templates and assets.</summary>
    public string ContentRoot { get; init; } = "assets";

    /// <summary>Folder for the store, logs, analytics and screenshots; created on first use. A program names its own
    /// (<see cref="DefaultDataDirectory"/> with its folder's name); the engine has no name to give one.</summary>
    public string DataDirectory { get; init; } = "data";

    /// <summary>Seed of the engine's random generator.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The frame clock; a fixed step by default, so runs are repeatable.</summary>
    public IFrameClock? Clock { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatformInfo.Current;

    public bool IsEditor { get; init; }

    /// <summary>Turns every logged error into a failure of the frame that logged it (tests use this).</summary>
    public bool Strict { get; init; }

    /// <summary>Writes log lines to the console as well as to the capture and the log file.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>The lowest level the console shows; the log file and the capture keep every level.</summary>
    public Diagnostics.LogLevel ConsoleLevel { get; init; } = Diagnostics.LogLevel.Warning;

    /// <summary>Where console lines go; standard error when unset.</summary>
    public TextWriter? ConsoleWriter { get; init; }

    /// <summary>Writes the log file and the store to the data directory; tests may keep everything in memory.</summary>
    public bool PersistToDisk { get; init; } = true;

    /// <summary>
    /// The data directory can be read but not written (a read-only disk or folder): the store is read and never
    /// written, and nothing else goes there. The caller has said so to the player.
    /// </summary>
    public bool DataReadOnly { get; init; }

    /// <summary>Whether the run writes files in the data directory.</summary>
    public bool WritesData => PersistToDisk && !DataReadOnly;

    /// <summary>Store keys whose values must have one type (int, float or string), and an int's range; a store file
    /// that holds another type for one of them is damaged and is replaced by its backup.</summary>
    public IReadOnlyDictionary<string, Storage.StoreKey> StoreKeyTypes { get; init; } = new Dictionary<string, Storage.StoreKey>();

    /// <summary>Assemblies searched for component and asset types named in data files.</summary>
    public IReadOnlyList<System.Reflection.Assembly> Assemblies { get; init; } = [];

    /// <summary>The user's data folder for the program whose folder is <paramref name="name"/>: $XDG_DATA_HOME/NAME, else ~/.local/share/NAME.</summary>
    public static string DefaultDataDirectory(string name) =>
        DataDirectoryFor(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), name);

    /// <summary>
    /// The data folder for the given XDG_DATA_HOME and home folder. A relative XDG_DATA_HOME is invalid and ignored,
    /// as the XDG base directory convention says: taken from the working directory, the progress would move with it.
    /// </summary>
    public static string DataDirectoryFor(string? xdgDataHome, string home, string name)
    {
        var baseDir = !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(baseDir, name);
    }
}
