using System.Numerics;
using System.Reflection;

namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop without a window, on a fixed clock: tests and the executable's --headless mode use it.
/// Pointer helpers feed input the way a player's touches arrive: a press, frames held, a release.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private volatile bool _closeRequested;

    public HeadlessHost(EngineOptions options)
    {
        Engine = new Engine(options);
    }

    /// <summary>A host on a content folder with the usual test settings: fixed 1/60 step, strict, data kept in memory.</summary>
    public static HeadlessHost ForContent(string contentRoot, params Assembly[] assemblies) => new(new EngineOptions
    {
        ContentRoot = contentRoot,
        Assemblies = assemblies,
        Strict = true,
        LogToConsole = false,
        PersistToDisk = false,
        Clock = new FixedStepClock(),
    });

    public Engine Engine { get; }

    /// <inheritdoc/>
    public Action? BeforeStep { get; set; }

    /// <inheritdoc/>
    public Action? AfterStep { get; set; }

    /// <summary>Stop after this many frames (through the quit path); null runs until the application quits.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Frames run through <see cref="RunFrame"/> so far.</summary>
    public int FrameCount { get; private set; }

    public void Start(int firstSceneIndex = 0)
    {
        if (!Engine.IsStarted) Engine.Start(firstSceneIndex);
    }

    public bool RunFrame()
    {
        if (_closeRequested || Engine.Application.IsQuitting || FrameCount >= (FrameLimit ?? int.MaxValue)) return false;
        BeforeStep?.Invoke();
        Engine.Step();
        AfterStep?.Invoke();
        FrameCount++;
        return true;
    }

    public void RequestClose() => _closeRequested = true;

    public void ShowFailure(string message) { }

    /// <summary>Runs frames until <paramref name="frames"/> have passed or the application quits.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && RunFrame(); i++) { }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of real time on the fixed clock.</summary>
    public void RunFor(float seconds, float step = 1f / 60f) => Step(Math.Max(1, (int)MathF.Round(seconds / step)));

    /// <summary>
    /// Runs frames as <see cref="Step"/> does (the per-frame hooks included) until the condition holds, and returns
    /// how many ran; fails after <paramref name="maxFrames"/>, or sooner if the host stops (a quit, a close request
    /// or the frame limit) with the condition still false.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            if (!RunFrame()) throw new InvalidOperationException($"The host stopped after {i} frames (a quit, a close request or its frame limit) before the condition held.");
        }
        return condition() ? maxFrames : throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    public void Press(Vector2 position) => Engine.Input.FeedPointerDown(position);
    public void Release(Vector2 position) => Engine.Input.FeedPointerUp(position);

    /// <summary>A tap: the pointer goes down for one frame and comes up in the next.</summary>
    public void Tap(Vector2? position = null)
    {
        var p = position ?? Engine.Input.ScreenSize / 2;
        Press(p);
        Step();
        Release(p);
        Step();
    }

    public void Dispose() => Engine.Dispose();
}
