using Xunit;

namespace Tests.Support;

/// <summary>
/// A test of the game in a culture of the environment's (invariant globalization turned off): skipped, with the
/// reason, where the runtime cannot start so, as on a machine without the ICU library (Debian's libicu package).
/// </summary>
public sealed class CultureFactAttribute : FactAttribute
{
    /// <summary>The variables that start the game in <paramref name="locale"/> ("de_DE.UTF-8").</summary>
    public static Dictionary<string, string?> Environment(string locale) => new()
    {
        ["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "0", ["LANG"] = locale, ["LC_ALL"] = locale,
    };

    // The runtime reads the culture from ICU's own data, so no system locale need be generated; without ICU it stops
    // at once, and --version shows whether it did.
    private static readonly Lazy<string?> Problem = new(() =>
    {
        var run = GameProcess.Run(TimeSpan.FromMinutes(1), Environment("de_DE.UTF-8"), "--version");
        return run.ExitCode == 0 ? null : $"the game does not start with invariant globalization off ({run.Error.Trim()})";
    });

    public CultureFactAttribute()
    {
        if (Problem.Value is { } problem) Skip = $"{problem}; CI installs ICU.";
    }
}
