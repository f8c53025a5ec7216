/*
 * Carries the game's window calls to the desktop platform, turning the game's antialias setting
 * into the platform's and packing the arguments of a call into a DesktopOptions. The one piece of
 * state is the preparation begun by Prepare, which opening the window, opening the host and
 * showing a failure all hand on; called without it, they pass null.
 */
using Platform;
using Platform.Desktop;
using Platform.Diagnostics;
using Platform.Hosting;

namespace Larkspan.Game;

/// <summary>The desktop window behind <see cref="IWindowBackend"/>: the only file of the executable that names the desktop backend's types.</summary>
internal sealed class DesktopWindowBackend : IWindowBackend
{
    /// <summary>
    /// Null until the first Prepare, then kept for the life of the object.
    /// </summary>
    private WindowPreparation? _prepared;

    /// <summary>
    /// Only the first call counts, and its checkDisplay with it: the launcher's later
    /// Prepare(checkDisplay: false) changes nothing once PrepareWindow has begun one.
    /// </summary>
    public void Prepare(bool checkDisplay = true) => _prepared ??= WindowPreparation.Begin(checkDisplay);

    /// <summary>
    /// Before Prepare the display is checked on the spot; after it the preparation gives the
    /// answer.
    /// </summary>
    public string? DisplayProblem() => _prepared is null ? DisplayCheck.Problem() : _prepared.DisplayProblem;

    public void OpenWindow(string title, WindowAntialias antialias, bool hidden, StartupTimeline? startup, string dataDirectory) =>
        DesktopHost.OpenWindow(new DesktopOptions { Title = title, Antialias = Mode(antialias), Prepared = _prepared, Startup = startup, Hidden = hidden }, dataDirectory);

    public void CloseWindow() => DesktopHost.CloseWindow();

    public void ShowFailure(string message, string title, int? frameLimit, string? screenshotPath) =>
        DesktopHost.ShowFailure(message, null, new DesktopOptions { Title = title, FrameLimit = frameLimit, ScreenshotPath = screenshotPath, Prepared = _prepared });

    public IHost OpenHost(Engine engine, string title, int? frameLimit, string? screenshotPath, IReadOnlyList<int> screenshotFrames, StartupTimeline? startup) =>
        new DesktopHost(engine, new DesktopOptions
        {
            Title = title,
            FrameLimit = frameLimit,
            ScreenshotPath = screenshotPath,
            ScreenshotFrames = screenshotFrames,
            Startup = startup,
            Prepared = _prepared,
            ReleaseLoadMemory = true,
        });

    public System.Numerics.Vector2 WindowSize
    {
        get
        {
            // OpenWindow and OpenHost set no size either, so the defaults read here are the size
            // they ask for.
            var size = new DesktopOptions();
            return new System.Numerics.Vector2(size.Width, size.Height);
        }
    }

    public void OnDisplayLost(Action? onLost) => DisplayConnection.OnLost(onLost);

    private static AntialiasMode Mode(WindowAntialias antialias) => antialias switch
    {
        WindowAntialias.On => AntialiasMode.On,
        WindowAntialias.Off => AntialiasMode.Off,
        _ => AntialiasMode.Auto,
    };
}
