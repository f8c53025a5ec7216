/*
 * Turns the parsed launch options into one run of the program and its exit code. Run handles the
 * modes in order of what they need: the analytics report first, then content validation, then
 * play, either headless or in a window. Both play paths build an engine from the same options and
 * pass through Prepare, which settles the starting scene or rejects the level before anything is
 * played. A DataException thrown on the way is printed and becomes Failure, while a rejected level
 * becomes a usage error.
 */
using System.Reflection;
using Platform;
using Platform.Data;
using Platform.Desktop;
using Platform.Hosting;

namespace Larkspan.Game;

/// <summary>Starts the game the way the command line asked: in the window (the default), headless, or only validating the content.</summary>
internal static class GameLauncher
{
    public const int Failure = 1;
    public const string DefaultTitle = "Crowd Runner";

    public static int Run(LaunchOptions o, TextWriter output, TextWriter error)
    {
        // The report reads only the data folder; it needs neither content nor a display.
        if (o.AnalyticsReport)
        {
            Sdk.AnalyticsReport.Write(Path.GetFullPath(o.DataDirectory ?? EngineOptions.DefaultDataDirectory()), output);
            return 0;
        }
        var content = Path.GetFullPath(o.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        if (!Directory.Exists(content))
        {
            error.WriteLine($"error: the content folder '{content}' does not exist.");
            // A missing default folder counts as a failed installation (1), but a missing folder
            // named on the command line is the caller's mistake and gives the usage code.
            return o.ContentRoot is null ? Failure : GameCommandLine.UsageError;
        }
        if (o.Validate) return ContentValidation.Run(content, GameAssemblies(), output, error);
        // Headless runs skip the display check, so they can start on a machine where it reports a
        // problem.
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            error.WriteLine($"error: {noDisplay}");
            return Failure;
        }

        // Without a given seed the current clock ticks are used, so separate launches normally
        // differ; pass a seed to repeat one. Headless play takes a fixed-step clock instead of the
        // real one.
        var options = new EngineOptions
        {
            ContentRoot = content,
            DataDirectory = Path.GetFullPath(o.DataDirectory ?? EngineOptions.DefaultDataDirectory()),
            Seed = o.Seed ?? (ulong)DateTime.UtcNow.Ticks,
            Clock = o.Headless ? new FixedStepClock() : new RealClock(),
            Assemblies = GameAssemblies(),
        };
        // Only DataException is turned into a message here; other exceptions leave Run.
        try
        {
            return o.Headless ? RunHeadless(o, options, error) : RunWindow(o, options, error);
        }
        catch (DataException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return Failure;
        }
    }

    /// <summary>The assemblies whose component and asset types the data files name: the game's and the framework's.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies() =>
        [typeof(Program).Assembly, Assembly.Load(new AssemblyName("Larkspan.Brisel.Common"))];

    private static int RunHeadless(LaunchOptions o, EngineOptions options, TextWriter error)
    {
        using var host = new HeadlessHost(options);
        if (Prepare(host.Engine, o, error) is not { } level) return GameCommandLine.UsageError;
        bool stop = false;
        // Cancelling the key press keeps the process alive, so the loop below can end by itself
        // and Quit and the host's disposal still run.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        host.Start(level);
        // With no frame limit this steps until Ctrl+C or until the game quits; a limit of 0 steps
        // no frame at all.
        for (int i = 0; (o.Frames is null || i < o.Frames) && !stop && !host.Engine.Application.IsQuitting; i++) host.Engine.Step();
        host.Engine.Application.Quit();
        return 0;
    }

    private static int RunWindow(LaunchOptions o, EngineOptions options, TextWriter error)
    {
        using var engine = new Engine(options);
        // Prepare comes before the desktop host is created, so a bad level is reported without
        // one. The host is declared after the engine and is therefore disposed before it.
        if (Prepare(engine, o, error) is not { } level) return GameCommandLine.UsageError;
        using var host = new DesktopHost(engine, new DesktopOptions
        {
            Title = engine.Assets.Project?.Name ?? DefaultTitle,
            FrameLimit = o.Frames,
            ScreenshotPath = o.ScreenshotPath,
        });
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; host.RequestClose(); };
        host.Run(level);
        return 0;
    }

    /// <summary>Applies the options that act before the first scene; null (after a message) when the level is out of range.</summary>
    private static int? Prepare(Engine engine, LaunchOptions o, TextWriter error)
    {
        int count = engine.Scenes.SceneCountInBuildSettings;
        // The floor of 1 lets level 0 through even when the build list is empty. With 3 scenes, 0
        // to 2 pass and 3 is refused; with none, 1 is refused.
        if (o.Level is { } wanted && wanted >= Math.Max(count, 1))
        {
            error.WriteLine(count == 0
                ? $"error: --level {wanted}: the content has no build list."
                : $"error: --level {wanted}: the build list has {count} {(count == 1 ? "scene" : "scenes")} (0 to {count - 1}).");
            return null;
        }
        // Reset follows the level check, so a refused level leaves the stored progress untouched.
        if (o.ResetProgress)
        {
            engine.Store.DeleteAll();
            engine.Store.Save();
            engine.Log.Info("Progress reset.");
        }
        if (o.Autoplay) Autoplay.Attach(engine);
        return o.Level ?? 0;
    }
}
