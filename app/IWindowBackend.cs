using Platform;
using Platform.Diagnostics;
using Platform.Hosting;

namespace Larkspan.Game;

/// <summary>
/// Everything the launcher asks of the window, so that it names no backend: one instance serves one start, and
/// keeps what was begun for the window before the options were read.
/// </summary>
internal interface IWindowBackend
{
    /// <summary>
    /// Begins, on other threads, what opening the window waits for but can be had without one (the display check
    /// unless <paramref name="checkDisplay"/> is false, libraries, the font); nothing when it was begun already.
    /// </summary>
    void Prepare(bool checkDisplay = true);

    /// <summary>Why no window can be opened, or null: the prepared check's answer (waited for), else a check made now.</summary>
    string? DisplayProblem();

    /// <summary>Makes the window, or shows the one made hidden; captures made before the play go to <paramref name="dataDirectory"/>.</summary>
    void OpenWindow(string title, WindowAntialias antialias, bool hidden, StartupTimeline? startup, string dataDirectory);

    /// <summary>Closes the window, if one is open.</summary>
    void CloseWindow();

    /// <summary>Shows <paramref name="message"/> in a window until it is closed (or for <paramref name="frameLimit"/> frames, captured to <paramref name="screenshotPath"/>).</summary>
    void ShowFailure(string message, string title, int? frameLimit, string? screenshotPath);

    /// <summary>The host that runs <paramref name="engine"/>'s frames in the window, with its captures.</summary>
    IHost OpenHost(Engine engine, string title, int? frameLimit, string? screenshotPath, IReadOnlyList<int> screenshotFrames, StartupTimeline? startup);

    /// <summary>The window's size, which the first frames lay the interface out in before the window reports it.</summary>
    System.Numerics.Vector2 WindowSize { get; }

    /// <summary>What to do when the display goes away in the middle of a frame; null for nothing.</summary>
    void OnDisplayLost(Action? onLost);
}
