/*
 * Replays a recording and saves or closes one. Run reads the recorded trace and the recording
 * before it builds an engine, so bad input ends the run early with an exit code. It then makes one
 * ReplayPlayer both the clock and the input source of a headless host and lets HostLoop drive the
 * frames. Save and StopAtLimit serve the recording side, and PrintHash gives the final state as
 * one line.
 */
using Platform;
using Platform.Data;
using Platform.Hosting;

namespace Larkspan.Game;

/// <summary>
/// --replay: plays a recording back headless on a fresh engine (progress kept in memory, the recorded store
/// contents restored) and prints the state hash it ends with, which matches the one the recording run printed.
/// </summary>
internal static class ReplayRun
{
    /// <summary>
    /// Returns 0 even when the replay differs from the recorded trace: the difference is only
    /// printed. A trace that cannot be written does make it fail.
    /// </summary>
    public static int Run(string file, string content, string? tracePath, TextWriter output, TextWriter error)
    {
        Dictionary<int, string>? recordedTrace = null;
        if (tracePath is not null)
        {
            string? badTrace;
            // Two kinds of failure: a path that cannot be a trace comes back as a message and ends
            // with exit code 2, while a broken line inside the trace throws and ends with 1.
            try { badTrace = HashTrace.ReadRecorded(tracePath, out recordedTrace); }
            catch (FormatException ex)
            {
                error.WriteLine($"error: --hash-trace: {ex.Message}");
                return ExitCodes.Failure;
            }
            if (badTrace is not null)
            {
                error.WriteLine($"error: --hash-trace: {badTrace}");
                return ExitCodes.UsageError;
            }
        }
        InputRecording recording;
        try { recording = InputRecording.Load(file, GameStart.ReplayFormat); }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: --replay: {ex.Message}");
            return ExitCodes.Failure;
        }
        HashTrace? trace = null;
        if (tracePath is not null)
        {
            // Opening the replay's trace empties any earlier one of that name, so it waits until
            // the recording has loaded. recordedTrace is set here, since ReadRecorded returned no
            // problem.
            try { trace = HashTrace.ForReplay(tracePath, recordedTrace!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"error: --hash-trace: cannot use '{tracePath}': {ex.Message}");
                return ExitCodes.UsageError;
            }
        }
        // Declared before the host, so it is closed after it and the AfterStep callback never
        // meets a closed writer. A null trace is simply skipped.
        using var traceScope = trace;
        var player = new ReplayPlayer(recording);
        try
        {
            using var host = new HeadlessHost(new EngineOptions
            {
                ContentRoot = content,
                StoreKeyTypes = StoreKeys.Types,
                ConsoleWriter = error,
                Seed = recording.Seed,
                Clock = player,
                Assemblies = GameStart.GameAssemblies(),
                PersistToDisk = false,
            });
            var engine = host.Engine;
            int scenes = engine.Scenes.SceneCountInBuildSettings;
            // With 3 scenes, 0 to 2 pass and 3 is refused. With an empty build list only a
            // negative number is refused here.
            if (recording.StartScene < 0 || (scenes > 0 && recording.StartScene >= scenes))
            {
                error.WriteLine($"error: --replay: {file}:1: 'scene' {recording.StartScene} is not in the build list of the content, which has {scenes} {(scenes == 1 ? "scene" : "scenes")} (0 to {scenes - 1}).");
                return ExitCodes.Failure;
            }
            recording.ApplyStart(engine);
            if (recording.StartScene >= 1) GameStart.StartOnLevel(engine, recording.StartScene);
            host.FrameLimit = player.FrameCount;
            // Input goes in before each step and the hash is taken after it, so a trace line
            // describes the frame that used that input.
            host.BeforeStep = () => player.FeedNext(engine.Input);
            if (trace is not null) host.AfterStep = () => trace.Note(engine);
            host.Start(recording.StartScene);
            if (engine.StartupFailure is null) GameStart.CreateSplashObjects(engine, recording.StartScene);
            HostLoop.Run(host, recording.StartScene);
            output.WriteLine($"Replayed {recording.Frames.Count} frames of {file}.");
            // A failed trace does not hide the state hash: it is still printed, and only the exit
            // code tells of the failure.
            bool traced = trace?.Report(output, error) ?? true;
            PrintHash(engine, output);
            return traced ? 0 : ExitCodes.Failure;
        }
        catch (DataException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return ExitCodes.Failure;
        }
    }

    /// <summary>Saves the recording; returns false, having said why, when the file cannot be written (a full disk).</summary>
    public static bool Save(InputRecording recording, string file, TextWriter output, TextWriter error)
    {
        try
        {
            // Made absolute first, so that a bare file name also yields a folder to create.
            var full = Path.GetFullPath(file);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            recording.Save(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error.WriteLine($"error: --record: the recording of {recording.Frames.Count} frames could not be written to '{file}': {ex.Message}");
            return false;
        }
        output.WriteLine($"Recorded {recording.Frames.Count} frames to {file}.");
        return true;
    }

    /// <summary>
    /// Ends a recording that has come to its size limit at the frame just run, with a warning in the log, and returns
    /// that frame and its state hash: the state the file replays to. The play itself goes on.
    /// </summary>
    public static (int Frame, string Hash) StopAtLimit(InputRecording recording, Engine engine, string file)
    {
        recording.Stop();
        int frame = engine.Time.FrameCount;
        engine.Log.Warning($"Recording: {file} has come to the {InputRecording.Describe(recording.MaxBytes)} a recording may hold at frame {frame}; the rest of this play is not recorded.");
        // Taken before another frame is stepped, so the frame number and the hash belong together.
        return (frame, GameStateHash.Compute(engine));
    }

    /// <summary>
    /// Reads the live engine, so it must be called before the host is disposed.
    /// </summary>
    public static void PrintHash(Engine engine, TextWriter output) => output.WriteLine($"State hash: {GameStateHash.Compute(engine)}");
}
