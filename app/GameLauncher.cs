using System.Runtime.ExceptionServices;
using Platform;
using Platform.Data;
using Platform.Diagnostics;
using Platform.Hosting;
using Larkspan.Game.AutoPlay;

namespace Larkspan.Game;

/// <summary>Starts the game the way the command line asked: in the window (the default), headless, or only validating the content.</summary>
internal static class GameLauncher
{
    public const string DefaultTitle = "Crowd Runner";

    /// <summary>
    /// Reference units from the top that a live-reload message stays below: the run's top row, its pause and restart
    /// buttons and the ball score under them (which ends at 370), stays readable while a file is broken.
    /// </summary>
    internal const float ReloadMessageTop = 400f;

    /// <param name="startup">Where the start's phases are marked, for the first frame's log line; none by default.</param>
    /// <param name="window">The window's backend, with what was begun for it before the options were read (<see cref="PrepareWindow"/>); the desktop's by default.</param>
    /// <param name="hooks">What a caller that watches or steers the play adds to it; none from the command line.</param>
    public static int Run(LaunchOptions o, TextWriter output, TextWriter error, StartupTimeline? startup = null, IWindowBackend? window = null, IPlayHooks? hooks = null) =>
        Begin(o, output, error, window ?? new DesktopWindowBackend(), startup, hooks)();

