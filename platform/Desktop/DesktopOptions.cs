namespace Platform.Desktop;

/// <summary>How the window opens and when the host stops on its own.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Game";

    /// <summary>Initial client size; portrait like the phones the game was made for.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Stop after this many frames (through the quit path); null runs until the window is closed.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>
    /// Where to save a capture of the last frame, if anywhere; with <see cref="ScreenshotFrames"/>, the name the
    /// numbered captures are made from (see <see cref="ScreenCapture.FramePath"/>).
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Frames (counted from 1) to capture instead of the last one. A listed frame that is not presented (a scene
    /// switch ended it) is captured at the next one that is, under its own number.
    /// </summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = [];

    /// <summary>Multisampled edges: by default on where the GL renderer is hardware, off on a software rasteriser.</summary>
    public AntialiasMode Antialias { get; init; } = AntialiasMode.Auto;

    /// <summary>
    /// What was begun for this window before it was asked for (<see cref="WindowPreparation.Begin"/>): its display
    /// check's answer and its font are taken from here. Without it, opening checks the display itself.
    /// </summary>
    public WindowPreparation? Prepared { get; init; }

    /// <summary>
    /// Opened hidden, until it is known that it will be used (see <see cref="DesktopHost.OpenWindow"/>): a later
    /// call that opens a window takes it and shows it (or keeps it hidden, if that call asks so too), or closes it
    /// and opens one as that call asks.
    /// </summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Whether the memory a scene's load left free is handed back to the system after the scene's first frame
    /// (<see cref="LoadMemoryRelease"/>): the players' game does; a process that hosts windows beside other work
    /// (the tests, the benchmark) would pay a whole-process collection for each.
    /// </summary>
    public bool ReleaseLoadMemory { get; init; }

    /// <summary>Where the start's phases are marked (window open, first frame); the first frame's log line says them.</summary>
    public Diagnostics.StartupTimeline? Startup { get; init; }
}
