using System.Diagnostics;
using Platform.Desktop;

namespace Bench.Game;

/// <summary>
/// Start to first presented frame of the game against a bare window program, both started as child processes the
/// same way (dotnet exec), alternating, timed by wall clock from the start call to the line each prints once its
/// first frame is on screen.
/// </summary>
internal static class StartupRace
{
    public readonly record struct Result(double GameMs, double BareMs, int Runs);

    public static Result Measure(int runs)
    {
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, "Game.dll");
        var bench = Path.Combine(dir, "Bench.dll");
        var data = Directory.CreateTempSubdirectory("bench-start-").FullName;
        try
        {
            // One unmeasured start of each fills the file cache, as on any machine that has run the game before.
            Time(bench, "bare-first-frame");
            Time(game, $"--frames 1 --seed 1 --verbose --data-dir \"{data}\"");
            var g = new double[runs];
            var b = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                b[i] = Time(bench, "bare-first-frame");
                // The first-frame line is an information line, which the game's terminal shows only with --verbose.
                g[i] = Time(game, $"--frames 1 --seed 1 --verbose --data-dir \"{data}\"");
            }
            return new Result(Stats.Median(g), Stats.Median(b), runs);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static double Time(string dll, string arguments)
    {
        var psi = new ProcessStartInfo("dotnet", $"exec \"{dll}\" {arguments}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        double? seen = null;
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = psi };
        var output = new List<string>();
        DataReceivedEventHandler watch = (_, e) =>
        {
            if (e.Data is null) return;
            lock (output)
            {
                if (seen is null && e.Data.Contains(DesktopHost.FirstFrameLine, StringComparison.Ordinal)) seen = clock.Elapsed.TotalMilliseconds;
                output.Add(e.Data);
            }
        };
        process.ErrorDataReceived += watch;
        process.OutputDataReceived += watch;
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} {arguments} did not finish within a minute.");
        }
        process.WaitForExit();
        lock (output)
        {
            if (seen is { } ms) return ms;
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {arguments} exited ({process.ExitCode}) without presenting a frame:\n  " + string.Join("\n  ", output));
        }
    }
}