    /// <summary>
    /// The part of <see cref="Run"/> that may run on any thread: every check of the options, and the engine's
    /// build begun for a run in the window. Returns the rest, which must run on the thread that opens the window
    /// (the process's main thread): the play, the command or the failure window; or only the exit code.
    /// </summary>
    public static Func<int> Begin(LaunchOptions o, TextWriter output, TextWriter error, IWindowBackend window, StartupTimeline? startup = null, IPlayHooks? hooks = null)
    {
        hooks ??= new NoHooks();
        startup?.Mark("options read");
        Func<int> Exit(int code) => () => code;
        var data = Path.GetFullPath(o.DataDirectory ?? EngineOptions.DefaultDataDirectory(GameStart.DataFolderName));
        // A problem with a path the command line named is a usage error; one with the defaults is the installation's.
        int dataFailure = o.DataDirectory is null ? ExitCodes.Failure : ExitCodes.UsageError;
        // The report reads only the data folder; it needs neither content nor a display.
        if (o.AnalyticsReport)
        {
            if (File.Exists(data)) return Exit(Fail(error, $"the data folder '{data}' is a file, not a folder.", dataFailure));
            return () =>
            {
                Sdk.AnalyticsReport.Write(data, output);
                return 0;
            };
        }
        var content = Path.GetFullPath(o.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        if (LaunchPaths.ContentProblem(content) is { } badContent)
        {
            if (o.ContentRoot is not null) return Exit(Fail(error, "--content: " + badContent, ExitCodes.UsageError));
            // The installation's own content is broken: a player who started the game from a menu sees no terminal.
            Fail(error, badContent, ExitCodes.Failure);
            if (o.Headless || o.Validate || o.ReplayPath is not null || o.GenerateLevels is not null || o.GenerateLevel is not null
                || window.DisplayProblem() is not null)
                return Exit(ExitCodes.Failure);
            return () =>
            {
                window.ShowFailure(badContent, DefaultTitle, o.Frames, o.ScreenshotPath);
                window.CloseWindow();
                return ExitCodes.Failure;
            };
        }
        if (o.GenerateLevels is { } range) return () => LevelGeneration.LevelGenerationCommand.WriteRange(range.First, range.Last, content, output, error);
        if (o.GenerateLevel is { } scene) return () => LevelGeneration.LevelGenerationCommand.WriteOne(scene, o.GenerateRecipe!, content, output, error);
        if (o.Validate) return () => ContentValidation.Run(content, GameStart.GameAssemblies(), output, error);
        if (o.ReplayPath is { } replay) return () => ReplayRun.Run(replay, content, o.HashTracePath, output, error);
        if (!o.Headless && window.DisplayProblem() is { } noDisplay) return Exit(Fail(error, noDisplay, ExitCodes.Failure));
        if (LaunchPaths.DataFolderProblem(data) is { } badData) return Exit(Fail(error, (o.DataDirectory is null ? "" : "--data-dir: ") + badData, dataFailure));
        bool dataReadOnly = false;
        if (LaunchPaths.DataFolderWriteProblem(data) is { } unwritable)
        {
            // A play that only reads is still a play; an output asked for there would be lost at the end.
            foreach (var (path, name) in new[] { (o.RecordPath, "--record"), (o.ScreenshotPath, "--screenshot"), (o.HashTracePath, "--hash-trace") })
                if (path is not null && LaunchPaths.IsInside(path, data))
                    return Exit(Fail(error, $"{name}: '{path}' is in the data folder '{data}', which cannot be written: {unwritable}", ExitCodes.UsageError));
            error.WriteLine($"warning: the data folder '{data}' cannot be written ({unwritable}): the game plays, but progress will not be saved.");
            dataReadOnly = true;
        }
        var outputs = new[] { (o.RecordPath, "--record"), (o.ScreenshotPath, "--screenshot"), (o.HashTracePath, "--hash-trace") };
        foreach (var (path, name) in outputs)
        {
            if (path is null) continue;
            if (LaunchPaths.DataFileProblem(path, data) is { } own) return Exit(Fail(error, $"{name}: {own}", ExitCodes.UsageError));
            if (LaunchPaths.OutputFileProblem(path) is { } badOutput) return Exit(Fail(error, $"{name}: {badOutput}", ExitCodes.UsageError));
        }
        // One file cannot hold both: the trace written after the recording would replace it.
        if (o.RecordPath is { } recorded && o.HashTracePath is { } traced && Path.GetFullPath(recorded) == Path.GetFullPath(traced))
            return Exit(Fail(error, $"--hash-trace: '{traced}' is the --record file too; give each its own file.", ExitCodes.UsageError));

        // What an earlier save of the same recording left when it was killed.
        if (o.RecordPath is { } recordPath) Platform.Storage.AtomicFile.RemoveStaleTemps(Path.GetFullPath(recordPath));
        ulong seed = o.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        // Numbered captures are taken on the fixed clock, so that a frame number names the same moment on every run.
        IFrameClock clock = o.Headless || o.ScreenshotFrames.Count > 0 ? new FixedStepClock() : new RealClock();
        var recording = o.RecordPath is null ? null : hooks.Recording(new InputRecording { Format = GameStart.ReplayFormat, Seed = seed, StartScene = o.Level ?? 0 });
        var options = new EngineOptions
        {
            ContentRoot = content,
            DataDirectory = data,
            DataReadOnly = dataReadOnly,
            StoreKeyTypes = StoreKeys.Types,
            Seed = seed,
            Clock = recording?.Wrap(clock) ?? clock,
            Assemblies = GameStart.GameAssemblies(),
            ConsoleLevel = o.Verbose ? Platform.Diagnostics.LogLevel.Info : Platform.Diagnostics.LogLevel.Warning,
            ConsoleWriter = error,
        };
        // Opened before the play, so a path that cannot be written is found before anything is played.
        HashTrace? trace = null;
        if (o.HashTracePath is { } tracePath)
        {
            try { trace = HashTrace.ForRecording(tracePath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"error: --hash-trace: cannot write '{tracePath}': {ex.Message}");
                return Exit(ExitCodes.UsageError);
            }
        }
        Task<Started>? building = null;
        if (!o.Headless)
        {
            // Begun here if it was not begun before the options were read; the display has answered by now.
            window.Prepare(checkDisplay: false);
            // The window takes the graphics driver a good while to open. Meanwhile another thread builds the engine,
            // reads the content and starts the first scene; from then on the engine is used from the window's thread only.
            building = DedicatedThread.Run(() => StartEngine(o, hooks, options, window, recording, error, startup));
            // This thread has time to spare until the window is made (the engine's has none when its build is what
            // the window waits for); the first frame's line would wait for it otherwise.
            startup?.PlaceInProcess();
        }
        // Taken before the play and kept until the engine is disposed, so that a signal at any point of the run ends
        // it through the quit, and a second one during the quit's saving ends it at once. Taken here, on the thread
        // that reads the options, rather than on the window's, where it would come between the window and its frame.
        var signals = new QuitSignals();
        return () =>
        {
            using var _ = signals;
            try
            {
                return building is null ? RunHeadless(o, hooks, options, recording, trace, signals, output, error) : RunWindow(o, hooks, options, recording, trace, signals, output, error, startup, window, building);
            }
            catch (DataException ex)
            {
                error.WriteLine($"error: {ex.Message}");
                return ExitCodes.Failure;
            }
            finally
            {
                trace?.Dispose();
            }
        };
    }

    // Options after which the game opens no window of its own.
    private static readonly string[] WindowlessOptions =
        ["--headless", "--validate", "--replay", "--generate-levels", "--generate-level", "--analytics-report", "--help", "-h", "-?", "/?", "/h", "--version"];

    /// <summary>
    /// Begins what the window will wait for (<see cref="IWindowBackend.Prepare"/>) while the command line is still
    /// being read, unless <paramref name="args"/> name an option that opens none; whether it was begun. A guess that
    /// turns out wrong (a bad option) costs that work and nothing else.
    /// </summary>
    public static bool PrepareWindow(string[] args, IWindowBackend window)
    {
        // The library takes "--option=value" and "--option:value" as well as two arguments.
        foreach (var a in args)
            if (Array.IndexOf(WindowlessOptions, a.Split(['=', ':'], 2)[0]) >= 0) return false;
        window.Prepare();
        return true;
    }

    /// <summary>
    /// The data folder a start with <paramref name="args"/> will most likely use, for a window made before the
    /// options are read (its captures go there): the one <c>--data-dir</c> names, else the default; null when
    /// that folder does not exist yet, or when the arguments name a response file, so that nothing is made for a
    /// guess. A relative one is taken from <paramref name="startFolder"/>, as the command line takes it.
    /// </summary>
    public static string? EarlyWindowDataDirectory(string[] args, string startFolder)
    {
        string? named = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A response file ("@FILE") is read with the options, from the working directory of that moment, and
            // may hold options this guess cannot see: the window then waits for them.
            if (args[i].StartsWith('@')) return null;
            if (args[i] == "--data-dir" && i + 1 < args.Length) named = args[i + 1];
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal) || args[i].StartsWith("--data-dir:", StringComparison.Ordinal))
                named = args[i]["--data-dir=".Length..];
        }
        try
        {
            var folder = Path.GetFullPath(named ?? EngineOptions.DefaultDataDirectory(GameStart.DataFolderName), startFolder);
            return Directory.Exists(folder) ? folder : null;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
        {
            return null;
        }
    }

    private static int Fail(TextWriter error, string problem, int exitCode)
    {
        error.WriteLine($"error: {problem}");
        return exitCode;
    }

    private static int RunHeadless(LaunchOptions o, IPlayHooks hooks, EngineOptions options, InputRecording? recording, HashTrace? trace, QuitSignals signals, TextWriter output, TextWriter error)
    {
        using var host = new HeadlessHost(options) { FrameLimit = o.Frames };
        if (Prepare(host.Engine, o, recording, error) is not { } level) return ExitCodes.UsageError;
        if (o.Autoplay) host.BeforeStep = new AutoPlayer(host.Engine, hooks.BotHandicap) { WinScreenSeconds = hooks.BotWinScreenSeconds }.BeforeFrame;
        return RunHost(host, null, level, recording, trace, signals, o, hooks, output, error);
    }

    private static int RunWindow(LaunchOptions o, IPlayHooks hooks, EngineOptions options, InputRecording? recording, HashTrace? trace, QuitSignals signals, TextWriter output, TextWriter error,
        StartupTimeline? startup, IWindowBackend window, Task<Started> building)
    {
        Started started;
        try
        {
            void OpenWindow(bool hidden) => window.OpenWindow(DefaultTitle, o.Antialias, hidden, startup, options.DataDirectory);
            // Made hidden, and shown only once the engine has started: a start that stops at its checks (a level
            // the build list does not have, content it cannot play) shows no window at all.
            OpenWindow(hidden: true);
            started = building.GetAwaiter().GetResult();
            if (started.Level is not null) OpenWindow(hidden: false);
        }
        catch
        {
            window.CloseWindow();
            if (building.IsCompletedSuccessfully) building.Result.Engine.Dispose();
            throw;
        }
        using var engine = started.Engine;
        if (started.Level is null)
        {
            window.CloseWindow();
            return ExitCodes.UsageError;
        }
        using var host = window.OpenHost(engine, engine.Assets.Project?.Name ?? DefaultTitle,
            o.Frames ?? (o.ScreenshotFrames.Count > 0 ? o.ScreenshotFrames.Max() : null), o.ScreenshotPath, o.ScreenshotFrames, startup);
        if (started.Bot is { } bot) host.BeforeStep = bot.BeforeFrame;
        return RunHost(host, window, started.Level.Value, recording, trace, signals, o, hooks, output, error, started.Failure);
    }

    /// <summary>
    /// Runs the host's frames to the end, or rethrows how the engine's start failed; a recording is saved even when
    /// the run fails, as the bug report. <paramref name="window"/> is the backend of a host in a window, null headless.
    /// </summary>
    private static int RunHost(IHost host, IWindowBackend? window, int level, InputRecording? recording, HashTrace? trace, QuitSignals signals, LaunchOptions o,
        IPlayHooks hooks, TextWriter output, TextWriter error, ExceptionDispatchInfo? startFailure = null)
    {
        if (o.Watch)
        {
            var watcher = new ContentWatcher(host.Engine) { MessageTop = ReloadMessageTop };
            var before = host.BeforeStep;
            host.BeforeStep = () =>
            {
                watcher.Poll();
                before?.Invoke();
            };
        }
        (int Frame, string Hash)? stopped = null;
        // Headless, no one can take the failed level's screen back to the menu: the run ends on it.
        bool endOnLoadFailure = host is HeadlessHost;
        host.AfterStep = () =>
        {
            if (endOnLoadFailure && host.Engine.Scenes.LoadFailure is not null) host.RequestClose();
            trace?.Note(host.Engine);
            if (recording is { IsNearLimit: true }) stopped = ReplayRun.StopAtLimit(recording, host.Engine, o.RecordPath!);
            hooks.AfterFrame(host.Engine);
        };
        signals.Attach(host);
        string? failure;
        bool saved = true, traced = true;
        // The engine was made on a start-up thread; this one runs it from here on.
        using var running = host.Engine.Enter();
        window?.OnDisplayLost(() => EndOnLostDisplay(host, recording, trace, o, output, error));
        try
        {
            startFailure?.Throw();
            host.Start(level);
            // The engine has logged why the game could not start; the window shows it until closed.
            failure = host.Engine.StartupFailure;
            if (failure is null)
            {
                GameStart.CreateSplashObjects(host.Engine, level);
                HostLoop.Run(host, level);
                failure = host.Engine.StartupFailure ?? (endOnLoadFailure ? host.Engine.Scenes.LoadFailure : null);
            }
            if (failure is not null) host.ShowFailure(failure);
        }
        finally
        {
            window?.OnDisplayLost(null);
            if (recording is not null) saved = ReplayRun.Save(recording, o.RecordPath!, output, error);
            if (trace is not null) traced = trace.Report(output, error);
        }
        if (failure is not null || !saved || !traced) return ExitCodes.Failure;
        if (stopped is { } at) output.WriteLine($"State hash: {at.Hash} (frame {at.Frame}, where the recording stopped at its size limit)");
        else if (recording is not null) ReplayRun.PrintHash(host.Engine, output);
        return 0;
    }

    /// <summary>
    /// The window's display went away in the middle of a frame: what a quit writes is written now (the quit's
    /// listeners, the recording and its hash, the store and the analytics session), with one line saying why the
    /// game ends; the process then ends with code 1.
    /// </summary>
    private static void EndOnLostDisplay(IHost host, InputRecording? recording, HashTrace? trace, LaunchOptions o, TextWriter output, TextWriter error)
    {
        var engine = host.Engine;
        if (!engine.Application.IsQuitting) engine.Application.Quit();
        if (recording is not null && ReplayRun.Save(recording, o.RecordPath!, output, error)) ReplayRun.PrintHash(engine, output);
        trace?.Report(output, error);
        trace?.Dispose();
        engine.Dispose();
        error.WriteLine("error: the connection to the display was lost, so the game ended; progress and the recording were saved.");
        output.Flush();
        error.Flush();
    }

    // The command line's play: every hook at its default.
    private sealed class NoHooks : IPlayHooks;

    private sealed record Started(Engine Engine, int? Level, AutoPlayer? Bot, ExceptionDispatchInfo? Failure);

    /// <summary>Builds the engine and starts its first scene; a failed start is kept for the window thread to report.</summary>
    private static Started StartEngine(LaunchOptions o, IPlayHooks hooks, EngineOptions options, IWindowBackend window, InputRecording? recording, TextWriter error, StartupTimeline? startup)
    {
        var engine = new Engine(options);
        startup?.Mark("engine made");
        // The window's size, which the first frames lay the interface out in before the window reports it.
        engine.Input.ScreenSize = window.WindowSize;
        if (Prepare(engine, o, recording, error) is not { } level) return new Started(engine, null, null, null);
        var bot = o.Autoplay ? new AutoPlayer(engine, hooks.BotHandicap) { WinScreenSeconds = hooks.BotWinScreenSeconds } : null;
        try
        {
            engine.Start(level);
            startup?.Mark("first scene loaded");
            return new Started(engine, level, bot, null);
        }
        catch (Exception ex)
        {
            return new Started(engine, level, bot, ExceptionDispatchInfo.Capture(ex));
        }
    }

    /// <summary>
    /// Applies the options that act before the first scene and starts the recording, if any; null (after a message)
    /// when the level is out of range. A build list the game cannot play is thrown as the content's error.
    /// </summary>
    private static int? Prepare(Engine engine, LaunchOptions o, InputRecording? recording, TextWriter error)
    {
        if (BuildListCheck.Problem(engine) is { } unplayable) throw unplayable;
        int count = engine.Scenes.SceneCountInBuildSettings;
        if (o.Level is { } wanted && wanted >= Math.Max(count, 1))
        {
            error.WriteLine(count == 0
                ? $"error: --level {wanted}: the content has no build list."
                : $"error: --level {wanted}: the build list has {count} {(count == 1 ? "scene" : "scenes")} (0 to {count - 1}).");
            return null;
        }
        if (o.ResetProgress)
        {
            engine.Store.DeleteAll();
            engine.Store.Save();
            engine.Log.Info("Progress reset.");
        }
        if (o.Level is { } start && start >= 1) GameStart.StartOnLevel(engine, start);
        recording?.Attach(engine);
        recording?.CaptureStart(engine);
        return o.Level ?? 0;
    }
}
