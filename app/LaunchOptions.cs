namespace Larkspan.Game;

/// <summary>What the command line asked for; see <see cref="GameCommandLine"/> for the options.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = [];
    public string? DataDirectory { get; init; }
    public string? ContentRoot { get; init; }
    public bool ResetProgress { get; init; }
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

    /// <summary>How large a --record file may grow; not an option, but tests set it to reach the limit quickly.</summary>
    public long RecordingLimit { get; init; } = Platform.Hosting.InputRecording.MaxFileBytes;

    /// <summary>Not an option: called with the engine after every frame, for a tool that watches a play (the README's frame strips).</summary>
    public Action<Platform.Engine>? AfterFrame { get; init; }

    /// <summary>Not an option: how long the --autoplay bot looks at a win screen before it goes on (the frame strips show the card).</summary>
    public float BotWinScreenSeconds { get; init; }
    public bool Verbose { get; init; }
    public WindowAntialias Antialias { get; init; }
}
