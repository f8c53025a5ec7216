using System.Diagnostics;

namespace Tests.Support;

/// <summary>Drives the X pointer of the test display, as a player's mouse would.</summary>
public static class Xdotool
{
    public static bool Available => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>Runs xdotool with the arguments and returns what it printed; fails on a non-zero exit.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start xdotool");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error.Result}");
        return output.Result;
    }

    /// <summary>The window the process shows, once it is mapped; null when it has none within <paramref name="timeout"/>.</summary>
    public static string? WindowOf(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            try
            {
                var found = Run("search", "--onlyvisible", "--pid", pid.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0) return found[^1].Trim();
            }
            catch (InvalidOperationException) { } // nothing found yet: search exits 1
            Thread.Sleep(100);
        }
        return null;
    }
}
