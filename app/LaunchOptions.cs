/*
 * Carries one start's settings from the command-line reader to the launcher; the properties are
 * init-only, so code holding an instance cannot reassign them.
 */
namespace Larkspan.Game;

/// <summary>What the command line asked for; see <see cref="GameCommandLine"/> for the options.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Empty rather than null when unset, so it can be enumerated without a check.
    /// </summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = [];
    public string? DataDirectory { get; init; }
    public string? ContentRoot { get; init; }
    public bool ResetProgress { get; init; }
    /// <summary>
    /// Nullable, so a seed of 0 stays distinct from no seed.
    /// </summary>
    public ulong? Seed { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    public bool Watch { get; init; }
    public bool Validate { get; init; }
    public (int First, int Last)? GenerateLevels { get; init; }
    public string? GenerateLevel { get; init; }
    public LevelGeneration.LevelRecipe? GenerateRecipe { get; init; }
    public bool AnalyticsReport { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    public string? HashTracePath { get; init; }

    public bool Verbose { get; init; }
    /// <summary>
    /// Unset means Auto, the enum's zero value; reordering WindowAntialias would change this
    /// default.
    /// </summary>
    public WindowAntialias Antialias { get; init; }
}
