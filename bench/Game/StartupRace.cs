using System.Diagnostics;
using Platform.Desktop;

namespace Bench.Game;

/// <summary>
/// Start to first presented frame of the game against the bare window program, both started as child processes,
/// timed by wall clock from the start call to the line each prints once its first frame is on screen: once as
/// built (dotnet exec, compiled at start-up) and once each published the way players get the game (its own
/// runtime, compiled ahead of time), and the plain window program published the same way, all five alternating. The published game and bare program also say in that
/// line when each phase of their start was reached; the medians of those are kept, to show where the difference lies.
/// </summary>
internal static class StartupRace
{
    /// <param name="PublishedMs">The published game's start, or null when the two could not be published (<paramref name="PublishProblem"/>).</param>
    /// <param name="PublishedBareMs">The published bare program's start, or null as <paramref name="PublishedMs"/>.</param>
    /// <param name="PublishedPlainMs">The published plain window's start (no code of the game's), or null as <paramref name="PublishedMs"/>.</param>
    public readonly record struct Result(double GameMs, double BareMs, double? PublishedMs, double? PublishedBareMs, double? PublishedPlainMs,
        string? PublishProblem, int Runs, string BarePhases, string PublishedPhases, string PublishedPairs, string PlainPairs, ResidentMemory.Result? Memory);

    /// <param name="levelIndex">The level whose play the memory figure is taken in (build index).</param>
    public static Result Measure(int runs, int levelIndex)
    {
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, "Game.dll");
        var bare = Path.Combine(dir, "BareWindow.dll");
        var data = Directory.CreateTempSubdirectory("bench-start-").FullName;
        var published = Directory.CreateTempSubdirectory("bench-published-").FullName;
        try
        {
            var problem = Publish("app", "Game", Path.Combine(published, "game")) ?? Publish("bench/BareWindow", "BareWindow", Path.Combine(published, "bare"))
                ?? Publish("bench/PlainWindow", "PlainWindow", Path.Combine(published, "plain"));
            string Executable(string folder, string name) => Path.Combine(published, folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
            var publishedGame = Executable("game", "Game");
            var publishedBare = Executable("bare", "BareWindow");
            var publishedPlain = Executable("plain", "PlainWindow");
            // The first-frame line is an information line, which the game's terminal shows only with --verbose.
            var gameArgs = $"--frames 1 --seed 1 --verbose --data-dir \"{data}\"";
            // One unmeasured start of each fills the file cache, as on any machine that has run the game before.
            Time(bare, "");
            Time(game, gameArgs);
            if (problem is null)
            {
                Time(publishedBare, "", exec: false);
                Time(publishedGame, gameArgs, exec: false);
                Time(publishedPlain, "", exec: false);
            }
            var g = new double[runs];
            var b = new double[runs];
            var p = new double[runs];
            var pb = new double[runs];
            var pp = new double[runs];
            var barePhases = new Phases();
            var publishedPhases = new Phases();
            for (int i = 0; i < runs; i++)
            {
                b[i] = Time(bare, "");
                g[i] = Time(game, gameArgs);
                if (problem is not null) continue;
                pb[i] = Time(publishedBare, "", barePhases, exec: false);
                p[i] = Time(publishedGame, gameArgs, publishedPhases, exec: false);
                pp[i] = Time(publishedPlain, "", exec: false);
            }
            bool ok = problem is null;
            var memory = ok ? ResidentMemory.Measure(publishedGame, publishedPlain, data, levelIndex, runs >= 5 ? 3 : 1) : null;
            return new Result(Stats.Median(g), Stats.Median(b), ok ? Stats.Median(p) : null, ok ? Stats.Median(pb) : null, ok ? Stats.Median(pp) : null,
                problem, runs, barePhases.Medians(), publishedPhases.Medians(), ok ? Pairs(p, pb) : "", ok ? Pairs(p, pp) : "", memory);
        }
        finally
        {
            foreach (var folder in new[] { data, published })
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Publishes the project in <paramref name="folder"/> (above the benchmark) the way the README says players get
    /// the game; returns why not, or null.
    /// </summary>
    private static string? Publish(string folder, string name, string output)
    {
        var project = FindProject(Path.Combine(folder, name + ".csproj"));
        if (project is null) return $"the project {name} was not found above the benchmark";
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
        return process.ExitCode == 0 ? null : $"dotnet publish {name} failed ({process.ExitCode}): {stdout.Result}{stderr.Result}".Trim();
    }

    private static string? FindProject(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // Each round's published game over a floor's start in the same round: how much the ratio moves with the machine's load.
    private static string Pairs(double[] game, double[] bare)
    {
        var ratios = game.Select((g, i) => g / bare[i]).ToArray();
        return $"middle half of {ratios.Length} rounds {Stats.Quantile(ratios, 0.25):F2} to {Stats.Quantile(ratios, 0.75):F2}";
    }

    /// <summary>The phase times the first-frame lines of several runs gave, by phase, in the order first seen.</summary>
    private sealed class Phases
    {
        private readonly List<(string Phase, List<double> Ms)> _seen = new();

        // "First frame presented 341 ms after the process started (Main 41, options read 78, window open 298)."
        public void Add(string line)
        {
            int open = line.IndexOf('('), close = line.LastIndexOf(')');
            if (open < 0 || close < open) return;
            foreach (var part in line[(open + 1)..close].Split(", "))
            {
                int space = part.LastIndexOf(' ');
                if (space <= 0 || !double.TryParse(part[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var ms)) continue;
                var phase = part[..space];
                int at = _seen.FindIndex(x => x.Phase == phase);
                if (at < 0) _seen.Add((phase, [ms]));
                else _seen[at].Ms.Add(ms);
            }
        }

        public string Medians() => string.Join(", ", _seen.Select(x => $"{x.Phase} {Stats.Median(x.Ms.ToArray()):F0}"));
    }

    private static double Time(string program, string arguments, Phases? phases = null, bool exec = true)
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
                if (e.Data.Contains(DesktopHost.FirstFrameLine, StringComparison.Ordinal))
                {
                    seen ??= clock.Elapsed.TotalMilliseconds;
                    phases?.Add(e.Data);
                }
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
