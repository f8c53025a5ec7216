namespace Tests.Support;

/// <summary>
/// Long robustness runs (a thousand kills, minutes of fuzzing) run when RUNNER_LONG_TESTS=1, as CI sets it;
/// the default test run does a short version of each.
/// </summary>
public static class LongRuns
{
    public static bool Enabled => Environment.GetEnvironmentVariable("RUNNER_LONG_TESTS") == "1";

    public static int Pick(int quick, int full) => Enabled ? full : quick;

    /// <summary>The repository root, found from the test assembly's folder.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Game.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The build configuration of the running tests (Debug or Release), read from the output path.</summary>
    public static string Configuration() =>
        AppContext.BaseDirectory.Replace('\\', '/').Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
}
