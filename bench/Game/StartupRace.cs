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
    /// <param name="PublishedMs">The published build's start, or null when it could not be published (<paramref name="PublishProblem"/>).</param>
    public readonly record struct Result(double GameMs, double BareMs, double? PublishedMs, string? PublishProblem, int Runs);

    public static Result Measure(int runs)
    {
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, "Game.dll");
        var bench = Path.Combine(dir, "Bench.dll");
        var data = Directory.CreateTempSubdirectory("bench-start-").FullName;
        var published = Directory.CreateTempSubdirectory("bench-published-").FullName;
        try
        {
            var problem = Publish(published);
            var publishedGame = Path.Combine(published, OperatingSystem.IsWindows() ? "Game.exe" : "Game");
            // The first-frame line is an information line, which the game's terminal shows only with --verbose.
            var gameArgs = $"--frames 1 --seed 1 --verbose --data-dir \"{data}\"";
            // One unmeasured start of each fills the file cache, as on any machine that has run the game before.
            Time(bench, "bare-first-frame");
            Time(game, gameArgs);
            if (problem is null) Time(publishedGame, gameArgs, exec: false);
            var g = new double[runs];
            var b = new double[runs];
            var p = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                b[i] = Time(bench, "bare-first-frame");
                g[i] = Time(game, gameArgs);
                if (problem is null) p[i] = Time(publishedGame, gameArgs, exec: false);
            }
            return new Result(Stats.Median(g), Stats.Median(b), problem is null ? Stats.Median(p) : null, problem, runs);
        }
        finally
        {
            foreach (var folder in new[] { data, published })
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Publishes the game the way the README says players get it; returns why not, or null.</summary>
    private static string? Publish(string output)
    {
        var project = FindProject();
        if (project is null) return "the game's project was not found above the benchmark";
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var psi = new ProcessStartInfo("dotnet", $"publish \"{project}\" -c Release -r {rid} -o \"{output}\" -nologo -v q")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"dotnet publish failed ({process.ExitCode}): {stdout.Result}{stderr.Result}".Trim();
    }

    private static string? FindProject()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "game", "Game.csproj");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static double Time(string program, string arguments, bool exec = true)
    {
        var dll = program;
        var psi = new ProcessStartInfo(exec ? "dotnet" : program, exec ? $"exec \"{program}\" {arguments}" : arguments)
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
