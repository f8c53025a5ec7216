using System.Diagnostics;

namespace Bench.Game;

/// <summary>
/// What the published game keeps in memory while it plays the largest level, against the plain window program
/// presenting cleared frames as long, both published alike and started in turn: the peak resident set of each
/// (the kernel's high-water mark, read while the process runs), medians of a few rounds. Linux only (it reads /proc).
/// </summary>
internal static class ResidentMemory
{
    public readonly record struct Result(double GameMb, double PlainMb, int Rounds);

    private const int Frames = 900;

    public static Result? Measure(string game, string plain, string dataDir, int levelIndex, int rounds)
    {
        if (!Directory.Exists("/proc/self")) return null;
        var g = new double[rounds];
        var p = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            p[i] = PeakMb(plain, $"{Frames}");
            g[i] = PeakMb(game, $"--level {levelIndex} --frames {Frames} --autoplay --seed 1 --data-dir \"{dataDir}\"");
        }
        return new Result(Stats.Median(g), Stats.Median(p), rounds);
    }

    private static double PeakMb(string program, string arguments)
    {
        var psi = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        long peakKb = 0;
        var status = $"/proc/{process.Id}/status";
        var clock = Stopwatch.StartNew();
        while (!process.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()));
            }
            catch (IOException) { }  // it ended between the check and the read
            if (clock.Elapsed > TimeSpan.FromMinutes(2))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Path.GetFileName(program)} {arguments} did not finish within two minutes.");
            }
            Thread.Sleep(10);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || peakKb == 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited ({process.ExitCode}): {stdout.Result}{stderr.Result}");
        return peakKb / 1024.0;
    }
}
